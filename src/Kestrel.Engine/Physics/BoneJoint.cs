using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Physics;

/// <summary>
/// A ragdoll joint: a ball socket between this object's <see cref="PhysicsBody"/> and <see cref="ConnectedBody"/>
/// (the parent bone; null for the world), with a cone limit on swing away from <see cref="Axis"/> and a limit on
/// twist about it. The two bodies never collide with each other. The joint takes hold at the next physics step
/// from the bones' poses then, and holds whichever of the two is dynamic; while both are kinematic it rests.
/// </summary>
public sealed class BoneJoint : Component, IJointParticipant
{
    private PhysicsBody? _connectedBody;
    private Vector3 _axis = Vector3.UnitY;
    private float _swingLimit = 45f;
    private float _twistMin = -30f;
    private float _twistMax = 30f;
    // Run-time state sits in a box that a clone does not copy: a clone starts afresh.
    private readonly StrongBox<Runtime> _runtime = new(new Runtime());

    private Runtime Rt => _runtime.Value!;

    private sealed class Runtime
    {
        public PhysicsWorld? World;
        public OwnBodyLookup OwnBody;
        public BodyState? BuiltOwn;
        public BodyState? BuiltOther;
        public int BuiltOwnVersion;
        public int BuiltOtherVersion;
        public BallSocket? Socket;
        public ConeLimit? Cone;
        public TwistAngle? Twist;
        public Vector3 OtherLocalAnchor;
        public Vector3 WorldAnchor;
    }
    private bool _settingsChanged;

    /// <summary>The parent bone's body; null joins the bone to a fixed point in the world. Joining a body to itself is refused.</summary>
    public PhysicsBody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (value != null && OwnerOrNull != null && value.OwnerOrNull == OwnerOrNull)
                throw new ArgumentException($"BoneJoint on '{Owner.Name}': a joint cannot join a body to itself", nameof(value));
            _connectedBody = value;
            _settingsChanged = true;
            Rt.World?.MarkJointsDirty();
        }
    }

    /// <summary>The socket's centre in this object's local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>The bone's twist axis in this object's local space; swing is measured away from it.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (!JitterMath.IsFinite(value) || value.LengthSquared() < 1e-12f)
                throw new ArgumentException($"BoneJoint on '{OwnerOrNull?.Name}': the axis must be a finite non-zero vector", nameof(value));
            _axis = Vector3.Normalize(value);
            _settingsChanged = true;
            Rt.World?.MarkJointsDirty();
        }
    }

    /// <summary>Largest swing away from the axis, in degrees (0 to 180).</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set
        {
            if (!(value >= 0f && value <= 180f))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"BoneJoint on '{OwnerOrNull?.Name}': the swing limit is 0 to 180 degrees");
            _swingLimit = value;
            _settingsChanged = true;
            Rt.World?.MarkJointsDirty();
        }
    }

    /// <summary>Twist range about the axis in degrees, from <see cref="TwistMin"/> (−180 to 0) ...</summary>
    public float TwistMin
    {
        get => _twistMin;
        set
        {
            if (!(value >= -180f && value <= 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"BoneJoint on '{OwnerOrNull?.Name}': the twist minimum is −180 to 0 degrees");
            _twistMin = value;
            _settingsChanged = true;
            Rt.World?.MarkJointsDirty();
        }
    }

    /// <summary>... to <see cref="TwistMax"/> (0 to 180).</summary>
    public float TwistMax
    {
        get => _twistMax;
        set
        {
            if (!(value >= 0f && value <= 180f))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"BoneJoint on '{OwnerOrNull?.Name}': the twist maximum is 0 to 180 degrees");
            _twistMax = value;
            _settingsChanged = true;
            Rt.World?.MarkJointsDirty();
        }
    }

    /// <summary>True once the joint holds its bodies (from the first physics step after both exist).</summary>
    public bool IsHolding => Rt.Socket != null;

    /// <summary>How far apart the socket's two halves are now, in metres: 0 for a joint that holds perfectly.</summary>
    public float Gap
    {
        get
        {
            if (Rt.Socket == null)
                return 0f;
            var own = Transform.TransformPoint(Anchor);
            var other = _connectedBody != null ? _connectedBody.Transform.TransformPoint(Rt.OtherLocalAnchor) : Rt.WorldAnchor;
            return Vector3.Distance(own, other);
        }
    }

    /// <summary>Runs when enabled: the joint takes hold at the next physics step.</summary>
    protected internal override void OnEnable()
    {
        Rt.World = PhysicsWorld.Of(Host);
        Rt.World.AddParticipant(this);
    }

    /// <summary>Runs when disabled or destroyed: the bones come apart at once.</summary>
    protected internal override void OnDisable()
    {
        Release();
        Rt.World?.RemoveParticipant(this);
    }

    void IStepParticipant.BeforeStep(float step)
    {
        var rt = Rt;
        var own = rt.OwnBody.Of(Owner)?.State;
        var other = _connectedBody?.State;
        if (own == null || (_connectedBody != null && other == null))
        {
            Release();
            return;
        }
        if (rt.Socket != null && !_settingsChanged && own == rt.BuiltOwn && other == rt.BuiltOther
            && own.ShapeVersion == rt.BuiltOwnVersion && (other == null || other.ShapeVersion == rt.BuiltOtherVersion))
            return;
        Release();
        Build(own, other);
    }

    private void Build(BodyState own, BodyState? other)
    {
        var world = Rt.World!.World;
        var parent = other?.Rigid ?? world.NullBody;
        var child = own.Rigid;
        var anchor = Transform.TransformPoint(Anchor);
        var axis = JitterMath.ToJ(Vector3.Normalize(Transform.TransformDirection(_axis)));
        Rt.WorldAnchor = anchor;
        Rt.OtherLocalAnchor = _connectedBody != null ? _connectedBody.Transform.InverseTransformPoint(anchor) : Vector3.Zero;

        Rt.Socket = world.CreateConstraint<BallSocket>(parent, child);
        Rt.Socket.Initialize(JitterMath.ToJ(anchor));
        if (_swingLimit < 180f)
        {
            Rt.Cone = world.CreateConstraint<ConeLimit>(parent, child);
            Rt.Cone.Initialize(axis, AngularLimit.FromDegree(0f, _swingLimit));
        }
        if (_twistMin > -180f || _twistMax < 180f)
        {
            Rt.Twist = world.CreateConstraint<TwistAngle>(parent, child);
            Rt.Twist.Initialize(axis, axis, AngularLimit.FromDegree(_twistMin, _twistMax));
        }
        if (other != null)
            Rt.World.LayerFilter.Ignore(parent, child);
        Rt.BuiltOwn = own;
        Rt.BuiltOther = other;
        Rt.BuiltOwnVersion = own.ShapeVersion;
        Rt.BuiltOtherVersion = other?.ShapeVersion ?? 0;
        _settingsChanged = false;
    }

    private void Release()
    {
        if (Rt.Socket == null)
            return;
        var world = Rt.World!.World;
        bool bodiesAlive = Rt.BuiltOwn is { Removed: false } && (Rt.BuiltOther == null || !Rt.BuiltOther.Removed);
        // Removing a body takes its constraints with it; only remove them ourselves while both bodies live.
        if (bodiesAlive)
        {
            Remove(world, Rt.Socket);
            Remove(world, Rt.Cone);
            Remove(world, Rt.Twist);
        }
        if (Rt.BuiltOther != null && Rt.BuiltOwn != null)
            Rt.World.LayerFilter.Release(Rt.BuiltOwn.Rigid, Rt.BuiltOther.Rigid);
        Rt.Socket = null;
        Rt.Cone = null;
        Rt.Twist = null;
        Rt.BuiltOwn = null;
        Rt.BuiltOther = null;
    }

    private static void Remove(Jitter2.World world, Constraint? constraint)
    {
        if (constraint != null)
            world.Remove(constraint);
    }
}
