/*
 * Maps each effect type to its pool and hands out an element from it. CreateEffect in the base
 * class calls GetEffect, then places the result and starts its sound, while the pool has already
 * reset the object before returning it.
 */
using Effects;
using Kestrel.Engine.Core;

namespace Kestrel.Effects;

/// <summary>The game's effects: one pool per <see cref="EffectType"/>, in the enumeration's order.</summary>
public class GameEfectsManager : EffectsManager
{
    private Pool? _hitEffectPool;
    private Pool? _attachEffectPool;
    private Pool? _detachEffectPool;
    private Pool? _enemyDamageEffectPool;
    private Pool? _playerDamageEffectPool;
    private Pool? _shootEffectPool;
    private Pool? _explosionEffectPool;
    private Pool? _bombExplosionEffectPool;
    private Pool? _bulletStrikeEffectPool;
    private Pool? _plasmaStrikeEffectPool;
    private Pool? _teleportInEffectPool;
    private Pool? _teleportOutEffectPool;

    /// <summary>A ready effect from the type's pool; null when the pool is unassigned or cannot make any.</summary>
    public override SceneObject? GetEffect(EffectType effectType)
    {
        // A new effect type needs both a pool field and an arm here. A value without an arm
        // throws, so casting 12 fails, whereas a known type whose pool is null merely yields null.
        var pool = effectType switch
        {
            EffectType.Hit => _hitEffectPool,
            EffectType.Attach => _attachEffectPool,
            EffectType.Dettach => _detachEffectPool,
            EffectType.EnemyPoofDamage => _enemyDamageEffectPool,
            EffectType.PlayerPoofDamage => _playerDamageEffectPool,
            EffectType.Shoot => _shootEffectPool,
            EffectType.Explosion => _explosionEffectPool,
            EffectType.BombExplosion => _bombExplosionEffectPool,
            EffectType.BulletStrike => _bulletStrikeEffectPool,
            EffectType.PlasmaStrike => _plasmaStrikeEffectPool,
            EffectType.TeleportIn => _teleportInEffectPool,
            EffectType.TeleportOut => _teleportOutEffectPool,
            _ => throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Effect type not assigned {0} to Effects", (int)effectType)),
        };
        // On null, CreateEffect stops before placing anything, playing a sound or raising
        // EffectCreated.
        return pool?.GetElement();
    }
}
