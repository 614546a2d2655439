using Kestrel.Engine.Mathematics;
using System.Collections;
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Tasks;

namespace Ragdoll.Bones;

/// <summary>One way of switching a bone; a bone without a collider simply has no collider to change.</summary>
public abstract class BoneRagdollBehaviour : Component, IBoneRagdollBehaviour
{
    protected IRagdolledBoneObserver? _ragdolledBoneObserver;
    protected PhysicsBody? _rigidBody;
    protected ShapeCollider? _collider;
    protected BoneData _boneData;

    public void Init(PhysicsBody? rigidbody, ShapeCollider? collider, IRagdolledBoneObserver observer)
    {
        _rigidBody = rigidbody;
        _collider = collider;
        _ragdolledBoneObserver = observer;
    }

    public void SetBoneData(BoneData boneData) => _boneData = boneData;

    public abstract void Do(float delay);

    protected void SetTrigger(bool value)
    {
        if (_collider != null && !_collider.IsDestroyed)
            _collider.IsTrigger = value;
    }
}

/// <summary>Frees the bone at once: a solid body under gravity, at rest.</summary>
public sealed class BoneRagdollActivator : BoneRagdollBehaviour
{
    public override void Do(float delay)
    {
        if (_rigidBody != null && !_rigidBody.IsDestroyed)
        {
            _rigidBody.IsKinematic = false;
            _rigidBody.UseGravity = true;
        }
        SetTrigger(false);
        if (_rigidBody != null && !_rigidBody.IsDestroyed)
            _rigidBody.Velocity = Vector3.Zero;
        _ragdolledBoneObserver?.SetRagdollState(RagdollAction.Activate);
    }
}

/// <summary>
/// Takes the bone back over a third of the requested delay: gliding to its up target when it has one,
/// else turning towards its recorded rotation. The glide leaves the bone a kinematic trigger in its old
/// state; the turn hands it back solid and reports <see cref="RagdollAction.Deactivate"/>.
/// </summary>
public sealed class BoneRagdollDeactivator : BoneRagdollBehaviour
{
    /// <summary>The layer of a bone on its way back to the animated pose.</summary>
    public const int ReturningBoneLayer = 6;

    public override void Do(float delay)
    {
        float start = Host.Clock.Time;
        Owner.Layer = ReturningBoneLayer;
        float workingDelay = delay / 3f;
        float end = start + workingDelay;
        if (_boneData.UpTransform != null)
            StartTask(CorMoveToBonePosition(end));
        else
            StartTask(CorMoveAnimate(workingDelay, end));
    }

    private IEnumerator CorMoveToBonePosition(float endTime)
    {
        SetTrigger(true);
        if (_rigidBody != null)
        {
            _rigidBody.IsKinematic = true;
            _rigidBody.UseGravity = false;
        }
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        while (Host.Clock.Time <= endTime)
        {
            var up = _boneData.UpTransform;
            if (up == null || up.Owner.IsDestroyed)
                break;
            float step = Host.Clock.FixedStep;
            Transform.SetPositionAndRotation(position, rotation);
            position = MoveTowards(position, up.Position, _boneData.UpSpeed * step);
            rotation = Rotations.Nlerp(rotation, up.Rotation, _boneData.UpSpeed * step);
            Transform.SetPositionAndRotation(position, rotation);
            if (_rigidBody != null)
                _rigidBody.Velocity = Vector3.Zero;
            yield return Wait.PhysicsStep;
        }
        SetTrigger(true);
        if (_rigidBody != null)
            _rigidBody.IsKinematic = true;
    }

    private IEnumerator CorMoveAnimate(float workingDelay, float endTime)
    {
        yield return Wait.Seconds(workingDelay);
        while (Host.Clock.Time < endTime)
        {
            // An empty record has no rotation to turn to; blending towards it would end in NaN.
            if (_boneData.Rotation.LengthSquared() > 1e-6f)
                Transform.LocalRotation = Rotations.Nlerp(Transform.LocalRotation, _boneData.Rotation, _boneData.AnimateSpeed * Host.Clock.FixedStep);
            yield return Wait.PhysicsStep;
        }
        SetTrigger(false);
        if (_rigidBody != null)
            _rigidBody.IsKinematic = false;
        _ragdolledBoneObserver?.SetRagdollState(RagdollAction.Deactivate);
    }

    internal static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDistance)
    {
        var delta = to - from;
        float distance = delta.Length();
        if (distance <= maxDistance || distance == 0f)
            return to;
        return from + delta / distance * maxDistance;
    }
}
