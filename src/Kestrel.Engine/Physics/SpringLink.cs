using System.Runtime.CompilerServices;
using System.Numerics;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Physics;

/// <summary>
/// A spring with a damper between a point on this object and a point on <see cref="ConnectedBody"/>, the far end.
/// Between <see cref="MinDistance"/> and <see cref="MaxDistance"/> it is slack; beyond them it pulls (or pushes)
/// with <see cref="Spring"/> newtons per metre of excess, damped by <see cref="Damper"/> newton-seconds per metre.
/// This end is this object's <see cref="PhysicsBody"/> if it has one, or else just the object's transform, which
/// the game may move every step (a move of more than <see cref="PhysicsWorld.TeleportDistance"/> in one step counts
/// as a jump and gives the damper no speed). With no far end the link does nothing. It acts once per physics step, before the
/// simulation, as an implicit velocity change, so it stays stable with stiff springs at long steps and settles a
/// hanging weight at its rest length plus m·g/k.
/// </summary>
public sealed class SpringLink : Component, ISubstepParticipant, IContentChecked
{
    private PhysicsBody? _connectedBody;
    private float _spring = 10f;
    private float _damper = 0.2f;
    private float _minDistance;
    private float _maxDistance;
    private float _maxForce = float.PositiveInfinity;

    ContentFault? IContentChecked.CheckContent() => ContentRanges.First(
        ContentRanges.NotNegative("_spring", _spring, ContentRanges.MaxCoefficient),
        ContentRanges.NotNegative("_damper", _damper, ContentRanges.MaxCoefficient),
        ContentRanges.NotNegative("_minDistance", _minDistance, ContentRanges.MaxCoordinate),
        ContentRanges.NotNegative("_maxDistance", _maxDistance, ContentRanges.MaxCoordinate));
    // Run-time state sits in a box that a clone does not copy: a clone starts afresh.
    private readonly StrongBox<Runtime> _runtime = new(new Runtime());

    private Runtime Rt => _runtime.Value!;

    private sealed class Runtime
    {
        public Vector3 LastAnchorPoint;
        public bool HasLastAnchorPoint;
        public PhysicsWorld? World;
        public OwnBodyLookup OwnBody;
        public BodyState? Own;
        public Vector3 BareAnchorVelocity;
        public PhysicsBody[] Sharers = Array.Empty<PhysicsBody>();
    }

    /// <summary>The body at the far end; null leaves the link free (no pull). Linking a body to itself is refused.</summary>
    public PhysicsBody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (value != null && OwnerOrNull != null && value.OwnerOrNull == OwnerOrNull)
                throw new ArgumentException($"SpringLink on '{Owner.Name}': a spring cannot link a body to itself", nameof(value));
            _connectedBody = value;
        }
    }

    /// <summary>This end's point in this object's local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>The far end's point in the connected body's object's local space.</summary>
    public Vector3 ConnectedAnchor { get; set; }

    /// <summary>Stiffness in newtons per metre outside the slack band; 0 or more.</summary>
    public float Spring
    {
        get => _spring;
        set
        {
            PhysicsGuard.NotNegative(value, this, nameof(Spring));
            _spring = value;
        }
    }

    /// <summary>Damping in newton-seconds per metre of the ends' separating speed, outside the slack band; 0 or more.</summary>
    public float Damper
    {
        get => _damper;
        set
        {
            PhysicsGuard.NotNegative(value, this, nameof(Damper));
            _damper = value;
        }
    }

    /// <summary>Closer than this the spring pushes the ends apart; 0 or more.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set
        {
            PhysicsGuard.NotNegative(value, this, nameof(MinDistance));
            _minDistance = value;
        }
    }

    /// <summary>Further than this the spring pulls the ends together; 0 or more. Below <see cref="MinDistance"/> it counts as equal to it.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set
        {
            PhysicsGuard.NotNegative(value, this, nameof(MaxDistance));
            _maxDistance = value;
        }
    }

    /// <summary>
    /// The most the link pulls or pushes the far body itself with, in newtons (infinite by default). The rest of
    /// the pull goes to the bodies given to <see cref="ShareBeyondMaxForce"/>, or is cut off without any. A far
    /// body jointed to heavier ones (a hand on a body) is then never asked to lead them by more than its joints
    /// hold: the joints would stretch, and a hand held back by a wall would be pulled through it.
    /// </summary>
    public float MaxForce
    {
        get => _maxForce;
        set
        {
            if (!(value >= 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"SpringLink on '{OwnerOrNull?.Name}': MaxForce must be 0 or more (infinity for no limit)");
            _maxForce = value;
        }
    }

    /// <summary>
    /// Gives the bodies (the far body's ragdoll, the far body among them) that share the part of the pull beyond
    /// <see cref="MaxForce"/> in proportion to their mass, as one velocity change on each, so the joints between
    /// them carry none of it. Kept by this link only (a clone starts with none); kinematic ones are left out.
    /// </summary>
    public void ShareBeyondMaxForce(IReadOnlyList<PhysicsBody> bodies)
    {
        ArgumentNullException.ThrowIfNull(bodies);
        var copy = new PhysicsBody[bodies.Count];
        for (int i = 0; i < copy.Length; i++)
            copy[i] = bodies[i] ?? throw new ArgumentException($"SpringLink on '{OwnerOrNull?.Name}': a body to share the pull is missing", nameof(bodies));
        Rt.Sharers = copy;
    }

    /// <summary>The bodies last given to <see cref="ShareBeyondMaxForce"/>, for a benchmark that replays this link's pull.</summary>
    internal IReadOnlyList<PhysicsBody> Sharers => Rt.Sharers;

    /// <summary>The distance between the two ends now; 0 with no far end.</summary>
    public float CurrentDistance => _connectedBody == null ? 0f : Vector3.Distance(Transform.TransformPoint(Anchor), _connectedBody.Transform.TransformPoint(ConnectedAnchor));

    /// <summary>Runs when enabled: the link acts from the next physics step.</summary>
    protected internal override void OnEnable()
    {
        Rt.World = PhysicsWorld.Of(Host);
        Rt.World.AddParticipant(this);
        Rt.HasLastAnchorPoint = false;
    }

    /// <summary>Runs when disabled or destroyed: the link stops acting.</summary>
    protected internal override void OnDisable() => Rt.World?.RemoveParticipant(this);

    void IStepParticipant.BeforeStep(float step)
    {
        Rt.Own = Rt.OwnBody.Of(Owner)?.State;
        var anchorPoint = Transform.TransformPoint(Anchor);
        // A bare transform end moves only when the game moves it: its velocity is how far it went since the last step.
        // A jump (a web that sticks sends the anchor to the limb at once) is a teleport, not a speed for the damper.
        var moved = Rt.HasLastAnchorPoint ? anchorPoint - Rt.LastAnchorPoint : Vector3.Zero;
        Rt.BareAnchorVelocity = moved.LengthSquared() > PhysicsWorld.TeleportDistance * PhysicsWorld.TeleportDistance ? Vector3.Zero : moved / step;
        Rt.LastAnchorPoint = anchorPoint;
        Rt.HasLastAnchorPoint = true;
    }

    // Acting in every sub-step keeps the spring in step with gravity, which the simulation applies per sub-step.
    void ISubstepParticipant.BeforeSubstep(float step)
    {
        var own = Rt.Own;
        if (own != null && own.Removed)
            return;
        Vector3 anchorPoint;
        Vector3 anchorVelocity;
        if (own != null)
        {
            // Between sub-steps only the body knows where this end is now.
            anchorPoint = own.WorldPoint(Transform, Anchor);
            anchorVelocity = own.PointVelocity(anchorPoint);
        }
        else
        {
            anchorPoint = Rt.LastAnchorPoint;
            anchorVelocity = Rt.BareAnchorVelocity;
        }

        var far = _connectedBody?.State;
        if (far == null || far.Removed || far == own)
            return;
        var farPoint = far.WorldPoint(_connectedBody!.Transform, ConnectedAnchor);
        var offset = farPoint - anchorPoint;
        float length = offset.Length();
        if (length < 1e-6f)
            return;
        float max = MathF.Max(_maxDistance, _minDistance);
        float excess = length - Math.Clamp(length, _minDistance, max);
        if (excess == 0f)
            return;
        var direction = offset / length;

        float inverseOwn = own?.InverseMass ?? 0f;
        float inverseFar = far.InverseMass;
        float inverseMass = inverseOwn + inverseFar;
        if (inverseMass <= 0f)
            return;

        // Gravity acts in the same step; counting it keeps the implicit solve exact at rest.
        var gravity = (Rt.World ?? PhysicsWorld.Of(Host)).Gravity;
        float gravityOwn = own != null && inverseOwn > 0f && own.Rigid.AffectedByGravity ? Vector3.Dot(gravity, direction) : 0f;
        float gravityFar = inverseFar > 0f && far.Rigid.AffectedByGravity ? Vector3.Dot(gravity, direction) : 0f;
        float separating = Vector3.Dot(far.PointVelocity(farPoint) - anchorVelocity, direction) + (gravityFar - gravityOwn) * step;

        // Backward Euler for one spring-damper along the line: unconditionally stable, exact at equilibrium.
        float after = (separating - step * _spring * excess * inverseMass) / (1f + inverseMass * (step * _damper + step * step * _spring));
        float impulse = (after - separating) / inverseMass;
        float most = _maxForce * step;
        var push = direction * impulse;
        far.ApplyImpulseAt(direction * Math.Clamp(impulse, -most, most), farPoint);
        if (MathF.Abs(impulse) > most)
            Share(direction * (impulse - Math.Clamp(impulse, -most, most)));
        own?.ApplyImpulseAt(-push, anchorPoint);
        if (far.Rigid.IsActive == false)
            far.Rigid.SetActivationState(true);
    }

    // The pull beyond the far body's limit, spread over the sharers by mass: one velocity change for all of them.
    private void Share(Vector3 impulse)
    {
        var sharers = Rt.Sharers;
        float mass = 0f;
        for (int i = 0; i < sharers.Length; i++)
        {
            var state = sharers[i].State;
            if (state != null && state.InverseMass > 0f)
                mass += 1f / state.InverseMass;
        }
        if (mass <= 0f)
            return;
        var change = impulse / mass;
        for (int i = 0; i < sharers.Length; i++)
        {
            var state = sharers[i].State;
            if (state != null && state.InverseMass > 0f)
                state.ApplyImpulseAt(change / state.InverseMass, JitterMath.ToNumerics(state.Rigid.Position));
        }
    }
}
