using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Physics;

/// <summary>
/// One body of the simulation and the object it follows: a <see cref="PhysicsBody"/>, a capsule mover, or a
/// single static collider. The library body sits at the centre of mass; the object sits <see cref="ComLocal"/> away.
/// </summary>
internal sealed class BodyState
{
    private readonly PhysicsWorld _world;

    public BodyState(PhysicsWorld world, SceneObject anchor, PhysicsBody? body, ShapeCollider? staticCollider)
    {
        _world = world;
        Anchor = anchor;
        AnchorTransform = anchor.Transform;
        Body = body;
        Rigid = world.World.CreateRigidBody();
        Rigid.Tag = this;
        Rigid.Damping = (0f, 0f);
        if (staticCollider != null)
            Colliders.Add(staticCollider);
        else
        {
            // Room for what a body resting on the ground reports when it falls asleep (a dead body's bones at the
            // end of their fall), so the contact pass does not allocate its cache then.
            SleepPairs = new Pair[SleepPairsAhead];
            SleepPoints = new PointRecord[SleepPairsAhead * 4];
        }
        Depth = DepthOf(anchor.Transform);
    }

    private const int SleepPairsAhead = 2;

    public readonly SceneObject Anchor;
    public readonly Transform AnchorTransform;
    public readonly PhysicsBody? Body;
    public readonly RigidBody Rigid;
    // Room for the first colliders from the start: a pooled projectile's body is made with its pool and its
    // collider joins it on the first flight, long into play.
    public readonly List<ShapeCollider> Colliders = new(4);

    /// <summary>Pose-driven movers set this to mark the body kinematic without a <see cref="PhysicsBody"/>.</summary>
    public bool IsMoverBody;
    public bool ShapesDirty = true;
    public bool Removed;
    public int Depth;
    public Vector3 ComLocal;
    public Vector3 LastPosition;
    public Quaternion LastRotation;
    public Vector3 LastLocalPosition;
    public Quaternion LastLocalRotation;
    /// <summary>Bumped whenever the shapes (and so the centre of mass) were rebuilt; joints re-anchor on a change.</summary>
    public int ShapeVersion;
    public Vector3 PreVelocity;
    public Vector3 PreAngularVelocity;
    public Vector3 ScriptVelocity;
    public Vector3 ScriptAngularVelocity;
    public bool DrivenByPose;
    /// <summary>Whether the body was a sleeping dynamic body right after the last simulation.</summary>
    public bool AsleepAfterStep;
    public bool ReportedBadPose;
    /// <summary>The world's make-up version when this sleeping body's contacts were cached; -1 when not cached.</summary>
    public int SleepCacheVersion = -1;
    public Matrix4x4 LastMatrix;
    /// <summary>The transform's count of stale placements when the static body last looked at it; -1: never.</summary>
    public int LastWorldChanges = -1;
    /// <summary>The transform's count of stale placements when physics last read or wrote its pose; -1: never.</summary>
    public int SeenWorldChanges = -1;
    /// <summary>The drag values and step the library's damping was last set for (NaN: never).</summary>
    public float DampingDrag = float.NaN;
    public float DampingAngularDrag = float.NaN;
    public float DampingStep = float.NaN;
    /// <summary>The pairs this body reported when it fell asleep, replayed while it sleeps; their points sit in <see cref="SleepPoints"/>.</summary>
    public Pair[] SleepPairs = Array.Empty<Pair>();
    public int SleepPairCount;
    public PointRecord[] SleepPoints = Array.Empty<PointRecord>();
    /// <summary>Whether no cached pair has a kinematic body on either side (their kinds cannot change without a new cache).</summary>
    public bool SleepUntouchedByKinematic;
    /// <summary>Whether its cached pairs are kept out of the contact ledger while it sleeps on unheard.</summary>
    public bool InRun;
    /// <summary>The host's component version the cached pairs' listeners were last noted for.</summary>
    public int SleepHooksVersion = -1;
    /// <summary>Whether, as of <see cref="SleepHooksVersion"/>, nobody listens to any cached pair lasting.</summary>
    public bool SleepSilent;

    public bool IsStatic => Body == null && !IsMoverBody;

    // Read for every body several times a step: kept here rather than read through the body component each time.
    private bool _kinematicBody;

    public bool IsKinematic => IsMoverBody || _kinematicBody;

    public bool IsMoving => !IsStatic;

    public void ApplyMotionType()
    {
        _kinematicBody = Body != null && Body.IsKinematic;
        if (Removed)
            return;
        var motion = IsStatic ? MotionType.Static : IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Rigid.MotionType == motion)
            return;
        Rigid.MotionType = motion;
        _world.StructureVersion++;
        if (motion == MotionType.Kinematic)
        {
            ScriptVelocity = JitterMath.ToNumerics(Rigid.Velocity);
            ScriptAngularVelocity = JitterMath.ToNumerics(Rigid.AngularVelocity);
        }
        Rigid.SetActivationState(true);
    }

    public void ApplyMass()
    {
        if (Removed || IsStatic)
            return;
        float mass = Body?.Mass ?? 1f;
        if (Rigid.Shapes.Count > 0)
            Rigid.SetMassInertia(mass);
        else
            Rigid.SetMassInertia(JSymmetricMatrix.Identity, mass);
    }

    /// <summary>
    /// Rebuilds the library shapes from the colliders, around their common centre of mass, and puts the body
    /// where its object is. Only runs when the collider set or a shape setting changed: it resets the contacts.
    /// </summary>
    public void RebuildShapes()
    {
        ShapesDirty = false;
        ShapeVersion++;
        _world.StructureVersion++;
        for (int i = 0; i < Rigid.Shapes.Count; i++)
            _world.ForgetShape((ColliderShape)Rigid.Shapes[i]);
        RemoveAllShapes();

        var anchor = Anchor.Transform;
        var anchorPos = anchor.Position;
        var anchorRot = anchor.Rotation;
        var inverse = Quaternion.Inverse(anchorRot);

        // Centre of mass from the solid parts, weighted by volume; triggers carry no mass unless nothing else is there.
        Vector3 weighted = Vector3.Zero;
        float total = 0f;
        bool anySolid = false;
        for (int i = 0; i < Colliders.Count; i++)
            anySolid |= !Colliders[i].IsTrigger;

        var shapeScratch = _world.ShapeScratch;
        shapeScratch.Clear();
        var placements = _world.PlacementScratch;
        placements.Clear();
        for (int i = 0; i < Colliders.Count; i++)
        {
            var collider = Colliders[i];
            var t = collider.Transform;
            var scale = t.LossyScale;
            collider.BuiltScale = scale;
            var reused = collider.ReusableShape(scale);
            var primitive = reused != null ? (RigidBodyShape)reused.OriginalShape : collider.CreatePrimitive(scale);
            var centreWorld = t.Position + Vector3.Transform(collider.Center * scale, t.Rotation);
            var position = Vector3.Transform(centreWorld - anchorPos, inverse);
            var rotation = Quaternion.Normalize(inverse * t.Rotation * collider.PrimitiveRotation);
            placements.Add(new ShapePlacement(collider, primitive, reused, position, rotation, scale));
            if (IsStatic || (anySolid && collider.IsTrigger))
                continue;
            primitive.CalculateMassInertia(out _, out _, out float volume);
            weighted += position * volume;
            total += volume;
        }
        ComLocal = total > 0f ? weighted / total : Vector3.Zero;

        for (int i = 0; i < placements.Count; i++)
        {
            var placement = placements[i];
            var translation = JitterMath.ToJ(placement.Position - ComLocal);
            var orientation = JMatrix.CreateFromQuaternion(JitterMath.ToJ(placement.Rotation));
            var shape = placement.Reused;
            if (shape != null)
            {
                shape.Translation = translation;
                shape.Transformation = orientation;
            }
            else
            {
                shape = new ColliderShape(placement.Collider, placement.Primitive, translation, orientation);
                placement.Collider.KeepShape(shape, placement.Scale);
            }
            shape.CopyFilterBits(_world.Layers);
            placement.Collider.Shape = shape;
            shapeScratch.Add(shape);
        }
        placements.Clear();
        if (shapeScratch.Count > 0)
        {
            // One by one: the library's list overloads walk an enumerable, which costs an allocation per rebuild.
            for (int i = 0; i < shapeScratch.Count; i++)
                Rigid.AddShape(shapeScratch[i], IsStatic || i < shapeScratch.Count - 1 ? MassInertiaUpdateMode.Preserve : MassInertiaUpdateMode.Update);
            for (int i = 0; i < shapeScratch.Count; i++)
                _world.RememberShape((ColliderShape)shapeScratch[i]);
        }
        shapeScratch.Clear();
        ApplyMass();
        Teleport(anchorPos, anchorRot);
    }

    /// <summary>Puts the body where its object is, keeping its velocity.</summary>
    public void Teleport(Vector3 anchorPosition, Quaternion anchorRotation)
    {
        _world.StructureVersion++;
        Rigid.Position = JitterMath.ToJ(anchorPosition + Vector3.Transform(ComLocal, anchorRotation));
        Rigid.Orientation = JitterMath.ToJ(anchorRotation);
        RememberTransform();
    }

    /// <summary>Notes the transform as physics last saw or wrote it, so only a later write by a script counts as a move.</summary>
    public void RememberTransform()
    {
        var t = Anchor.Transform;
        LastPosition = t.Position;
        LastRotation = t.Rotation;
        LastLocalPosition = t.LocalPosition;
        LastLocalRotation = t.LocalRotation;
        // Read just now, so the transform is up to date: any later write to it or an ancestor bumps its count.
        SeenWorldChanges = t.WorldChanges;
    }

    /// <summary>Pushes the body at a world point with an impulse (no effect on kinematic or static bodies).</summary>
    public void ApplyImpulseAt(Vector3 impulse, Vector3 point)
    {
        if (IsStatic || IsKinematic || Removed)
            return;
        Rigid.Velocity = JitterMath.ToJ(JitterMath.ToNumerics(Rigid.Velocity) + impulse * InverseMass);
        var arm = point - JitterMath.ToNumerics(Rigid.Position);
        var torque = JitterMath.ToJ(Vector3.Cross(arm, impulse));
        var spin = JVector.Transform(torque, Rigid.Data.InverseInertiaWorld);
        Rigid.AngularVelocity += spin;
    }

    /// <summary>
    /// Where a point fixed in the object (given in its local space) is now, from the body's pose rather than the
    /// transform, which is only written after the step.
    /// </summary>
    public Vector3 WorldPoint(Transform transform, Vector3 localPoint)
    {
        // The point's offset from the anchor in the body's frame, as of the last sync, carried by the body's current pose.
        var worldAtSync = transform.TransformPoint(localPoint);
        var inBody = Vector3.Transform(worldAtSync - LastPosition, Quaternion.Conjugate(LastRotation));
        AnchorPose(out var position, out var rotation);
        return position + Vector3.Transform(inBody, rotation);
    }

    /// <summary>0 for bodies that nothing can push (static, kinematic, movers).</summary>
    public float InverseMass => IsStatic || IsKinematic || Removed ? 0f : 1f / (Body?.Mass ?? 1f);

    /// <summary>Velocity of the body's material at a world point now.</summary>
    public Vector3 PointVelocity(Vector3 point)
    {
        if (IsStatic || Removed)
            return Vector3.Zero;
        return JitterMath.ToNumerics(Rigid.Velocity) + Vector3.Cross(JitterMath.ToNumerics(Rigid.AngularVelocity), point - JitterMath.ToNumerics(Rigid.Position));
    }

    /// <summary>Where the object's origin is for the body's current pose.</summary>
    public void AnchorPose(out Vector3 position, out Quaternion rotation)
    {
        rotation = JitterMath.ToNumerics(Rigid.Orientation);
        position = JitterMath.ToNumerics(Rigid.Position) - Vector3.Transform(ComLocal, rotation);
    }

    /// <summary>The centre-of-mass position the body must reach for its object to stand at the given pose.</summary>
    public Vector3 ComFor(Vector3 anchorPosition, Quaternion anchorRotation) => anchorPosition + Vector3.Transform(ComLocal, anchorRotation);

    /// <summary>Velocity of the body's material at a world point, from the velocities it carried into the step.</summary>
    public Vector3 PreStepPointVelocity(Vector3 point)
    {
        if (IsStatic)
            return Vector3.Zero;
        return PreVelocity + Vector3.Cross(PreAngularVelocity, point - JitterMath.ToNumerics(Rigid.Position));
    }

    public void Destroy()
    {
        if (_destroyed)
            return;
        if (!Removed)
            ForgetShapes();
        Removed = true;
        _destroyed = true;
        _world.StructureVersion++;
        _world.World.Remove(Rigid);
    }

    /// <summary>The world this body belongs to.</summary>
    public PhysicsWorld World => _world;

    /// <summary>
    /// Takes the body out of the simulation but keeps its library body, shapeless and static, for
    /// <see cref="Revive"/>: a pooled object switched off and on again then makes no new body.
    /// </summary>
    public void Park()
    {
        if (Removed)
            return;
        ForgetShapes();
        RemoveAllShapes();
        // A removed body took its joints with it, and the joints count on that: a parked one must too.
        if (Rigid.Constraints.Count > 0)
        {
            foreach (var constraint in Rigid.Constraints.ToArray())
                _world.World.Remove(constraint);
        }
        if (Rigid.Contacts.Count > 0)
            Rigid.ClearContactCache();
        Rigid.MotionType = MotionType.Static;
        Removed = true;
        _world.StructureVersion++;
    }

    /// <summary>Brings a parked body back as a new one would start: no shapes yet, nothing remembered of its last life.</summary>
    public void Revive()
    {
        Removed = false;
        Colliders.Clear();
        ShapesDirty = true;
        Depth = DepthOf(Anchor.Transform);
        ComLocal = Vector3.Zero;
        PreVelocity = Vector3.Zero;
        PreAngularVelocity = Vector3.Zero;
        DrivenByPose = false;
        AsleepAfterStep = false;
        ReportedBadPose = false;
        SleepCacheVersion = -1;
        LastWorldChanges = -1;
        SeenWorldChanges = -1;
        DampingDrag = float.NaN;
        DampingAngularDrag = float.NaN;
        DampingStep = float.NaN;
        SleepPairCount = 0;
        SleepUntouchedByKinematic = false;
        InRun = false;
        SleepHooksVersion = -1;
        SleepSilent = false;
        Rigid.Damping = (0f, 0f);
        _world.StructureVersion++;
    }

    /// <summary>Takes every shape off the body, last first, without the library's clear, which allocates.</summary>
    private void RemoveAllShapes()
    {
        for (int i = Rigid.Shapes.Count - 1; i >= 0; i--)
            Rigid.RemoveShape(Rigid.Shapes[i], MassInertiaUpdateMode.Preserve);
    }

    private void ForgetShapes()
    {
        for (int i = 0; i < Rigid.Shapes.Count; i++)
            _world.ForgetShape((ColliderShape)Rigid.Shapes[i]);
    }

    private bool _destroyed;

    public static int DepthOf(Transform transform)
    {
        int depth = 0;
        for (var t = transform.Parent; t != null; t = t.Parent)
            depth++;
        return depth;
    }
}

/// <summary>Where one collider's shape goes in its body while the body's shapes are rebuilt.</summary>
internal readonly record struct ShapePlacement(ShapeCollider Collider, RigidBodyShape Primitive, ColliderShape? Reused, Vector3 Position, Quaternion Rotation, Vector3 Scale);
