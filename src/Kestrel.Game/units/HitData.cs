using System.Numerics;
using Kestrel.Engine.Core;
using Ragdoll.Bones;

namespace Kestrel.HitSystem;

/// <summary>
/// What one blow carries to a bone or a unit. Passed by value. The collider is the one involved (for a
/// contact, the other party's); receivers tell things apart by its object's layer.
/// </summary>
public readonly struct HitData
{
    public readonly Vector3 From;
    public readonly Vector3 HitPoint;
    public readonly Component? Collider;
    public readonly float Damage;
    public readonly IRagdolledBone? HitedBone;

    /// <summary>A contact hit, worth one point of damage.</summary>
    public HitData(Vector3 from, Vector3 hitPoint, Component? collider)
        : this(from, hitPoint, collider, 1f, null)
    {
    }

    public HitData(Vector3 from, Vector3 hitPoint, Component? collider, float damage)
        : this(from, hitPoint, collider, damage, null)
    {
    }

    /// <summary>A contact hit on a known bone, worth one point of damage.</summary>
    public HitData(Vector3 from, Vector3 hitPoint, Component? collider, IRagdolledBone? hitedBone)
        : this(from, hitPoint, collider, 1f, hitedBone)
    {
    }

    public HitData(Vector3 from, Vector3 hitPoint, Component? collider, float damage, IRagdolledBone? hitedBone)
    {
        From = from;
        HitPoint = hitPoint;
        Collider = collider;
        Damage = damage;
        HitedBone = hitedBone;
    }
}

/// <summary>Something that can be struck.</summary>
public interface IHit
{
    void Hit(HitData hitData);
}
