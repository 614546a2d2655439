using System.Numerics;
using Jitter2.Collision.Shapes;
using Kestrel.Engine.Content;

namespace Kestrel.Engine.Physics;

/// <summary>A box collider: <see cref="Size"/> is the full extent along each local axis, before the object's scale.</summary>
public sealed class BoxVolume : ShapeCollider
{
    private Vector3 _size = Vector3.One;

    internal override ContentFault? CheckShape() => ContentRanges.SizeFrom("_size", _size, ContentRanges.MinExtent, ContentRanges.MaxExtent);

    /// <summary>Full extents in local units; every axis above 0.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            PhysicsGuard.PositiveSize(value, this, nameof(Size));
            _size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var s = _size * AbsScale(scale);
        return new BoxShape(AtLeastMinimum(s.X), AtLeastMinimum(s.Y), AtLeastMinimum(s.Z));
    }

    internal override bool TryResize(RigidBodyShape primitive, Vector3 scale)
    {
        if (primitive is not BoxShape box)
            return false;
        var s = _size * AbsScale(scale);
        box.Size = new Jitter2.LinearMath.JVector(AtLeastMinimum(s.X), AtLeastMinimum(s.Y), AtLeastMinimum(s.Z));
        return true;
    }
}

/// <summary>A sphere collider; the radius is scaled by the largest axis of the object's scale.</summary>
public sealed class SphereVolume : ShapeCollider
{
    private float _radius = 0.5f;

    internal override ContentFault? CheckShape() => ContentRanges.From("_radius", _radius, ContentRanges.MinExtent, ContentRanges.MaxExtent);

    /// <summary>Radius in local units, above 0.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            PhysicsGuard.Positive(value, this, nameof(Radius));
            _radius = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var s = AbsScale(scale);
        return new SphereShape(AtLeastMinimum(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))));
    }

    internal override bool TryResize(RigidBodyShape primitive, Vector3 scale)
    {
        if (primitive is not SphereShape sphere)
            return false;
        var s = AbsScale(scale);
        sphere.Radius = AtLeastMinimum(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        return true;
    }
}

/// <summary>The local axis a capsule runs along.</summary>
public enum CapsuleAxis
{
    /// <summary>Along local x.</summary>
    X,
    /// <summary>Along local y (upright).</summary>
    Y,
    /// <summary>Along local z.</summary>
    Z,
}

/// <summary>
/// A capsule collider: <see cref="Height"/> is the whole length, caps included, along <see cref="Axis"/>. A height
/// below twice the radius is a sphere. The radius scales with the larger of the two cross axes.
/// </summary>
public sealed class CapsuleVolume : ShapeCollider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _axis = CapsuleAxis.Y;

    internal override ContentFault? CheckShape() =>
        ContentRanges.From("_radius", _radius, ContentRanges.MinExtent, ContentRanges.MaxExtent) ?? ContentRanges.From("_height", _height, ContentRanges.MinExtent, ContentRanges.MaxExtent);

    /// <summary>Radius in local units, above 0.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            PhysicsGuard.Positive(value, this, nameof(Radius));
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Whole length in local units, caps included; above 0.</summary>
    public float Height
    {
        get => _height;
        set
        {
            PhysicsGuard.Positive(value, this, nameof(Height));
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The local axis the capsule runs along.</summary>
    public CapsuleAxis Axis
    {
        get => _axis;
        set
        {
            _axis = value;
            ShapeChanged();
        }
    }

    internal override Quaternion PrimitiveRotation => AxisRotation(_axis);

    internal static Quaternion AxisRotation(CapsuleAxis axis) => axis switch
    {
        // The library's capsule runs along its local y.
        CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => CreateCapsule(_radius, _height, _axis, scale);

    internal override bool TryResize(RigidBodyShape primitive, Vector3 scale)
    {
        CapsuleSize(_radius, _height, _axis, scale, out float r, out float cylinder);
        // A capsule too short for a cylinder is a sphere: only a change of kind needs a new shape.
        if (cylinder < MinimumExtent)
        {
            if (primitive is not SphereShape sphere)
                return false;
            sphere.Radius = r;
            return true;
        }
        if (primitive is not CapsuleShape capsule)
            return false;
        capsule.Radius = r;
        capsule.Length = cylinder;
        return true;
    }

    internal static RigidBodyShape CreateCapsule(float radius, float height, CapsuleAxis axis, Vector3 scale)
    {
        CapsuleSize(radius, height, axis, scale, out float r, out float cylinder);
        return cylinder < MinimumExtent ? new SphereShape(r) : new CapsuleShape(r, cylinder);
    }

    private static void CapsuleSize(float radius, float height, CapsuleAxis axis, Vector3 scale, out float r, out float cylinder)
    {
        var s = AbsScale(scale);
        float along = axis switch { CapsuleAxis.X => s.X, CapsuleAxis.Z => s.Z, _ => s.Y };
        float across = axis switch { CapsuleAxis.X => MathF.Max(s.Y, s.Z), CapsuleAxis.Z => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        r = AtLeastMinimum(radius * across);
        cylinder = MathF.Max(0f, height * along - 2f * r);
    }
}
