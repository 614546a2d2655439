using System.Collections;
using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Tasks;
using Ragdoll.Bones;

namespace Ragdoll;

/// <summary>One way of switching a whole body; keeps its own copy of the controller's record.</summary>
public abstract class RagdollBehaviour : Component, IRagdollBehaviour
{
    protected RagdollParametrs _ragdollParametrs;
    protected AnimationStateMachine? _animator;

    public void Init(RagdollParametrs parametrs) => _ragdollParametrs = parametrs;

    public abstract void Do(RagdollData data);
}

/// <summary>Makes the body a ragdoll at once: the mover and the animator go, every bone is freed.</summary>
public class RagdollActivator : RagdollBehaviour
{
    public override void Do(RagdollData data)
    {
        var mover = _ragdollParametrs.CharacterController;
        if (mover != null && !mover.IsDestroyed)
            mover.Enabled = false;
        // The animator is destroyed here and made afresh on the way back.
        var animator = Owner.GetComponent<AnimationStateMachine>();
        if (animator != null)
            Host.Destroy(animator);
        var bones = _ragdollParametrs.RagdolledBones;
        if (bones != null)
        {
            foreach (var bone in bones)
                bone.SetState(RagdollAction.Activate, 0f);
        }
        _ragdollParametrs.RagdollControllerObserver?.SetRagdollState(RagdollAction.Activate);
    }
}

/// <summary>The enemy's alternative activate behaviour: also puts every bone on the dropped-weapon layer.</summary>
public sealed class EnemyRagdollActivatorBehaviour : RagdollActivator
{
    /// <summary>The layer the enemy activate behaviour puts bones on.</summary>
    public const int ActivatedEnemyBoneLayer = 30;

    public override void Do(RagdollData data)
    {
        base.Do(data);
        Host.Log.Info("activate");
        var bones = _ragdollParametrs.RagdolledBones;
        if (bones == null)
            return;
        foreach (var bone in bones)
            bone.GetGameObject().Layer = ActivatedEnemyBoneLayer;
    }
}

/// <summary>
/// The return from ragdoll to animation: the body is gathered under its armature, the mover dropped to the
/// ground below the hips, the bones taken back one by one, and after the delay the animator returns with its
/// layers faded in over 50 frames.
/// </summary>
public sealed class RagdollDeactivator : RagdollBehaviour
{
    private const float FadeStep = 0.02f;

    private AnimationGraphAsset? _runtimeAnimatorController;
    private RagdollData _ragdollData;
    private FrameTask? _corDeactivator;

    public bool IsReturning => _corDeactivator != null;

    protected override void OnCreate()
    {
        _animator = Owner.GetComponent<AnimationStateMachine>();
        if (_animator == null)
        {
            Host.Log.Error("Animator of Gameobject " + Owner.Name + " has no");
            return;
        }
        _runtimeAnimatorController = _animator.Graph;
    }

    public override void Do(RagdollData data)
    {
        if (_corDeactivator != null)
            return;
        _ragdollData = data;
        _ragdollData.AnimationName ??= "";
        if (_ragdollParametrs.RagdollController != null)
            _ragdollParametrs = _ragdollParametrs.RagdollController.GetRagdollParametrs();
        var mover = _ragdollParametrs.CharacterController;
        if (mover != null && mover.IsDestroyed)
            mover = null;
        var armature = _ragdollParametrs.Armature;
        var hips = _ragdollParametrs.Hips;
        if (armature != null && armature.Owner.IsDestroyed)
            armature = null;
        if (hips != null && hips.Owner.IsDestroyed)
            hips = null;

        if (mover != null)
            mover.Enabled = false;
        armature?.SetParent(null, keepWorldPlacement: true);
        hips?.SetParent(null, keepWorldPlacement: true);
        if (hips != null)
        {
            if (mover != null)
                mover.Transform.Position = hips.Position;
            if (armature != null)
                armature.Position = hips.Position;
        }
        if (mover != null)
        {
            if (_ragdollData.RotateArmature)
            {
                var look = _ragdollData.LookVecotor;
                look.Y = mover.Transform.Position.Y;
                var flat = look - mover.Transform.Position;
                if (flat.LengthSquared() > 1e-8f)
                    mover.Transform.Rotation = Rotations.LookRotation(flat);
            }
            mover.Enabled = true;
            mover.Move(new Vector3(0f, -100f, 0f));
        }
        if (armature != null)
        {
            armature.SetParent(Transform, keepWorldPlacement: true);
            if (_ragdollData.RotateArmature)
                armature.LocalRotation = Rotations.FromEuler(new Vector3(-90f, 0f, 0f));
            hips?.SetParent(armature, keepWorldPlacement: true);
        }
        var bones = _ragdollParametrs.RagdolledBones;
        if (bones != null)
        {
            foreach (var bone in bones)
                bone.SetState(RagdollAction.Deactivate, _ragdollData.Delay);
        }
        _corDeactivator = StartTask(CorWait(_ragdollData.Delay));
    }

    private IEnumerator CorWait(float delay)
    {
        yield return Wait.Seconds(delay);
        _animator = Owner.AddComponent<AnimationStateMachine>();
        if (_runtimeAnimatorController != null)
            _animator.Graph = _runtimeAnimatorController;
        if (!string.IsNullOrEmpty(_ragdollData.AnimationName))
            _animator.Play(_ragdollData.AnimationName);
        int layers = _animator.LayerCount;
        for (int i = 0; i < layers; i++)
            _animator.SetLayerWeight(i, 0f);
        while (true)
        {
            // The fade is counted in frames. It ends when the second layer is full, or, for a machine with fewer
            // layers, once every layer is: waiting for a second layer that does not exist would never end.
            bool finished = false;
            bool allFull = true;
            for (int i = 0; i < layers; i++)
            {
                float weight = MathF.Min(1f, _animator.GetLayerWeight(i) + FadeStep);
                _animator.SetLayerWeight(i, weight);
                if (weight < 1f)
                    allFull = false;
                if (i == 1 && weight >= 1f)
                    finished = true;
            }
            if (layers < 2 && allFull)
                finished = true;
            yield return Wait.EndOfFrame;
            if (finished)
                break;
        }
        _corDeactivator = null;
        _ragdollParametrs.RagdollControllerObserver?.SetRagdollState(RagdollAction.Deactivate);
    }
}
