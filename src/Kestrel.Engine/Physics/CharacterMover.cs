using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kestrel.Engine.Physics;

/// <summary>
/// An upright capsule that walks: <see cref="Move"/> sweeps it through the level, stopping at solid static and
/// kinematic colliders and sliding along them, and reports whether it stands on something. It is a kinematic
/// collider for everything else and pushes the dynamic bodies it walks into. Gravity does not move it; the game
/// does. Disabled, it is no collider at all, and its object may be placed freely; writing its position while
/// enabled also places it.
/// </summary>
public sealed class CharacterMover : ShapeCollider
{
    private const int MaxSlides = 4;
    private const int MaxPushOuts = 4;

    private float _radius = 0.5f;
    private float _height = 2f;
    private float _skinWidth = 0.02f;
    private float _slopeLimit = 45f;

    internal override Content.ContentFault? CheckShape() => Content.ContentRanges.First(
        Content.ContentRanges.Positive("_radius", _radius, Content.ContentRanges.MaxExtent),
        Content.ContentRanges.Positive("_height", _height, Content.ContentRanges.MaxExtent),
        Content.ContentRanges.NotNegative("_skinWidth", _skinWidth, Content.ContentRanges.MaxExtent),
        Content.ContentRanges.NotNegative("_slopeLimit", _slopeLimit, 90f));
    // Run-time state sits in a box that a clone does not copy: a clone starts afresh.
    private readonly StrongBox<Runtime> _runtime = new(new Runtime());

    private Runtime Rt => _runtime.Value!;

    private sealed class Runtime
    {
        public BodyState? OwnBody;
        public readonly List<IDynamicTreeProxy> Nearby = new();
    }
    private readonly DynamicTree.SweepCastFilterPre _blocks;
    private readonly DynamicTree.SweepCastFilterPost _notStartedInside;

    /// <summary>Creates a mover with a 0.5 m radius, 2 m height and a 45° slope limit.</summary>
    public CharacterMover()
    {
        _blocks = Blocks;
        _notStartedInside = static r => r.Normal.X != 0f || r.Normal.Y != 0f || r.Normal.Z != 0f;
    }

    /// <summary>Capsule radius in metres, above 0.</summary>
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

    /// <summary>Capsule height in metres, caps included, above 0.</summary>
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

    /// <summary>The gap kept between the capsule and what it touches, in metres (0 or more).</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set
        {
            PhysicsGuard.NotNegative(value, this, nameof(SkinWidth));
            _skinWidth = value;
        }
    }

    /// <summary>The steepest slope, in degrees from level, that counts as ground; steeper ones are walls.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            if (!(value >= 0f && value <= 90f))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"CharacterMover on '{OwnerOrNull?.Name}': the slope limit is 0 to 90 degrees");
            _slopeLimit = value;
        }
    }

    /// <summary>True when the last <see cref="Move"/> ended standing on ground (within the slope limit).</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The normal of the ground under the mover after the last move, or zero in the air.</summary>
    public Vector3 GroundNormal { get; private set; }

    internal override BodyState? OwnBody => Rt.OwnBody ??= World != null ? new BodyState(World, Owner, null, null) { IsMoverBody = true } : null;

    internal override void ReleaseOwnBody() => Rt.OwnBody = null;

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => CapsuleVolume.CreateCapsule(_radius, _height, CapsuleAxis.Y, scale);

    /// <summary>
    /// Moves by <paramref name="motion"/> (metres) with collide-and-slide, at once: the transform is where the
    /// capsule stopped. A zero move does nothing; a non-finite one is refused with an error naming the object; a
    /// move while disabled logs a warning and does nothing.
    /// </summary>
    public void Move(Vector3 motion)
    {
        PhysicsGuard.Finite(motion, this, "motion");
        if (motion.LengthSquared() < 1e-14f)
            return;
        if (!IsActiveAndEnabled || World == null)
        {
            Host.Log.Warning($"CharacterMover on '{Owner.Name}': Move while disabled does nothing");
            return;
        }
        var world = World;
        world.Refresh();
        if (Shape == null)
            return; // joins the world at the next step or query

        var scale = AbsScale(Transform.LossyScale);
        float radius = AtLeastMinimum(_radius * MathF.Max(scale.X, scale.Z));
        float halfLength = MathF.Max(0f, _height * scale.Y * 0.5f - radius);
        var rotation = JitterMath.ToJ(Transform.Rotation);
        var start = Transform.TransformPoint(Center);
        var position = start;
        float groundCos = MathF.Cos(_slopeLimit * (MathF.PI / 180f));
        bool grounded = false;
        var groundNormal = Vector3.Zero;

        position = PushOut(position, rotation);
        var remaining = motion;
        var tree = world.World.DynamicTree;
        for (int slide = 0; slide < MaxSlides && remaining.LengthSquared() > 1e-10f; slide++)
        {
            float length = remaining.Length();
            var direction = remaining / length;
            var sweep = JitterMath.ToJ(direction * (length + _skinWidth));
            if (!tree.SweepCastCapsule(radius, halfLength, rotation, JitterMath.ToJ(position), sweep, 1f, _blocks, _notStartedInside,
                    out _, out _, out _, out var hitNormal, out float lambda))
            {
                position += remaining;
                break;
            }
            // The sweep's normal points into the obstacle; turn it to face the mover.
            var normal = -JitterMath.ToNumerics(hitNormal);
            float travel = MathF.Max(0f, lambda * (length + _skinWidth) - _skinWidth);
            position += direction * travel;
            remaining -= direction * travel;
            if (normal.Y >= groundCos)
            {
                grounded = true;
                groundNormal = normal;
                // Standing ground takes what is left of a fall; it does not turn it into a slide down the slope.
                if (remaining.Y < 0f)
                    remaining.Y = 0f;
            }
            else if (normal.Y > 0f)
            {
                // Too steep to stand on: it stops the mover like a wall, without lifting it.
                var flat = new Vector3(normal.X, 0f, normal.Z);
                normal = flat.LengthSquared() > 1e-12f ? Vector3.Normalize(flat) : normal;
            }
            float into = Vector3.Dot(remaining, normal);
            if (into < 0f)
                remaining -= normal * into;
        }
        position = PushOut(position, rotation);

        if (!grounded)
        {
            // A short probe below: walking along the ground keeps the mover grounded.
            float probe = 2f * _skinWidth + 1e-3f;
            if (tree.SweepCastCapsule(radius, halfLength, rotation, JitterMath.ToJ(position), new JVector(0f, -probe, 0f), 1f, _blocks, _notStartedInside,
                    out _, out _, out _, out var downNormal, out _))
            {
                var normal = -JitterMath.ToNumerics(downNormal);
                if (normal.Y >= groundCos)
                {
                    grounded = true;
                    groundNormal = normal;
                }
            }
        }
        IsGrounded = grounded;
        GroundNormal = groundNormal;
        Transform.Position += position - start;
    }

    /// <summary>Moves the capsule out of anything solid it overlaps, a few times over for corners.</summary>
    private Vector3 PushOut(Vector3 position, JQuaternion rotation)
    {
        var world = World!;
        var own = Shape!;
        var tree = world.World.DynamicTree;
        for (int pass = 0; pass < MaxPushOuts; pass++)
        {
            var box = own.WorldBoundingBox;
            var shift = JitterMath.ToJ(position) - own.RigidBody.Position;
            var query = new JBoundingBox(box.Min + shift, box.Max + shift);
            Rt.Nearby.Clear();
            tree.Query(Rt.Nearby, query);
            bool moved = false;
            for (int i = 0; i < Rt.Nearby.Count; i++)
            {
                if (!Blocks(Rt.Nearby[i]))
                    continue;
                var other = (ColliderShape)Rt.Nearby[i];
                var otherBody = other.RigidBody;
                // Our shape sits at the body origin, so the capsule's centre is the body position.
                if (!NarrowPhase.MprEpa(own, other, rotation, otherBody.Orientation, JitterMath.ToJ(position), otherBody.Position,
                        out _, out _, out var normal, out float depth, 0.1f))
                    continue;
                if (depth <= 0f)
                    continue;
                position -= JitterMath.ToNumerics(normal) * (depth + _skinWidth * 0.5f);
                moved = true;
            }
            if (!moved)
                break;
        }
        Rt.Nearby.Clear();
        return position;
    }

    private bool Blocks(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape shape || shape.Collider == this)
            return false;
        var other = shape.Collider;
        var binding = other.Binding;
        // Dynamic bodies are pushed by the mover's kinematic body, not walked around.
        if (other.IsTrigger || binding == null || binding.Removed || (!binding.IsStatic && !binding.IsKinematic))
            return false;
        return World!.Layers.Collide(Layer, other.Layer);
    }
}
