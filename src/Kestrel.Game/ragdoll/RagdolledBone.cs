using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;

namespace Ragdoll.Bones;

/// <summary>
/// One bone of a ragdoll: owns its rigid body and collider and switches them between animated (kinematic
/// body, trigger collider) and ragdoll (free body, solid collider) through the two bone behaviours it adds
/// to its own object. A fresh bone is animated and reports <see cref="RagdollAction.Deactivate"/>.
/// </summary>
public sealed class RagdolledBone : Component, IRagdolledBone, IRagdolledBoneObserver
{
    public BoneData BoneData;
    private IBoneRagdollBehaviour? _ragdollActivator;
    private IBoneRagdollBehaviour? _ragdollDeactivator;
    private PhysicsBody? _rigidbody;
    private ShapeCollider? _collider;

    public RagdollAction RagdollState { get; private set; }

    public PhysicsBody? Rigidbody => _rigidbody;

    public ShapeCollider? Collider => _collider;

    protected override void OnCreate()
    {
        _rigidbody = Owner.GetComponent<PhysicsBody>();
        BoneData.Name = Owner.Name;
        _collider = Owner.GetComponent<ShapeCollider>();
        if (_collider == null)
            Host.Log.Error("Ragdolled Bone " + Owner.Name + " has no component \"Collider\" ");
        BoneData.Rigidbody = _rigidbody;
        if (_rigidbody != null)
            _rigidbody.IsKinematic = true;
        if (_collider != null)
            _collider.IsTrigger = true;
        var activator = Owner.AddComponent<BoneRagdollActivator>();
        var deactivator = Owner.AddComponent<BoneRagdollDeactivator>();
        activator.Init(_rigidbody, _collider, this);
        deactivator.Init(_rigidbody, _collider, this);
        _ragdollActivator = activator;
        _ragdollDeactivator = deactivator;
        RagdollState = RagdollAction.Deactivate;
    }

    public SceneObject GetGameObject() => Owner;

    public BoneData GetBoneData() => BoneData;

    /// <summary>Takes the record, keeps this bone's own name and body in it, and hands copies to both behaviours.</summary>
    public void SetBoneData(BoneData boneData)
    {
        BoneData = boneData;
        BoneData.Name = Owner.Name;
        BoneData.Rigidbody = _rigidbody;
        _ragdollActivator?.SetBoneData(BoneData);
        _ragdollDeactivator?.SetBoneData(BoneData);
    }

    public void SetRagdollState(RagdollAction action) => RagdollState = action;

    /// <summary><see cref="RagdollAction.Activate"/> frees the bone now (the delay is not used); <see cref="RagdollAction.Deactivate"/> starts its return over a third of the delay.</summary>
    public void SetState(RagdollAction action, float delay)
    {
        switch (action)
        {
            case RagdollAction.Activate:
                _ragdollActivator?.Do(0f);
                break;
            case RagdollAction.Deactivate:
                _ragdollDeactivator?.Do(delay);
                break;
        }
    }

    public void SetActivateBehavior(BoneRagdollBehaviour behaviour) => _ragdollActivator = behaviour;

    public void SetDeactivateBehavior(BoneRagdollBehaviour behaviour) => _ragdollDeactivator = behaviour;
}
