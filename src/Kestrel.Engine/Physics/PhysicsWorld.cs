using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;

namespace Kestrel.Engine.Physics;

/// <summary>What a ray cast found: the nearest point, the surface normal there, the distance and the collider.</summary>
public readonly record struct RayHit(Vector3 Point, Vector3 Normal, float Distance, ShapeCollider Collider)
{
    /// <summary>The object the hit collider is on.</summary>
    public SceneObject Object => Collider.Owner;
}

/// <summary>
/// The physics of one engine host, plugged into its frame loop. Each physics step, after the physics-step hooks:
/// changes made since the last step are applied (new and removed colliders and bodies, moved transforms, pushes,
/// springs), the world is simulated, simulated poses are written back to the transforms, and then the contact and
/// trigger hooks run. Changes made inside those hooks take effect from the next step. It is created on demand by
/// the first body or collider (see <see cref="Of"/>).
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    /// <summary>Longest sub-step the world is simulated with; longer physics steps are cut into equal sub-steps.</summary>
    public const float MaxSubstep = 1f / 60f;

    /// <summary>A kinematic body whose transform jumps further than this in one step is teleported instead of swept there.</summary>
    public const float TeleportDistance = 2f;

    private readonly EngineHost _host;
    private readonly List<ShapeCollider> _colliders = new();
    // The triggers among the colliders, in the same order; rebuilt after a collider comes, goes or changes kind.
    private readonly List<ShapeCollider> _triggers = new();
    private bool _triggersDirty;
    private readonly List<BodyState> _moving = new();
    private readonly List<BodyState> _statics = new();
    private readonly List<BodyState> _dirtyStates = new();
    private readonly List<IStepParticipant> _participants = new();
    private readonly List<ISubstepParticipant> _substepParticipants = new();
    private readonly List<IJointParticipant> _joints = new();
    private bool _jointsDirty = true;
    private int _jointsStructureSeen = -1;
    private int _jointsComponentsSeen = -1;
    // Bodies pushed or with new drag since the last step: the only ones the step must look at for that.
    private readonly List<PhysicsBody> _attention = new();
    private float _attentionStep = float.NaN;
    private readonly Dictionary<ulong, ColliderShape> _shapesById = new();
    private readonly ContactReporter _contacts;
    private readonly LayerFilter _layerFilter;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private LayerMatrix _layers = new();
    private int _layersVersion;
    private bool _bindingsDirty;
    private bool _movingOrderDirty;
    private int _nextColliderId;
    private int _rayMask;
    private int _scaleVersionSeen = -1;
    private int _destroyRequestsSeen = -1;
    private bool _shutDown;
    private float _substepLength = MaxSubstep;

    private PhysicsWorld(EngineHost host)
    {
        _host = host;
        World = new World();
        World.AllowDeactivation = true;
        // The library's fast solver orders its work by state that differs from one process to the next, so
        // the same taps gave a different swing on every start; the repeatable order costs little at our sizes.
        World.SolveMode = SolveMode.Deterministic;
        _layerFilter = new LayerFilter(this);
        World.BroadPhaseFilter = _layerFilter;
        _contacts = new ContactReporter(this);
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
        World.PreSubStep += OnPreSubStep;
    }

    private void OnPreSubStep(TimeStep time)
    {
        if (_substepParticipants.Count == 0)
            return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < _substepParticipants.Count; i++)
            _substepParticipants[i].BeforeSubstep(time.SubstepDt);
        // Our own work inside the library's step is ours, not the library's.
        LibraryStepTicks -= System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    /// <summary>The physics of <paramref name="host"/>, created and added to its frame loop on first use.</summary>
    public static PhysicsWorld Of(EngineHost host)
    {
        var existing = host.GetSystem<PhysicsWorld>();
        if (existing != null)
            return existing;
        var world = new PhysicsWorld(host);
        host.AddSystem(world);
        return world;
    }

    /// <summary>The world's gravity in metres per second squared; (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => JitterMath.ToNumerics(World.Gravity);
        set
        {
            if (!JitterMath.IsFinite(value))
                throw new ArgumentException("gravity must be finite", nameof(value));
            World.Gravity = JitterMath.ToJ(value);
        }
    }

    /// <summary>The layer collision matrix; replacing it or changing it applies from the next step and drops forbidden contacts.</summary>
    public LayerMatrix Layers
    {
        get => _layers;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _layers = value;
            _layersVersion = -1;
        }
    }

    /// <summary>Sub-steps each physics step of <paramref name="step"/> seconds is simulated in: 1 up to 1/60 s, 2 at 0.02 s.</summary>
    public static int SubstepsFor(float step) => SubstepsFor(step, MaxSubstep);

    /// <summary>Sub-steps of at most <paramref name="substep"/> seconds that a physics step of <paramref name="step"/> seconds is cut into.</summary>
    public static int SubstepsFor(float step, float substep) => Math.Max(1, (int)MathF.Ceiling(step / substep - 1e-3f));

    /// <summary>
    /// The longest sub-step this world is simulated with, in seconds (<see cref="MaxSubstep"/> unless the game asks
    /// for finer); from the next physics step. Finer sub-steps hold joints and contacts tighter at a cost per sub-step.
    /// </summary>
    public float SubstepLength
    {
        get => _substepLength;
        set
        {
            if (!(value > 0f && value <= 1f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the sub-step length must be above 0 and at most 1 second");
            _substepLength = value;
        }
    }

    internal World World { get; }

    /// <summary>Bumped by every change that can alter contacts outside the simulation: bodies, shapes, filters, teleports.</summary>
    internal int StructureVersion { get; set; }

    /// <summary>Stopwatch ticks spent inside the library's own step (less our sub-step work in it), so our overhead can be measured on the same run.</summary>
    internal long LibraryStepTicks { get; set; }

    /// <summary>When set, the managed bytes the library allocates inside its step are added up in <see cref="LibraryStepBytes"/>.</summary>
    internal bool MeasureLibraryAllocations { get; set; }

    internal long LibraryStepBytes { get; set; }

    /// <summary>Reused while shapes are rebuilt; one per world, as worlds may step on different threads.</summary>
    internal List<Jitter2.Collision.Shapes.RigidBodyShape> ShapeScratch { get; } = new();

    internal EngineHost Host => _host;

    internal List<BodyState> MovingBodies => _moving;

    internal List<ShapeCollider> Colliders => _colliders;

    internal List<ShapeCollider> Triggers
    {
        get
        {
            if (_triggersDirty)
            {
                _triggersDirty = false;
                _triggers.Clear();
                for (int i = 0; i < _colliders.Count; i++)
                    if (_colliders[i].IsTrigger)
                        _triggers.Add(_colliders[i]);
            }
            return _triggers;
        }
    }

    internal LayerFilter LayerFilter => _layerFilter;

    /// <summary>
    /// Casts a ray and reports the nearest solid collider on a layer in <paramref name="mask"/> within
    /// <paramref name="maxDistance"/>. Triggers are never hit. A collider the origin lies inside is passed through.
    /// A zero or non-finite direction, or a non-finite origin, hits nothing.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RayHit hit)
    {
        hit = default;
        if (!JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f)
            return false;
        float length = direction.Length();
        if (length < 1e-12f)
            return false;
        var unit = direction / length;
        Refresh();
        _rayMask = mask.Bits;
        float reach = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!World.DynamicTree.RayCast(JitterMath.ToJ(origin), JitterMath.ToJ(unit), reach, _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
            return false;
        if (proxy is not ColliderShape shape)
            return false;
        hit = new RayHit(origin + unit * lambda, JitterMath.ToNumerics(normal), lambda, shape.Collider);
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
        => proxy is ColliderShape shape && !shape.Collider.IsTrigger && (_rayMask & (1 << shape.Collider.Layer)) != 0;

    // The library reports an origin inside a shape as a hit at distance 0 with a zero normal.
    private static bool RayPostFilter(DynamicTree.RayCastResult result)
        => result.Normal.X != 0f || result.Normal.Y != 0f || result.Normal.Z != 0f;

    /// <summary>Runs one physics step: apply changes, simulate, write poses back, deliver contact and trigger hooks.</summary>
    public void OnSimulate(float step)
    {
        if (_shutDown)
            return;
        DropDestroyed();
        Refresh();
        SyncFromTransforms(step);
        BeforeStep(step);
        World.SubstepCount = SubstepsFor(step, _substepLength);
        long allocatedBefore = MeasureLibraryAllocations ? GC.GetAllocatedBytesForCurrentThread() : 0;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        World.Step(step, false);
        LibraryStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        if (MeasureLibraryAllocations)
            LibraryStepBytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        AfterStep();
        _contacts.Collect();
        _contacts.Dispatch();
    }

    // Destruction hooks run at the end of the frame; a later step of the same frame must already not see the object.
    private void DropDestroyed()
    {
        if (_host.DestroyRequests == _destroyRequestsSeen)
            return; // nothing was marked destroyed since the last look
        _destroyRequestsSeen = _host.DestroyRequests;
        for (int i = _colliders.Count - 1; i >= 0; i--)
            if (_colliders[i].IsDestroyed)
                RemoveCollider(_colliders[i]);
        for (int i = _moving.Count - 1; i >= 0; i--)
            if (_moving[i].Body is { IsDestroyed: true } body)
                RemoveBody(body);
    }

    /// <summary>Releases the simulation at shutdown.</summary>
    public void OnShutdown()
    {
        _shutDown = true;
        World.Dispose();
    }

    /// <summary>Applies collider and body changes made since the last step: bindings, shapes and the layer matrix.</summary>
    internal void Refresh()
    {
        if (_bindingsDirty)
            RebindColliders();
        if (_dirtyStates.Count > 0)
        {
            for (int i = 0; i < _dirtyStates.Count; i++)
            {
                var state = _dirtyStates[i];
                if (!state.Removed && state.ShapesDirty)
                    state.RebuildShapes();
            }
            _dirtyStates.Clear();
        }
        if (_movingOrderDirty)
        {
            _movingOrderDirty = false;
            // Parents before children, so writing a child's world pose is never undone by its parent's.
            _moving.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        }
        if (_layersVersion != _layers.Version)
        {
            _layersVersion = _layers.Version;
            DropAllContacts();
        }
    }

    private void RebindColliders()
    {
        _bindingsDirty = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            var wanted = collider.OwnBody ?? FindBody(collider);
            if (wanted == null)
            {
                if (collider.Binding != null && collider.Binding.IsStatic)
                    continue;
                Detach(collider);
                var state = new BodyState(this, collider.Owner, null, collider);
                state.Rigid.MotionType = MotionType.Static;
                _statics.Add(state);
                collider.Binding = state;
                MarkShapesDirty(state);
            }
            else if (collider.Binding != wanted)
            {
                Detach(collider);
                wanted.Colliders.Add(collider);
                collider.Binding = wanted;
                MarkShapesDirty(wanted);
            }
        }
    }

    private static BodyState? FindBody(ShapeCollider collider)
    {
        for (var t = collider.Transform; t != null; t = t.Parent)
        {
            var body = t.Owner.GetComponent<PhysicsBody>();
            if (body?.State != null)
                return body.State;
        }
        return null;
    }

    private void Detach(ShapeCollider collider)
    {
        var binding = collider.Binding;
        collider.Binding = null;
        collider.Shape = null;
        if (binding == null || binding.Removed)
            return;
        if (binding.IsStatic)
        {
            binding.Destroy();
            _statics.Remove(binding);
            return;
        }
        binding.Colliders.Remove(collider);
        MarkShapesDirty(binding);
    }

    internal void MarkShapesDirty(BodyState state)
    {
        StructureVersion++;
        if (state.ShapesDirty && _dirtyStates.Contains(state))
            return;
        state.ShapesDirty = true;
        _dirtyStates.Add(state);
    }

    internal void AddCollider(ShapeCollider collider)
    {
        StructureVersion++;
        _triggersDirty = true;
        if (collider.World == this && _colliders.Contains(collider))
            return;
        collider.World = this;
        collider.Id = ++_nextColliderId;
        _colliders.Add(collider);
        var own = collider.OwnBody;
        if (own != null)
            AddMovingState(own);
        _bindingsDirty = true;
    }

    internal void RemoveCollider(ShapeCollider collider)
    {
        StructureVersion++;
        _triggersDirty = true;
        if (!_colliders.Remove(collider))
            return;
        Detach(collider);
        var own = collider.OwnBody;
        if (own != null && !own.Removed)
        {
            own.Destroy();
            _moving.Remove(own);
            collider.ReleaseOwnBody();
        }
    }

    internal void AddBody(PhysicsBody body)
    {
        StructureVersion++;
        if (body.State != null)
            return;
        body.World = this;
        var state = new BodyState(this, body.Owner, body, null);
        body.State = state;
        state.ApplyMotionType();
        state.Rigid.AffectedByGravity = body.UseGravity;
        state.Rigid.EnableCcd = body.ContinuousCollision;
        state.Rigid.Velocity = JitterMath.ToJ(body.InitialVelocity);
        state.Rigid.AngularVelocity = JitterMath.ToJ(body.InitialAngularVelocity);
        state.ScriptVelocity = body.InitialVelocity;
        state.ScriptAngularVelocity = body.InitialAngularVelocity;
        AddMovingState(state);
        MarkShapesDirty(state);
        _bindingsDirty = true;
        NeedsAttention(body); // pushes made while it was out of the world, and its drag
    }

    internal void NeedsAttention(PhysicsBody body)
    {
        if (body.AttentionQueued)
            return;
        body.AttentionQueued = true;
        _attention.Add(body);
    }

    private void AddMovingState(BodyState state)
    {
        _moving.Add(state);
        _movingOrderDirty = true;
        if (state.IsMoverBody)
        {
            state.Rigid.MotionType = MotionType.Kinematic;
            state.Rigid.AffectedByGravity = false;
        }
        MarkShapesDirty(state);
    }

    internal void RemoveBody(PhysicsBody body)
    {
        StructureVersion++;
        var state = body.State;
        if (state == null)
            return;
        body.KeepVelocities(JitterMath.ToNumerics(state.Rigid.Velocity), JitterMath.ToNumerics(state.Rigid.AngularVelocity));
        body.State = null;
        for (int i = 0; i < state.Colliders.Count; i++)
        {
            state.Colliders[i].Binding = null;
            state.Colliders[i].Shape = null;
        }
        state.Colliders.Clear();
        state.Destroy();
        _moving.Remove(state);
        _bindingsDirty = true;
    }

    internal void OnColliderShapeChanged(ShapeCollider collider)
    {
        if (collider.Binding != null && !collider.Binding.Removed)
            MarkShapesDirty(collider.Binding);
    }

    internal void OnColliderFilterChanged(ShapeCollider collider, bool triggerChanged)
    {
        StructureVersion++;
        _triggersDirty |= triggerChanged;
        // Layer and trigger changes must not leave old contacts standing, and sleeping partners must wake to notice.
        var binding = collider.Binding;
        if (binding == null || binding.Removed)
            return;
        foreach (var arbiter in binding.Rigid.Contacts)
        {
            arbiter.Body1.SetActivationState(true);
            arbiter.Body2.SetActivationState(true);
        }
        binding.Rigid.ClearContactCache();
        if (!binding.IsStatic)
            binding.Rigid.SetActivationState(true);
        if (triggerChanged && !binding.IsStatic)
            MarkShapesDirty(binding); // triggers carry no mass: the centre of mass may move
    }

    internal void AddParticipant(IStepParticipant participant)
    {
        if (participant is IJointParticipant joint)
        {
            if (!_joints.Contains(joint))
                _joints.Add(joint);
            _jointsDirty = true;
            return;
        }
        if (_participants.Contains(participant))
            return;
        _participants.Add(participant);
        if (participant is ISubstepParticipant substep)
            _substepParticipants.Add(substep);
    }

    internal void RemoveParticipant(IStepParticipant participant)
    {
        if (participant is IJointParticipant joint)
        {
            _joints.Remove(joint);
            return;
        }
        _participants.Remove(participant);
        if (participant is ISubstepParticipant substep)
            _substepParticipants.Remove(substep);
    }

    /// <summary>A joint's settings changed: every joint gets its look at the next step.</summary>
    internal void MarkJointsDirty() => _jointsDirty = true;

    internal void RememberShape(ColliderShape shape) => _shapesById[shape.ShapeId] = shape;

    internal void ForgetShape(ColliderShape shape) => _shapesById.Remove(shape.ShapeId);

    internal ColliderShape? ShapeById(ulong id) => _shapesById.GetValueOrDefault(id);

    private void DropAllContacts()
    {
        StructureVersion++;
        for (int i = 0; i < _moving.Count; i++)
        {
            _moving[i].Rigid.ClearContactCache();
            _moving[i].Rigid.SetActivationState(true);
        }
    }

    private void SyncFromTransforms(float step)
    {
        for (int i = 0; i < _statics.Count; i++)
        {
            var state = _statics[i];
            var t = state.AnchorTransform;
            // Level geometry almost never moves: unless its placement went stale since the last look, nothing to do;
            // otherwise one matrix compare covers its pose and its scale.
            if (t.WorldChanges == state.LastWorldChanges)
                continue;
            var matrix = t.LocalToWorld;
            state.LastWorldChanges = t.WorldChanges;
            if (matrix == state.LastMatrix)
                continue;
            state.LastMatrix = matrix;
            CheckScale(state);
            var position = t.Position;
            var rotation = t.Rotation;
            if (position == state.LastPosition && rotation == state.LastRotation)
                continue;
            if (!PoseIsUsable(state, position, rotation))
                continue;
            state.Teleport(position, rotation);
        }
        // World scales change only through a scale write or a new parent somewhere; without one, no shape needs a look.
        bool scalesMayHaveChanged = _host.TransformScaleVersion != _scaleVersionSeen;
        _scaleVersionSeen = _host.TransformScaleVersion;
        for (int i = 0; i < _moving.Count; i++)
        {
            var state = _moving[i];
            if (scalesMayHaveChanged)
                CheckScale(state);
            var t = state.AnchorTransform;
            if (!state.IsKinematic)
            {
                // Nothing wrote it or an ancestor since physics last did: a resting crowd costs one compare each.
                if (t.WorldChanges == state.SeenWorldChanges)
                    continue;
                // A dynamic body owns its world pose: only a write to its own transform teleports it, not an ancestor's
                // move, so an unchanged local pose needs no look at the world pose at all.
                if (t.LocalPosition == state.LastLocalPosition && t.LocalRotation == state.LastLocalRotation)
                    continue;
                var worldPosition = t.Position;
                var worldRotation = t.Rotation;
                if ((worldPosition != state.LastPosition || worldRotation != state.LastRotation) && PoseIsUsable(state, worldPosition, worldRotation))
                {
                    state.Teleport(worldPosition, worldRotation);
                    state.Rigid.SetActivationState(true);
                }
                continue;
            }
            var position = t.Position;
            var rotation = t.Rotation;
            bool moved = position != state.LastPosition || rotation != state.LastRotation;
            if (moved && !PoseIsUsable(state, position, rotation))
                moved = false;
            if (moved)
                DriveKinematic(state, position, rotation, step);
            else if (state.DrivenByPose)
            {
                state.DrivenByPose = false;
                state.Rigid.Velocity = JitterMath.ToJ(state.ScriptVelocity);
                state.Rigid.AngularVelocity = JitterMath.ToJ(state.ScriptAngularVelocity);
            }
        }
        if (_dirtyStates.Count > 0)
            Refresh();
    }

    private void CheckScale(BodyState state)
    {
        if (state.ShapesDirty)
            return;
        var colliders = state.Colliders;
        for (int c = 0; c < colliders.Count; c++)
        {
            if (colliders[c].Transform.LossyScale != colliders[c].BuiltScale)
            {
                MarkShapesDirty(state);
                return;
            }
        }
    }

    private bool PoseIsUsable(BodyState state, Vector3 position, Quaternion rotation)
    {
        if (JitterMath.IsFinite(position) && JitterMath.IsFinite(rotation))
        {
            state.ReportedBadPose = false;
            return true;
        }
        if (!state.ReportedBadPose)
        {
            state.ReportedBadPose = true;
            _host.Log.Error($"physics: '{state.Anchor.Name}' has a non-finite position or rotation; its body keeps its last pose");
        }
        return false;
    }

    /// <summary>Moves a kinematic body to its object's new pose by velocity over one step, so it pushes what it meets.</summary>
    private static void DriveKinematic(BodyState state, Vector3 position, Quaternion rotation, float step)
    {
        var target = state.ComFor(position, rotation);
        var current = JitterMath.ToNumerics(state.Rigid.Position);
        if (Vector3.DistanceSquared(target, current) > TeleportDistance * TeleportDistance)
        {
            state.Teleport(position, rotation);
            state.Rigid.Velocity = JitterMath.ToJ(state.ScriptVelocity);
            state.Rigid.AngularVelocity = JitterMath.ToJ(state.ScriptAngularVelocity);
            state.DrivenByPose = false;
            return;
        }
        var currentRotation = JitterMath.ToNumerics(state.Rigid.Orientation);
        state.Rigid.Velocity = JitterMath.ToJ((target - current) / step);
        state.Rigid.AngularVelocity = JitterMath.ToJ(JitterMath.AngularVelocityBetween(currentRotation, rotation, step));
        state.Rigid.SetActivationState(true);
        state.DrivenByPose = true;
        state.RememberTransform();
    }

    private void BeforeStep(float step)
    {
        if (step != _attentionStep)
        {
            // Damping depends on the step length: a new length needs every body's damping redone.
            _attentionStep = step;
            for (int i = 0; i < _moving.Count; i++)
                if (_moving[i].Body is { } moving)
                    NeedsAttention(moving);
        }
        for (int i = 0; i < _attention.Count; i++)
        {
            var body = _attention[i];
            body.AttentionQueued = false;
            var state = body.State;
            // A body out of the world keeps its pushes; it is queued again when it returns.
            if (state == null || state.Removed || body.World != this)
                continue;
            if (state.IsKinematic)
            {
                body.PendingForce = Vector3.Zero;
                body.PendingVelocityChange = Vector3.Zero;
                continue;
            }
            // Pushes become a velocity change before the step rather than a library force, which would act a step late.
            var change = body.PendingForce * (step / body.Mass) + body.PendingVelocityChange;
            body.PendingForce = Vector3.Zero;
            body.PendingVelocityChange = Vector3.Zero;
            if (change != Vector3.Zero)
            {
                state.Rigid.Velocity = JitterMath.ToJ(JitterMath.ToNumerics(state.Rigid.Velocity) + change);
                state.Rigid.SetActivationState(true);
            }
            if (body.Drag != state.DampingDrag || body.AngularDrag != state.DampingAngularDrag || step != state.DampingStep)
            {
                state.DampingDrag = body.Drag;
                state.DampingAngularDrag = body.AngularDrag;
                state.DampingStep = step;
                state.Rigid.Damping = (DampingFactor(body.Drag, step), DampingFactor(body.AngularDrag, step));
            }
        }
        _attention.Clear();
        for (int i = 0; i < _participants.Count; i++)
            _participants[i].BeforeStep(step);
        // A resting crowd of bones changes nothing step after step: their joints need no look until something does.
        if (_jointsDirty || _jointsStructureSeen != StructureVersion || _jointsComponentsSeen != _host.ComponentsVersion)
        {
            _jointsDirty = false;
            for (int i = 0; i < _joints.Count; i++)
                _joints[i].BeforeStep(step);
            _jointsStructureSeen = StructureVersion;
            _jointsComponentsSeen = _host.ComponentsVersion;
        }
        for (int i = 0; i < _moving.Count; i++)
        {
            var state = _moving[i];
            state.PreVelocity = JitterMath.ToNumerics(state.Rigid.Velocity);
            state.PreAngularVelocity = JitterMath.ToNumerics(state.Rigid.AngularVelocity);
        }
    }

    // The library damps by a fraction once per step (measured: not per sub-step); this fraction gives e^(-k t) over time.
    private static float DampingFactor(float perSecond, float step) => perSecond <= 0f ? 0f : Math.Clamp(1f - MathF.Exp(-perSecond * step), 0f, 1f);

    private void AfterStep()
    {
        for (int i = 0; i < _moving.Count; i++)
        {
            var state = _moving[i];
            // Noted for the contact pass that follows, which needs to know the same.
            state.AsleepAfterStep = !state.IsKinematic && !state.Rigid.IsActive;
            if (state.AsleepAfterStep)
                continue; // asleep: its pose has not changed
            state.AnchorPose(out var position, out var rotation);
            var t = state.Anchor.Transform;
            t.SetPositionAndRotation(position, rotation);
            // Keep what the transform reports back, so rounding in the hierarchy never looks like a script's move.
            state.RememberTransform();
        }
    }
}

/// <summary>Something that acts on bodies once per physics step (joints, springs, movers).</summary>
internal interface IStepParticipant
{
    /// <summary>Runs before the simulation, after pushes were turned into velocity changes.</summary>
    void BeforeStep(float step);
}

/// <summary>
/// A participant whose step only checks that what it built still fits: it needs a look only after the world's
/// make-up changed, a component came or went, or its own settings changed (it calls <see cref="PhysicsWorld.MarkJointsDirty"/>).
/// </summary>
internal interface IJointParticipant : IStepParticipant
{
}

/// <summary>A participant that also acts inside the simulation, at the start of every sub-step.</summary>
internal interface ISubstepParticipant : IStepParticipant
{
    /// <summary>Runs inside the simulation at the start of each sub-step; only velocities may change here.</summary>
    void BeforeSubstep(float substep);
}
