using System.Diagnostics;
using System.Numerics;
using Jitter2;

namespace Kestrel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private void OnPreSubStep(TimeStep time)
    {
        if (_substepParticipants.Count == 0)
            return;
        if (!Profile.Enabled)
        {
            RunSubsteps(time.SubstepDt);
            return;
        }
        long started = Stopwatch.GetTimestamp();
        RunSubsteps(time.SubstepDt);
        // Our own work inside the library's step is ours, not the library's.
        Profile.SubstepTicks += Stopwatch.GetTimestamp() - started;
    }

    private void RunSubsteps(float substep)
    {
        for (int i = 0; i < _substepParticipants.Count; i++)
            _substepParticipants[i].BeforeSubstep(substep);
    }

    /// <summary>Runs one physics step: apply changes, simulate, write poses back, deliver contact and trigger hooks.</summary>
    public void OnSimulate(float step)
    {
        if (_shutDown)
            return;
        if (Profile.Enabled)
        {
            ProfiledSimulate(step);
            return;
        }
        DropDestroyed();
        Refresh();
        SyncFromTransforms(step);
        BeforeStep(step);
        World.SubstepCount = SubstepsFor(step, _substepLength);
        World.Step(step, Threaded());
        AfterStep();
        _contacts.Collect();
        _contacts.Dispatch();
    }

    private bool Threaded()
    {
        int threshold = ThreadedFromAwakeBodies;
        return threshold > 0 && World.RigidBodies.ActiveCount >= threshold;
    }

    // The same step as OnSimulate's, with our own parts timed apart from the library's.
    private void ProfiledSimulate(float step)
    {
        long started = Stopwatch.GetTimestamp();
        DropDestroyed();
        Refresh();
        SyncFromTransforms(step);
        BeforeStep(step);
        World.SubstepCount = SubstepsFor(step, _substepLength);
        long before = Stopwatch.GetTimestamp();
        Profile.BeforeStepTicks += before - started;
        ProfiledStep(step, Threaded());
        long after = Stopwatch.GetTimestamp();
        AfterStep();
        long written = Stopwatch.GetTimestamp();
        Profile.AfterStepTicks += written - after;
        _contacts.Collect();
        _contacts.Dispatch();
        Profile.ContactTicks += Stopwatch.GetTimestamp() - written;
    }

    private void ProfiledStep(float step, bool threaded)
    {
        Profile.AwakeBodies += World.RigidBodies.ActiveCount;
        long substepsBefore = Profile.SubstepTicks;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long started = Stopwatch.GetTimestamp();
        World.Step(step, threaded);
        long elapsed = Stopwatch.GetTimestamp() - started;
        Profile.LibraryBytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Profile.LibraryTicks += elapsed - (Profile.SubstepTicks - substepsBefore);
        var stages = World.DebugTimings;
        for (int i = 0; i < Profile.Stages.Length; i++)
            Profile.Stages[i] += stages[i];
        Profile.LastStepThreaded = threaded;
        Profile.Steps++;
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
