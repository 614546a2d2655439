using System.Numerics;

namespace Kestrel.Engine.Core;

/// <summary>One point of a solid contact, in world space.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What a collision hook learns about the other party. Physics reuses these objects between steps:
/// read what you need inside the hook and do not keep the instance.
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _points = new();

    /// <summary>The other party's collider component.</summary>
    public Component Collider { get; internal set; } = null!;

    /// <summary>The object the other collider is on.</summary>
    public SceneObject Object => Collider.Owner;

    /// <summary>The other party's rigid body component, or null for static geometry.</summary>
    public Component? Body { get; internal set; }

    /// <summary>The contact points of this step.</summary>
    public IReadOnlyList<ContactPoint> Points => _points;

    /// <summary>The other party's velocity minus this one's at the contact (see the physics documentation for when it is sampled).</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    internal List<ContactPoint> PointList => _points;
}
