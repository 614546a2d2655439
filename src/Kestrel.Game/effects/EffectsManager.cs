using System.Numerics;
using Kestrel.Engine.Core;

namespace Kestrel.Effects;

/// <summary>The pooled visual effects the game shows.</summary>
public enum EffectType
{
    Attach,
    Dettach,
}

/// <summary>
/// Shows pooled visual effects at a point. For now it only counts what was asked of it; the pools and
/// particles come with the effects' own work.
/// </summary>
public class EffectsManager : Component
{
    public static EffectsManager? Instance => SingletonRegistry.OfCurrentHost<EffectsManager>();

    public int CreatedCount { get; private set; }

    public EffectType? LastCreated { get; private set; }

    public Vector3 LastPosition { get; private set; }

    protected override void OnCreate() => Host.Singletons.Publish(this);

    protected override void OnDestroyed()
    {
        Host.Singletons.Withdraw(this);
    }

    public void CreateEffect(EffectType type, Vector3 position)
    {
        CreatedCount++;
        LastCreated = type;
        LastPosition = position;
    }
}
