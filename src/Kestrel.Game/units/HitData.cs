using System.Numerics;
using Kestrel.Engine.Core;

namespace Kestrel.HitSystem;

/// <summary>
/// What one blow carries to a bone or a unit. Passed by value. The collider is the one involved (for a
/// contact, the other party's); the struck ragdoll bone joins the record when ragdolls exist.
/// </summary>
public readonly struct HitData
{
    public readonly Vector3 From;
    public readonly Vector3 HitPoint;
    public readonly Component? Collider;
    public readonly float Damage;

    /// <summary>A contact hit, worth one point of damage.</summary>
    public HitData(Vector3 from, Vector3 hitPoint, Component? collider)
        : this(from, hitPoint, collider, 1f)
    {
    }

    public HitData(Vector3 from, Vector3 hitPoint, Component? collider, float damage)
    {
        From = from;
        HitPoint = hitPoint;
        Collider = collider;
        Damage = damage;
    }
}

/// <summary>Something that can be struck.</summary>
public interface IHit
{
    void Hit(HitData hitData);
}
