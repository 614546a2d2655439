/*
 * Tracks which body each collider belongs to and puts off the costly consequences of a change.
 * Adding, removing or altering a collider or body edits the lists at once, but mostly only sets
 * flags or queues the body state for new shapes. Refresh settles that work before a step or a ray
 * cast, and again within a step if a scale change queued more. StructureVersion goes up with
 * structural changes, which is how the step knows that joints need another look.
 */
using Jitter2.Dynamics;

namespace Kestrel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Applies collider and body changes made since the last step: bindings, shapes and the layer matrix.</summary>
    internal void Refresh()
    {
        // Binding comes first because it queues the states whose shapes the next block rebuilds.
        if (_bindingsDirty)
            RebindColliders();
        if (_dirtyStates.Count > 0)
        {
            for (int i = 0; i < _dirtyStates.Count; i++)
            {
                var state = _dirtyStates[i];
                // A state may have been removed after it was queued; it is skipped here and leaves
                // the queue with the rest.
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
        // Shapes hold copied filter bits, so a new layer matrix must be copied into each one, and
        // contacts formed under the old matrix dropped.
        if (_layersVersion != _layers.Version)
        {
            _layersVersion = _layers.Version;
            for (int i = 0; i < _colliders.Count; i++)
                _colliders[i].Shape?.CopyFilterBits(_layers);
            DropAllContacts();
        }
    }

    /// <summary>
    /// Gives each collider its own body if it has one, else the nearest body up the hierarchy, else
    /// a static body made just for it.
    /// </summary>
    private void RebindColliders()
    {
        _bindingsDirty = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            var wanted = collider.OwnBody ?? FindBody(collider);
            if (wanted == null)
            {
                // Already on its own static body, so rebuilding would gain nothing.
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

    /// <summary>
    /// Starts at the collider's own object. A body that has no state is passed over, so the search
    /// can reach one further up.
    /// </summary>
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

    /// <summary>
    /// Unbinds a collider from its body. A static body serves a single collider and is destroyed
    /// with it; a moving body may carry others, so it only loses this one and is queued for a
    /// rebuild.
    /// </summary>
    private void Detach(ShapeCollider collider)
    {
        var binding = collider.Binding;
        collider.Binding = null;
        collider.Shape = null;
        collider.ShapeLeftBody();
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
        // Both tests are needed: the flag alone doesn't prove the state is queued, and checking it
        // first avoids most list searches.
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
        // Ids only count up, so a collider that was removed and comes back gets a higher one than
        // before.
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
        // Unbinding goes before the own body's destruction, while that binding can still be taken
        // apart normally.
        Detach(collider);
        var own = collider.OwnBody;
        if (own != null && !own.Removed)
        {
            own.Destroy();
            _moving.Remove(own);
            collider.ReleaseOwnBody();
        }
    }

    /// <summary>
    /// Brings a body into the simulation, reusing the state RemoveBody parked if it belongs to this
    /// world. Does nothing more than raise the version if the body already has a state.
    /// </summary>
    internal void AddBody(PhysicsBody body)
    {
        StructureVersion++;
        if (body.State != null)
            return;
        body.World = this;
        var state = body.Parked;
        if (state != null && state.World == this)
        {
            body.Parked = null;
            state.Revive();
        }
        else
            state = new BodyState(this, body.Owner, body, null);
        body.State = state;
        state.ApplyMotionType();
        state.Rigid.AffectedByGravity = body.UseGravity;
        state.Rigid.EnableCcd = body.ContinuousCollision;
        state.Rigid.Velocity = JitterMath.ToJ(body.InitialVelocity);
        state.Rigid.AngularVelocity = JitterMath.ToJ(body.InitialAngularVelocity);
        // Kept apart from the rigid body's velocity because a kinematic body gets these back once
        // its transform stops driving it.
        state.ScriptVelocity = body.InitialVelocity;
        state.ScriptAngularVelocity = body.InitialAngularVelocity;
        AddMovingState(state);
        MarkShapesDirty(state);
        // Colliders at or below this object may now have a nearer body than the one they are bound
        // to.
        _bindingsDirty = true;
        NeedsAttention(body); // pushes made while it was out of the world, and its drag
    }

    /// <summary>
    /// The flag keeps a body from being queued twice without searching the list; BeforeStep clears
    /// both flag and list.
    /// </summary>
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
        // Runs after AddBody has applied the body's own motion type and gravity, so these settings
        // win.
        if (state.IsMoverBody)
        {
            state.Rigid.MotionType = MotionType.Kinematic;
            state.Rigid.AffectedByGravity = false;
        }
        MarkShapesDirty(state);
    }

    /// <summary>
    /// Takes a body out but parks its state for a later AddBody. Its colliders are left unbound
    /// until the next Refresh finds them another body or makes them static.
    /// </summary>
    internal void RemoveBody(PhysicsBody body)
    {
        StructureVersion++;
        var state = body.State;
        if (state == null)
            return;
        body.KeepVelocities(JitterMath.ToNumerics(state.Rigid.Velocity), JitterMath.ToNumerics(state.Rigid.AngularVelocity));
        body.State = null;
        // Unbound here directly, as Detach would remove entries from the list being walked and
        // queue a rebuild for a state that is leaving.
        for (int i = 0; i < state.Colliders.Count; i++)
        {
            state.Colliders[i].Binding = null;
            state.Colliders[i].Shape = null;
            state.Colliders[i].ShapeLeftBody();
        }
        state.Colliders.Clear();
        state.Park();
        // Only one state is parked per body, so an older one is destroyed before its place is
        // taken.
        body.Parked?.Destroy();
        body.Parked = state;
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
        collider.Shape?.CopyFilterBits(_layers);
        // Layer and trigger changes must not leave old contacts standing, and sleeping partners must wake to notice.
        var binding = collider.Binding;
        if (binding == null || binding.Removed)
            return;
        // Partners are woken before the cache is cleared, because the contacts are what leads to
        // them.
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

    internal void RememberShape(ColliderShape shape) => _shapesById[shape.ShapeId] = shape;

    internal void ForgetShape(ColliderShape shape) => _shapesById.Remove(shape.ShapeId);

    /// <summary>
    /// Gives null for an id that isn't registered.
    /// </summary>
    internal ColliderShape? ShapeById(ulong id) => _shapesById.GetValueOrDefault(id);

    private void DropAllContacts()
    {
        StructureVersion++;
        // Walking the moving bodies also covers their contacts with static ones; waking them lets
        // contacts form again under the new rules.
        for (int i = 0; i < _moving.Count; i++)
        {
            _moving[i].Rigid.ClearContactCache();
            _moving[i].Rigid.SetActivationState(true);
        }
    }
}
