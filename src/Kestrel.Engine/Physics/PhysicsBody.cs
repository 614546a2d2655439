using System.Runtime.CompilerServices;
using System.Numerics;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Physics;

/// <summary>How <see cref="PhysicsBody.AddForce"/> turns its vector into a change of velocity.</summary>
public enum PushMode
{
    /// <summary>A force in newtons over one physics step: Δv = F · step / mass, applied in the next step; pushes before it add up.</summary>
    Continuous,
    /// <summary>An impulse in newton-seconds: Δv = J / mass, applied in the next step.</summary>
    Impulse,
    /// <summary>A velocity change in metres per second, whatever the mass, applied in the next step.</summary>
    VelocityChange,
}

/// <summary>
/// Makes its object a rigid body. Dynamic bodies fall, are pushed and collide, and the simulation writes their pose
/// back to the transform after each step; kinematic bodies follow their transform (or their velocity) and push
/// dynamic bodies without being pushed. Writing the transform of a dynamic body teleports it at the next step.
/// The body is made of the colliders on its object and on descendants that have no body of their own.
/// </summary>
public sealed class PhysicsBody : Component, IContentChecked
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;

    ContentFault? IContentChecked.CheckContent() => ContentRanges.First(
        ContentRanges.From("_mass", _mass, ContentRanges.MinMass, ContentRanges.MaxMass),
        ContentRanges.NotNegative("_drag", _drag, ContentRanges.MaxCoefficient),
        ContentRanges.NotNegative("_angularDrag", _angularDrag, ContentRanges.MaxCoefficient));
    private bool _continuousCollision;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // Run-time state sits in a box that a clone does not copy: a cloned body starts unregistered with nothing pending.
    private readonly StrongBox<Runtime> _runtime = new(new Runtime());

    private sealed class Runtime
    {
        public BodyState? State;
        public PhysicsWorld? World;
        public Vector3 PendingForce;
        public Vector3 PendingVelocityChange;
        public bool AttentionQueued;
        public BodyState? Parked;
    }

    internal BodyState? State { get => _runtime.Value!.State; set => _runtime.Value!.State = value; }
    internal PhysicsWorld? World { get => _runtime.Value!.World; set => _runtime.Value!.World = value; }
    internal Vector3 PendingForce { get => _runtime.Value!.PendingForce; set => _runtime.Value!.PendingForce = value; }
    internal Vector3 PendingVelocityChange { get => _runtime.Value!.PendingVelocityChange; set => _runtime.Value!.PendingVelocityChange = value; }
    /// <summary>True while the body waits in its world's list of bodies with pushes or drag to apply before the next step.</summary>
    internal bool AttentionQueued { get => _runtime.Value!.AttentionQueued; set => _runtime.Value!.AttentionQueued = value; }
    /// <summary>The library body kept while the body is switched off, taken again when it comes back.</summary>
    internal BodyState? Parked { get => _runtime.Value!.Parked; set => _runtime.Value!.Parked = value; }

    /// <summary>Mass in kilograms; a finite number above 0.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            PhysicsGuard.Positive(value, this, nameof(Mass));
            _mass = value;
            State?.ApplyMass();
        }
    }

    /// <summary>
    /// A kinematic body is moved only by its transform or its velocity; forces and gravity do not touch it and
    /// it pushes dynamic bodies. Switching applies at once and keeps the velocity.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
                return;
            _isKinematic = value;
            State?.ApplyMotionType();
        }
    }

    /// <summary>Whether the world's gravity pulls this body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (State != null)
                State.Rigid.AffectedByGravity = value;
        }
    }

    /// <summary>Linear drag per second: without other forces the speed falls by the factor e^(−drag · t). 0 is none.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            PhysicsGuard.NotNegative(value, this, nameof(Drag));
            _drag = value;
            World?.NeedsAttention(this);
        }
    }

    /// <summary>Angular drag per second, as <see cref="Drag"/> for spin.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            PhysicsGuard.NotNegative(value, this, nameof(AngularDrag));
            _angularDrag = value;
            World?.NeedsAttention(this);
        }
    }

    /// <summary>Sweeps the body between steps so a small fast body cannot pass through thin walls (costs more).</summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            if (State != null)
                State.Rigid.EnableCcd = value;
        }
    }

    /// <summary>World linear velocity in metres per second. Setting it applies at once and wakes the body.</summary>
    public Vector3 Velocity
    {
        get => State != null ? JitterMath.ToNumerics(State.Rigid.Velocity) : _velocity;
        set
        {
            PhysicsGuard.Finite(value, this, nameof(Velocity));
            _velocity = value;
            if (State != null)
            {
                State.Rigid.Velocity = JitterMath.ToJ(value);
                State.ScriptVelocity = value;
            }
        }
    }

    /// <summary>World angular velocity in radians per second about each axis.</summary>
    public Vector3 AngularVelocity
    {
        get => State != null ? JitterMath.ToNumerics(State.Rigid.AngularVelocity) : _angularVelocity;
        set
        {
            PhysicsGuard.Finite(value, this, nameof(AngularVelocity));
            _angularVelocity = value;
            if (State != null)
            {
                State.Rigid.AngularVelocity = JitterMath.ToJ(value);
                State.ScriptAngularVelocity = value;
            }
        }
    }

    /// <summary>The centre of mass in world space, as of the last physics step or teleport.</summary>
    public Vector3 CenterOfMass => State != null ? JitterMath.ToNumerics(State.Rigid.Position) : Transform.Position;

    /// <summary>True while the simulation has put the body to sleep because it came to rest.</summary>
    public bool IsSleeping => State != null && !_isKinematic && !State.Rigid.IsActive;

    /// <summary>
    /// Pushes the body through its centre of mass. Ignored by kinematic bodies. A non-finite vector is refused
    /// with an error naming the object and changes nothing.
    /// </summary>
    public void AddForce(Vector3 force, PushMode mode = PushMode.Continuous)
    {
        PhysicsGuard.Finite(force, this, "force");
        switch (mode)
        {
            case PushMode.Continuous: PendingForce += force; break;
            case PushMode.Impulse: PendingVelocityChange += force / _mass; break;
            default: PendingVelocityChange += force; break;
        }
        World?.NeedsAttention(this);
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => State?.Rigid.SetActivationState(true);

    internal void KeepVelocities(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
    }

    internal Vector3 InitialVelocity => _velocity;

    internal Vector3 InitialAngularVelocity => _angularVelocity;

    /// <summary>Runs when the body is enabled or its object activated: it joins the simulation at the next step.</summary>
    protected internal override void OnEnable() => PhysicsWorld.Of(Host).AddBody(this);

    /// <summary>Runs when the body is disabled, deactivated or destroyed: it leaves the simulation and its colliders become static until it returns.</summary>
    protected internal override void OnDisable() => World?.RemoveBody(this);

    /// <summary>Runs when the body is destroyed: the library body it kept while switched off goes too.</summary>
    protected internal override void OnDestroyed()
    {
        Parked?.Destroy();
        Parked = null;
    }
}
