using System.Numerics;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Core;

namespace Effects;

/// <summary>The kinds of pooled visual effect the game shows; each has a pool of its own.</summary>
public enum EffectType
{
    Hit = 0,
    Attach = 1,
    Dettach = 2,
    EnemyPoofDamage = 3,
    PlayerPoofDamage = 4,
    Shoot = 5,
    Explosion = 6,
    BombExplosion = 7,
    BulletStrike = 8,
    PlasmaStrike = 9,
    TeleportIn = 10,
    TeleportOut = 11,
}

/// <summary>
/// Where every requester gets an effect: it hands out one of the asked kind and puts it where it should play,
/// in the same frame, so the effect plays there and nowhere else.
/// </summary>
public abstract class EffectsManager : Component
{
    public static EffectsManager? Instance => SingletonRegistry.OfCurrentHost<EffectsManager>();

    /// <summary>Raised after <see cref="CreateEffect"/> has placed an effect it produced (the trace listens).</summary>
    public event Action<EffectType, Vector3>? EffectCreated;

    protected override void OnCreate() => Host.Singletons.Publish(this);

    protected override void OnDestroyed() => Host.Singletons.Withdraw(this);

    /// <summary>An effect of <paramref name="effectType"/> playing at <paramref name="position"/>, its sound started there; null when its pool can make none.</summary>
    public SceneObject? CreateEffect(EffectType effectType, Vector3 position)
    {
        var effect = GetEffect(effectType);
        if (effect == null)
            return null;
        effect.Transform.Position = position;
        // Here and not in the effect's reset: a pool's pre-fill resets every clone too, and must stay silent;
        // and only once placed is the sound panned from where the effect plays.
        effect.GetComponent<SoundEmitter>()?.Play();
        EffectCreated?.Invoke(effectType, position);
        return effect;
    }

    /// <summary>An effect of <paramref name="effectType"/>, ready and playing, not yet placed.</summary>
    public abstract SceneObject? GetEffect(EffectType effectType);
}
