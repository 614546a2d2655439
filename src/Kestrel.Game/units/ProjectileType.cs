namespace Kestrel.Units;

/// <summary>The kinds of projectile enemies fire; each has a pool of its own in the <see cref="ProjectileManager"/>.</summary>
public enum ProjectileType
{
    Bullet = 0,
    Plasma = 1,
    Bomb = 2,
}
