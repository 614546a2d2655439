using System.Numerics;
using BController;
using BController.BaseBehaviours;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.GameManager;

namespace Kestrel.Units.Behavior;

/// <summary>
/// The base of every enemy node: on its first frame it finds the enemy it drives, the graph's shared values,
/// the enemy's mover and its animator. Whatever of them is destroyed later (the animator when the body falls,
/// a hero that died) reads as absent.
/// </summary>
public abstract class EnemyBehaviour : BaseBehaviour
{
    protected StrongEnemy? _enemy;
    protected EnemyVariables? _enemyVariables;
    protected CharacterMover? _characterController;
    protected AnimationStateMachine? _animator;
    private bool _ready;

    /// <summary>True once the first-frame hook has found the node's companions.</summary>
    protected bool Ready => _ready;

    protected AnimationStateMachine? LiveAnimator => _animator is { IsDestroyed: false } animator ? animator : null;

    protected CharacterMover? LiveMover => _characterController is { IsDestroyed: false } mover ? mover : null;

    protected BehaviourController? LiveController => _behaviourController is { IsDestroyed: false } controller ? controller : null;

    /// <summary>The scene's main hero, unless it has been destroyed.</summary>
    protected static PlayerController? MainHero => GeneralObjects.Instance?.PlayerController is { IsDestroyed: false } hero ? hero : null;

    /// <summary>Subclasses that override it call it first. A node on a child of the enemy finds the enemy and its mover above it.</summary>
    protected override void OnFirstFrame()
    {
        _enemy ??= Owner.GetComponentInParent<StrongEnemy>();
        _enemyVariables = _behaviourController?.BehaviourVariables as EnemyVariables;
        _characterController = Owner.GetComponentInParent<CharacterMover>();
        _animator = _enemy?.Animator;
        _ready = true;
        if (_behaviourController == null)
            Host.Log.Error($"{GetType().Name} on '{Owner.Name}' has no BehaviourController: it is missing from its graph's Behaviours");
    }

    /// <summary>The controller's parameter of that name; null (the error logged by the lookup) when the node has no controller.</summary>
    protected BehaviourControllerParameter? Parameter(string name) => _behaviourController?.Parameters[name];
}

/// <summary>The working values an enemy's nodes share: the hero it fights, its muzzle, where it looks and how fast it turns.</summary>
public class EnemyVariables : BehaviourVariables
{
    public PlayerController? TargetPlayer;
    public Transform? ShootTransform;
    public Vector3 LookAtPoint;
    public float RotateSpeedDefault = 180f;
    public float RotateSpeedInFight = 360f;
    public float CurrentRotateSpeed;

    /// <summary>The hero the enemy fights, unless it has been destroyed.</summary>
    public PlayerController? LiveTarget => TargetPlayer is { IsDestroyed: false } hero ? hero : null;
}
