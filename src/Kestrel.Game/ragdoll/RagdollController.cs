using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Units;
using Ragdoll.Bones;

namespace Ragdoll;

/// <summary>
/// Switches a character's body between animation and ragdoll through its activate and deactivate
/// behaviours, which report the new state back to it.
/// </summary>
public abstract class RagdollController : Component, IRagdollController, IRagdollControllerObserver
{
    protected WrittenBoneData? _writtenBoneData;
    protected RagdolledBone? _hips;
    protected Transform? _armature;
    protected CharacterMover? _characterController;
    protected IRagdolledBone[] _ragdolledBones = Array.Empty<IRagdolledBone>();
    protected IRagdollBehaviour? _ragdollActivator;
    protected IRagdollBehaviour? _ragdollDeactivator;
    protected bool _isRagdollActivated;
    protected RagdollParametrs _ragdollParametrs;

    public bool IsActivated => _isRagdollActivated;

    public IReadOnlyList<IRagdolledBone> RagdolledBones => _ragdolledBones;

    /// <summary>The record the behaviours work on; built on the first request and kept, so later field changes are not seen.</summary>
    public RagdollParametrs GetRagdollParametrs()
    {
        if (_ragdollParametrs.IsEmpty)
        {
            var hips = _hips != null && !_hips.IsDestroyed ? _hips.Transform : null;
            _ragdollParametrs = new RagdollParametrs(_ragdolledBones, this, this, _writtenBoneData, hips, _armature, _characterController);
        }
        return _ragdollParametrs;
    }

    public void SetActivateBehaviour(RagdollBehaviour behaviour)
    {
        _ragdollActivator = behaviour;
        behaviour.Init(GetRagdollParametrs());
    }

    public void SetDeactivateBehaviour(RagdollBehaviour behaviour)
    {
        _ragdollDeactivator = behaviour;
        behaviour.Init(GetRagdollParametrs());
    }

    public void SetRagdollState(RagdollAction action)
    {
        if (action == RagdollAction.Activate)
            _isRagdollActivated = true;
        else if (action == RagdollAction.Deactivate)
            _isRagdollActivated = false;
    }

    /// <summary>Makes the body a ragdoll; false (and nothing done) when it already is one.</summary>
    public virtual bool TryActivate()
    {
        if (_isRagdollActivated)
            return false;
        _ragdollActivator?.Do(default);
        return true;
    }

    /// <summary>Starts the return to animation; false when the body is not a ragdoll.</summary>
    public virtual bool TryDeactivate()
    {
        if (!_isRagdollActivated)
            return false;
        _ragdollDeactivator?.Do(default);
        return true;
    }

    /// <summary>Collects every ragdolled bone on this object and below, depth first.</summary>
    public virtual void SetBones()
    {
        _ragdolledBones = Owner.GetComponentsInChildren<IRagdolledBone>(includeInactive: true).ToArray();
    }
}

/// <summary>A ragdoll controller that installs its own behaviours and turns the body to a look point when it returns.</summary>
public class PrettyRagdollController : RagdollController
{
    protected Transform? _lookTransform;
    protected RagdollData _ragdollData;

    protected override void OnCreate()
    {
        SetBones();
        SetActivateBehaviour(Owner.AddComponent<RagdollActivator>());
        SetDeactivateBehaviour(Owner.AddComponent<RagdollDeactivator>());
    }

    protected override void OnFirstFrame()
    {
    }

    public override bool TryDeactivate()
    {
        if (!_isRagdollActivated)
            return false;
        var data = _ragdollData.Copy();
        data.AnimationName ??= "";
        if (_lookTransform != null && !_lookTransform.Owner.IsDestroyed)
            data.LookVecotor = _lookTransform.Position;
        _ragdollDeactivator?.Do(data);
        return true;
    }
}

/// <summary>An enemy's body: its bones pass contacts to the enemy and move to the ragdolled enemy layer when it falls.</summary>
public sealed class EnemyRagdoll : PrettyRagdollController
{
    /// <summary>The layer of an enemy's bones once its ragdoll is on.</summary>
    public const int RagdolledEnemyLayer = 22;

    private IUnit? _unit;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _unit = _characterController != null && !_characterController.IsDestroyed ? _characterController.Owner.GetComponent<IUnit>() : null;
        foreach (var bone in _ragdolledBones)
            bone.GetGameObject().AddComponent<EnemyBone>().Init(_unit);
    }

    public override bool TryActivate()
    {
        foreach (var bone in _ragdolledBones)
            bone.GetGameObject().Layer = RagdolledEnemyLayer;
        return base.TryActivate();
    }
}

/// <summary>A hero's body: a ragdoll for good, whose bones pass hits to the hero and keep to a speed limit.</summary>
public sealed class PlayerRagdoll : PrettyRagdollController
{
    private float _maxBonesVelocity = 25f;
    // The longest physics sub-step the hero's joints hold together at; the world is sub-stepped at least this finely.
    private float _maxSubstep = PhysicsWorld.MaxSubstep;
    private readonly List<PlayerBone> _bones = new();
    private IUnit? _unit;

    public IReadOnlyList<PlayerBone> Bones => _bones;

    public float MaxBonesVelocity => _maxBonesVelocity;

    protected override void OnCreate()
    {
        base.OnCreate();
        var world = PhysicsWorld.Of(Host);
        if (_maxSubstep > 0f && _maxSubstep < world.SubstepLength)
            world.SubstepLength = _maxSubstep;
    }

    protected override void OnFirstFrame()
    {
        _unit = Owner.GetComponent<IUnit>();
        foreach (var ragdolled in _ragdolledBones)
        {
            var bone = ragdolled.GetGameObject().AddComponent<PlayerBone>();
            _bones.Add(bone);
            bone.Init(_unit);
            bone.InitSpeed(_maxBonesVelocity);
        }
    }

    /// <summary>Sets the speed limit of every hero bone.</summary>
    public void SetBoneSpeed(float speed)
    {
        foreach (var bone in _bones)
            bone.InitSpeed(speed);
    }
}
