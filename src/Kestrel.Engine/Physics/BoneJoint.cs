using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Physics;

/// <summary>
/// A ragdoll joint: a ball socket between this object's <see cref="PhysicsBody"/> and <see cref="ConnectedBody"/>
/// (the parent bone; null for the world), with a cone limit on swing away from <see cref="Axis"/> and a limit on
/// twist about it. The two bodies never collide with each other. The joint takes hold at the next physics step
/// from the bones' poses then, and holds whichever of the two is dynamic; while both are kinematic it rests.
/// </summary>
public sealed class BoneJoint : Component, IStepParticipant
{
    private PhysicsBody? _connectedBody;
    private Vector3 _axis = Vector3.UnitY;
    private float _swingLimit = 45f;
    private float _twistMin = -30f;
    private float _twistMax = 30f;
    private PhysicsWorld? _world;
    private BodyState? _builtOwn;
    private BodyState? _builtOther;
    private int _builtOwnVersion;
    private int _builtOtherVersion;
    private BallSocket? _socket;
    private ConeLimit? _cone;
    private TwistAngle? _twist;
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
        }
    }

    /// <summary>True once the joint holds its bodies (from the first physics step after both exist).</summary>
    public bool IsHolding => _socket != null;

    /// <summary>How far apart the socket's two halves are now, in metres: 0 for a joint that holds perfectly.</summary>
    public float Gap
    {
        get
        {
            if (_socket == null)
                return 0f;
            var own = Transform.TransformPoint(Anchor);
            var other = _connectedBody != null ? _connectedBody.Transform.TransformPoint(_otherLocalAnchor) : _worldAnchor;
            return Vector3.Distance(own, other);
        }
    }

    private Vector3 _otherLocalAnchor;
    private Vector3 _worldAnchor;

    /// <summary>Runs when enabled: the joint takes hold at the next physics step.</summary>
    protected internal override void OnEnable()
    {
        _world = PhysicsWorld.Of(Host);
        _world.AddParticipant(this);
    }

    /// <summary>Runs when disabled or destroyed: the bones come apart at once.</summary>
    protected internal override void OnDisable()
    {
        Release();
        _world?.RemoveParticipant(this);
    }

    void IStepParticipant.BeforeStep(float step)
    {
        var own = Owner.GetComponent<PhysicsBody>()?.State;
        var other = _connectedBody?.State;
        if (own == null || (_connectedBody != null && other == null))
        {
            Release();
            return;
        }
        if (_socket != null && !_settingsChanged && own == _builtOwn && other == _builtOther
            && own.ShapeVersion == _builtOwnVersion && (other == null || other.ShapeVersion == _builtOtherVersion))
            return;
        Release();
        Build(own, other);
    }

    private void Build(BodyState own, BodyState? other)
    {
        var world = _world!.World;
        var parent = other?.Rigid ?? world.NullBody;
        var child = own.Rigid;
        var anchor = Transform.TransformPoint(Anchor);
        var axis = JitterMath.ToJ(Vector3.Normalize(Transform.TransformDirection(_axis)));
        _worldAnchor = anchor;
        _otherLocalAnchor = _connectedBody != null ? _connectedBody.Transform.InverseTransformPoint(anchor) : Vector3.Zero;

        _socket = world.CreateConstraint<BallSocket>(parent, child);
        _socket.Initialize(JitterMath.ToJ(anchor));
        if (_swingLimit < 180f)
        {
            _cone = world.CreateConstraint<ConeLimit>(parent, child);
            _cone.Initialize(axis, AngularLimit.FromDegree(0f, _swingLimit));
        }
        if (_twistMin > -180f || _twistMax < 180f)
        {
            _twist = world.CreateConstraint<TwistAngle>(parent, child);
            _twist.Initialize(axis, axis, AngularLimit.FromDegree(_twistMin, _twistMax));
        }
        if (other != null)
            _world.LayerFilter.Ignore(parent, child);
        _builtOwn = own;
        _builtOther = other;
        _builtOwnVersion = own.ShapeVersion;
        _builtOtherVersion = other?.ShapeVersion ?? 0;
        _settingsChanged = false;
    }

    private void Release()
    {
        if (_socket == null)
            return;
        var world = _world!.World;
        bool bodiesAlive = _builtOwn is { Removed: false } && (_builtOther == null || !_builtOther.Removed);
        // Removing a body takes its constraints with it; only remove them ourselves while both bodies live.
        if (bodiesAlive)
        {
            Remove(world, _socket);
            Remove(world, _cone);
            Remove(world, _twist);
        }
        if (_builtOther != null && _builtOwn != null)
            _world.LayerFilter.Release(_builtOwn.Rigid, _builtOther.Rigid);
        _socket = null;
        _cone = null;
        _twist = null;
        _builtOwn = null;
        _builtOther = null;
    }

    private static void Remove(Jitter2.World world, Constraint? constraint)
    {
        if (constraint != null)
            world.Remove(constraint);
    }
}
