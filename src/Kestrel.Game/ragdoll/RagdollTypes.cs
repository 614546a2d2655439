using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Ragdoll.Bones;

namespace Ragdoll;

/// <summary>The settings of one return from ragdoll to animation. Passed by value.</summary>
public struct RagdollData
{
    public Vector3 LookVecotor;
    public bool RotateArmature;
    public float Delay;
    public string AnimationName;

    public RagdollData(Vector3 lookVecotor, bool rotateArmature, float delay, string animationName)
    {
        LookVecotor = lookVecotor;
        RotateArmature = rotateArmature;
        Delay = delay;
        AnimationName = animationName;
    }

    public readonly RagdollData Copy() => new(LookVecotor, RotateArmature, Delay, AnimationName);
}

/// <summary>What a body's ragdoll behaviours work on, built once by its controller. The bone array is shared, not copied.</summary>
public readonly struct RagdollParametrs
{
    public readonly CharacterMover? CharacterController;
    public readonly Transform? Hips;
    public readonly Transform? Armature;
    public readonly IRagdolledBone[]? RagdolledBones;
    public readonly IRagdollController? RagdollController;
    public readonly IRagdollControllerObserver? RagdollControllerObserver;
    public readonly WrittenBoneData? WrittenBoneData;

    public RagdollParametrs(IRagdolledBone[]? ragdolledBones, IRagdollController? ragdollController, IRagdollControllerObserver? observer, WrittenBoneData? writtenBoneData, Transform? hips, Transform? armature, CharacterMover? characterController)
    {
        RagdolledBones = ragdolledBones;
        RagdollController = ragdollController;
        RagdollControllerObserver = observer;
        WrittenBoneData = writtenBoneData;
        Hips = hips;
        Armature = armature;
        CharacterController = characterController;
    }

    /// <summary>True for the record no controller has built yet.</summary>
    public bool IsEmpty => CharacterController == null && Hips == null && Armature == null && RagdolledBones == null
        && RagdollController == null && RagdollControllerObserver == null && WrittenBoneData == null;
}

/// <summary>Switches a whole body between animation and ragdoll.</summary>
public interface IRagdollController
{
    bool TryActivate();
    bool TryDeactivate();
    RagdollParametrs GetRagdollParametrs();
    void SetActivateBehaviour(RagdollBehaviour behaviour);
    void SetDeactivateBehaviour(RagdollBehaviour behaviour);
}

/// <summary>Told when a body has become a ragdoll or an animated body again.</summary>
public interface IRagdollControllerObserver
{
    void SetRagdollState(RagdollAction action);
}

/// <summary>One way of switching a whole body.</summary>
public interface IRagdollBehaviour
{
    void Do(RagdollData data);
    void Init(RagdollParametrs parametrs);
}
