using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;

namespace Ragdoll.Bones;

/// <summary>The kind of a ragdoll bone, used to pick bones out of a body.</summary>
public enum BoneType
{
    Head = 0,
    UpLeg = 1,
    Leg = 2,
    Spline = 3,
    Hips = 4,
    Arm = 5,
    ForceArm = 6,
    Default = 7,
}

/// <summary>A bone's or a body's switching state. Nothing sets <see cref="Deactivating"/>.</summary>
public enum RagdollAction
{
    Activate = 0,
    Deactivate = 1,
    Deactivating = 2,
}

/// <summary>
/// One bone's description: its name, a recorded pose, its kind, its up target and two speeds. Passed by
/// value; two records are equal when their names are.
/// </summary>
public struct BoneData : IEquatable<BoneData>
{
    public string Name;
    public Vector3 Position;
    public Quaternion Rotation;
    public Transform? UpTransform;
    public PhysicsBody? Rigidbody;
    public float UpSpeed;
    public float AnimateSpeed;
    public BoneType BoneType;

    public BoneData(Vector3 position, Quaternion rotation, BoneType boneType, PhysicsBody? rigidbody, string name, Transform? upTransform, float upSpeed, float animateSpeed)
    {
        Position = position;
        Rotation = rotation;
        BoneType = boneType;
        Rigidbody = rigidbody;
        Name = name;
        UpTransform = upTransform;
        UpSpeed = upSpeed;
        AnimateSpeed = animateSpeed;
    }

    public readonly bool Equals(BoneData other) => string.Equals(Name, other.Name, StringComparison.Ordinal);

    public override readonly bool Equals(object? obj) => obj is BoneData other && Equals(other);

    public override readonly int GetHashCode() => Name == null ? 0 : StringComparer.Ordinal.GetHashCode(Name);

    public static bool operator ==(BoneData left, BoneData right) => left.Equals(right);

    public static bool operator !=(BoneData left, BoneData right) => !left.Equals(right);
}

/// <summary>Something told of a bone's new state.</summary>
public interface IRagdolledBoneObserver
{
    void SetRagdollState(RagdollAction action);
}

/// <summary>One way of switching a bone: to ragdoll, or back towards its pose.</summary>
public interface IBoneRagdollBehaviour
{
    void Do(float delay);
    void Init(PhysicsBody? rigidbody, ShapeCollider? collider, IRagdolledBoneObserver observer);
    void SetBoneData(BoneData boneData);
}

/// <summary>A ragdoll bone that can be switched between animation and physics.</summary>
public interface IRagdolledBone
{
    void SetState(RagdollAction action, float delay);
    void SetBoneData(BoneData boneData);
    BoneData GetBoneData();
    SceneObject GetGameObject();
    void SetActivateBehavior(BoneRagdollBehaviour behaviour);
    void SetDeactivateBehavior(BoneRagdollBehaviour behaviour);
}
