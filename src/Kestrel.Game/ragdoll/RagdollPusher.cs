using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Ragdoll.Bones;

namespace Ragdoll;

/// <summary>A force for some bones of a body: every bone of the listed kinds and every listed bone. Passed by value.</summary>
public struct RagdollPushData
{
    public BoneType[]? BoneTypes;
    public IRagdolledBone[]? RagdolledBones;
    public Vector3 Velocity;

    public RagdollPushData(Vector3 velocity, BoneType[]? boneTypes, IRagdolledBone[]? ragdolledBones)
    {
        Velocity = velocity;
        BoneTypes = boneTypes;
        RagdolledBones = ragdolledBones;
    }
}

/// <summary>Applies forces to a ragdoll's bones from outside.</summary>
public interface IRagdollPusher
{
    void Init(IRagdolledBone[] ragdolledBones);
    void Push(RagdollPushData data);
    void Push(Vector3 direction);
    void PushBones(IRagdolledBone[] ragdolledBones, Vector3 velocity);
}

/// <summary>The bones a pusher works on, given by <see cref="Init"/>; none until then.</summary>
public abstract class RagdollPusher : Component, IRagdollPusher
{
    protected IRagdolledBone[]? _ragdolledBones;

    public virtual void Init(IRagdolledBone[] ragdolledBones) => _ragdolledBones = ragdolledBones;

    public abstract void Push(RagdollPushData data);

    public abstract void Push(Vector3 direction);

    public abstract void PushBones(IRagdolledBone[] ragdolledBones, Vector3 velocity);

    /// <summary>A new array of the bones of that kind, in the pusher's order.</summary>
    protected IRagdolledBone[] GetBonesByTypes(BoneType boneType)
    {
        if (_ragdolledBones == null)
            return Array.Empty<IRagdolledBone>();
        int count = 0;
        foreach (var bone in _ragdolledBones)
        {
            if (bone.GetBoneData().BoneType == boneType)
                count++;
        }
        var result = new IRagdolledBone[count];
        int index = 0;
        foreach (var bone in _ragdolledBones)
        {
            if (bone.GetBoneData().BoneType == boneType)
                result[index++] = bone;
        }
        return result;
    }
}

/// <summary>Pushes bones with a continuous force: the change of speed is the force times one physics step over the bone's mass.</summary>
public sealed class PrettyRagdollPusher : RagdollPusher
{
    public override void PushBones(IRagdolledBone[] ragdolledBones, Vector3 velocity)
    {
        // A non-finite force would poison the body; nothing pushes with one on purpose.
        if (!float.IsFinite(velocity.X) || !float.IsFinite(velocity.Y) || !float.IsFinite(velocity.Z))
            return;
        foreach (var bone in ragdolledBones)
        {
            var body = bone.GetBoneData().Rigidbody;
            if (body != null && !body.IsDestroyed)
                body.AddForce(velocity, PushMode.Continuous);
        }
    }

    public override void Push(Vector3 direction)
    {
        if (_ragdolledBones != null)
            PushBones(_ragdolledBones, direction);
    }

    public override void Push(RagdollPushData data)
    {
        if (data.BoneTypes is { Length: > 0 })
        {
            foreach (var type in data.BoneTypes)
                PushBones(GetBonesByTypes(type), data.Velocity);
        }
        if (data.RagdolledBones is { Length: > 0 })
            PushBones(data.RagdolledBones, data.Velocity);
    }
}
