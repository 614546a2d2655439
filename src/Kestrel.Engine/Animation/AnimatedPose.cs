using System.Numerics;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Animation;

/// <summary>
/// Lets a bone take its animated pose itself instead of having the machine write its transform. Without one the
/// machine writes the transform, and physics drives a kinematic body towards it by velocity at the next step,
/// which is the normal hand-over. A bone component implements this when it must treat the pose differently,
/// for example ignore it while it is a free ragdoll bone although a machine still runs above it.
/// </summary>
public interface IAnimatedPoseReceiver
{
    /// <summary>
    /// Runs in the animation phase of every frame in which a machine updates <paramref name="bone"/>, after all
    /// layers were blended; <paramref name="pose"/> holds the animated local values.
    /// </summary>
    void ReceivePose(Transform bone, in AnimatedPose pose);
}

/// <summary>The local placement a machine computed for one bone this frame; only the animated parts are present.</summary>
public readonly struct AnimatedPose
{
    /// <summary>Creates a pose; the flags say which parts the machine animates.</summary>
    public AnimatedPose(bool hasPosition, Vector3 localPosition, bool hasRotation, Quaternion localRotation, bool hasScale, Vector3 localScale)
    {
        HasPosition = hasPosition;
        LocalPosition = localPosition;
        HasRotation = hasRotation;
        LocalRotation = localRotation;
        HasScale = hasScale;
        LocalScale = localScale;
    }

    /// <summary>True when the machine animates the bone's position.</summary>
    public bool HasPosition { get; }

    /// <summary>The animated local position.</summary>
    public Vector3 LocalPosition { get; }

    /// <summary>True when the machine animates the bone's rotation.</summary>
    public bool HasRotation { get; }

    /// <summary>The animated local rotation.</summary>
    public Quaternion LocalRotation { get; }

    /// <summary>True when the machine animates the bone's scale.</summary>
    public bool HasScale { get; }

    /// <summary>The animated local scale.</summary>
    public Vector3 LocalScale { get; }

    /// <summary>Writes the animated parts to <paramref name="bone"/>, as the machine does for bones without a receiver.</summary>
    public void ApplyTo(Transform bone)
    {
        if (HasPosition && bone.LocalPosition != LocalPosition)
            bone.LocalPosition = LocalPosition;
        if (HasRotation && bone.LocalRotation != LocalRotation)
            bone.LocalRotation = LocalRotation;
        if (HasScale && bone.LocalScale != LocalScale)
            bone.LocalScale = LocalScale;
    }
}
