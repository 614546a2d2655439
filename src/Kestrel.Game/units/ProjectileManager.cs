using System.Globalization;
using Kestrel.Engine.Core;

namespace Kestrel.Units;

/// <summary>
/// The scene's one source of projectiles: a pool per <see cref="ProjectileType"/>, filled when the level
/// starts, from which every shot is taken and to which it gives itself back.
/// </summary>
public class ProjectileManager : Component
{
    private ElementsPool? _bulletsPool;
    private ElementsPool? _bombsPool;
    private ElementsPool? _plasmaPool;

    public static ProjectileManager? Instance => SingletonRegistry.OfCurrentHost<ProjectileManager>();

    public ElementsPool? BuletsPool => _bulletsPool;

    public ElementsPool? PumpkinProjectilesPool => _bombsPool;

    /// <summary>The plasma pool (benchmarks and tests read its size).</summary>
    public ElementsPool? PlasmaPool => _plasmaPool;

    protected override void OnCreate() => Host.Singletons.Publish(this);

    protected override void OnDestroyed() => Host.Singletons.Withdraw(this);

    /// <summary>
    /// A projectile of <paramref name="type"/>, not yet started: the caller starts it with <see cref="Bullet.Init"/>.
    /// A type outside the enumeration, or one whose pool the scene left unassigned, is an error; null only when
    /// the pool's template cannot be pooled (its pool has said so in the log).
    /// </summary>
    public Bullet? GetElement(ProjectileType type)
    {
        var pool = type switch
        {
            ProjectileType.Bullet => _bulletsPool,
            ProjectileType.Plasma => _plasmaPool,
            ProjectileType.Bomb => _bombsPool,
            _ => null,
        };
        if (pool == null || pool.IsDestroyed)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "For the {0} not assigned Pool", type));
        return pool.GetElement() as Bullet;
    }
}
