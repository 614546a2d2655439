using System.Collections;
using System.Numerics;
using BController.BaseBehaviours;
using Kestrel.Engine.Tasks;
using Kestrel.GameManager;

namespace Kestrel.Units.Behavior;

/// <summary>
/// Notices the hero: every 0.2 s of game time it measures the distance to the main hero and switches the
/// enemy between calm and fight ("PlayerNear", the animator's "Fight"), tells whether the hero is within
/// hitting distance ("CloseToHit"), picks which living hero to fight and keeps the look point on the main hero.
/// </summary>
public sealed class PlayerDistanceChecker : EnemyBehaviour
{
    /// <summary>Seconds of game time between two measurements.</summary>
    public const float CheckPeriod = 0.2f;

    private float _detectPlayerDistance = 10f;
    private float _distanceToHitMelee = 2f;
    private float _distanceToHitRange = 8f;
    private bool _isRange;
    private BehaviourControllerParameter? _playerNearParameter;
    private BehaviourControllerParameter? _closeToHitParameter;
    private BehaviourControllerParameter? _balanceIsLost;
    private BehaviourControllerParameter? _isStanned;
    private FrameTask? _lookAtTask;
    private FrameTask? _checkTask;
    private float _distance;
    private float _distanceToHit;
    private readonly Routine _checks;
    private readonly Routine _lookAts;

    public PlayerDistanceChecker()
    {
        _checks = new Routine(CorCheckDistance);
        _lookAts = new Routine(CorLookAt);
    }

    public bool IsRange => _isRange;

    /// <summary>The last measured distance to the main hero.</summary>
    public float Distance => _distance;

    protected override void OnCreate() => _distanceToHit = _isRange ? _distanceToHitRange : _distanceToHitMelee;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (_enemyVariables != null)
            _enemyVariables.TargetPlayer = GeneralObjects.Instance?.PlayerController;
        if (_behaviourController == null)
            return;
        _playerNearParameter = Parameter("PlayerNear");
        _closeToHitParameter = Parameter("CloseToHit");
        _balanceIsLost = Parameter("BalanceIsLost");
        _isStanned = Parameter("IsStunned");
    }

    /// <summary>Starts checking at the end of this frame; a check still running from an earlier entry is stopped first.</summary>
    protected override void OnEnter() => _checkTask = StartTask(_checks.Next(), _checkTask);

    /// <summary>Only a fallen enemy stops checking and looking; otherwise both go on after the node is left.</summary>
    protected override void OnExit()
    {
        if (_balanceIsLost is { BoolValue: true })
            StopAllTasks();
    }

    private bool Measured => _playerNearParameter != null && _closeToHitParameter != null && _balanceIsLost != null && _isStanned != null;

    private IEnumerator CorCheckDistance(RoutineRun run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            yield return Wait.EndOfFrame;
            if (run.Stopped)
                continue;
            // An enemy cloned during a frame is entered before its first frame has come.
            while (!Ready)
            {
                yield return null;
                if (run.Stopped)
                    break;
            }
            if (run.Stopped || !Measured)
                continue;
            if (_enemyVariables != null && _enemyVariables.LiveTarget == null)
            {
                while (MainHero == null)
                {
                    yield return Wait.Seconds(CheckPeriod);
                    if (run.Stopped)
                        break;
                }
                if (run.Stopped)
                    continue;
                _enemyVariables.TargetPlayer = MainHero;
            }
            while (true)
            {
                if (!CheckOnce())
                    break;
                yield return Wait.Seconds(CheckPeriod);
                if (run.Stopped)
                    break;
            }
        }
    }

    /// <summary>One measurement and what follows from it; false when the enemy calmed for want of living heroes and checking ends.</summary>
    private bool CheckOnce()
    {
        // Always the main hero's distance, also while another hero is the one fought.
        if (MainHero is not { } main)
            return true;
        _distance = Vector3.Distance(Transform.Position, main.Position);
        if (_distance <= _detectPlayerDistance)
        {
            if (_enemyVariables?.LiveTarget is not { IsAlive: true } && !SetRandomPlayer())
            {
                SetCalm();
                return false;
            }
            if (CheckDistance())
                LiveController?.UpdateState();
            return true;
        }
        if (_closeToHitParameter!.BoolValue)
        {
            _closeToHitParameter.BoolValue = false;
            LiveController?.UpdateState();
        }
        if (_playerNearParameter!.BoolValue && !_balanceIsLost!.BoolValue)
            SetCalm();
        return true;
    }

    /// <summary>Updates "PlayerNear" and "CloseToHit" from the last distance; true when either changed.</summary>
    private bool CheckDistance()
    {
        bool changed = false;
        if (!_playerNearParameter!.BoolValue)
        {
            SetFight();
            changed = true;
        }
        if (_distance < _distanceToHit)
        {
            if (!_closeToHitParameter!.BoolValue)
            {
                _closeToHitParameter.BoolValue = true;
                changed = true;
            }
        }
        else if (_closeToHitParameter!.BoolValue)
        {
            _closeToHitParameter.BoolValue = false;
            changed = true;
        }
        return changed;
    }

    private void SetFight()
    {
        LiveAnimator?.SetBool("Fight", true);
        SetRandomPlayer();
        _playerNearParameter!.BoolValue = true;
        if (_enemyVariables != null)
            _enemyVariables.CurrentRotateSpeed = _enemyVariables.RotateSpeedInFight;
        _lookAtTask = StartTask(_lookAts.Next(), _lookAtTask);
    }

    private void SetCalm()
    {
        if (_enemyVariables != null)
            _enemyVariables.TargetPlayer = GeneralObjects.Instance?.PlayerController;
        _closeToHitParameter!.BoolValue = false;
        _playerNearParameter!.BoolValue = false;
        LiveAnimator?.SetBool("Fight", false);
        StopTask(_lookAtTask);
        LiveController?.UpdateState();
    }

    /// <summary>Fights a living hero picked at random; false, with nothing changed, when none lives.</summary>
    private bool SetRandomPlayer()
    {
        var heroes = GeneralObjects.Instance?.PlayerControllers;
        if (heroes == null || heroes.Count == 0)
            return false;
        var hero = heroes[Host.Random.Range(0, heroes.Count)];
        if (_enemyVariables != null)
            _enemyVariables.TargetPlayer = hero;
        return true;
    }

    private IEnumerator CorLookAt(RoutineRun run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            while (true)
            {
                if (_isStanned is not { BoolValue: true } && MainHero is { } main && _enemyVariables != null)
                    _enemyVariables.LookAtPoint = main.Position;
                yield return Wait.EndOfFrame;
                if (run.Stopped)
                    break;
            }
        }
    }
}
