using System.Collections;
using BController.BaseBehaviours;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Tasks;

namespace Kestrel.Units.Behavior;

/// <summary>
/// Stuns the enemy for <c>_stanDuration</c> seconds after a hit: the stars show, the animator plays its stun,
/// and the first stun drops the listed weapons. When the time is up it clears "IsStunned" and lets the graph
/// move on at once. A stun that comes after the enemy lost its balance does nothing.
/// </summary>
public sealed class StunController : EnemyBehaviour
{
    private float _stanDuration = 2f;
    private ParticleEmitter? _stunEffect;
    private WeaponStaff[] _staff = Array.Empty<WeaponStaff>();
    private BehaviourControllerParameter? _isStunned;
    private FrameTask? _stunTask;
    private readonly Routine _stuns;

    public StunController() => _stuns = new Routine(CorWaitStun);

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (_behaviourController != null)
            _isStunned = Parameter("IsStunned");
        // The first stun in play makes no task of its own.
        _stuns.Prepare();
        _stunTask ??= NewIdleTask();
        // The stars' components are made the first time their object is active: switch them on and off once
        // now, at load, rather than in the frame of the first stun.
        // Their cue stays quiet for it: it belongs to a stun.
        if (_stunEffect is { IsDestroyed: false } effect && !effect.Owner.ActiveSelf)
        {
            var cues = effect.Owner.GetComponentsInChildren<Kestrel.Effects.SoundOnEnable>(includeInactive: true);
            foreach (var cue in cues)
                cue.Enabled = false;
            effect.Owner.SetActive(true);
            effect.Owner.SetActive(false);
            foreach (var cue in cues)
                cue.Enabled = true;
        }
    }

    protected override void OnEnter()
    {
        if (LiveController is not { } controller || controller.GetBool("BalanceIsLost"))
            return;
        DropWeapons();
        _stunTask = StartTask(_stuns.Next(), _stunTask);
        LiveAnimator?.SetBool("IsStunned", true);
        ShowEffect(true);
    }

    /// <summary>Leaving early hides the stars but leaves "IsStunned" and the animator's stun as they are.</summary>
    protected override void OnExit()
    {
        StopAllTasks();
        ShowEffect(false);
    }

    /// <summary>Drops every listed weapon, in order, with the enemy as the holder; later stuns drop nothing.</summary>
    public void DropWeapons()
    {
        var staff = _staff;
        _staff = Array.Empty<WeaponStaff>();
        foreach (var weapon in staff)
        {
            if (weapon != null && !weapon.IsDestroyed)
                weapon.Drop(_enemy);
        }
    }

    private void ShowEffect(bool on)
    {
        if (_stunEffect is { IsDestroyed: false } effect)
            effect.Owner.SetActive(on);
    }

    // The pass this run asks for may leave the node through its Stun -> Exit edge, which stops this very task:
    // the engine then finishes the step, so the animator and the stars are still put right below.
    private IEnumerator CorWaitStun(RoutineRun run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            yield return Wait.Seconds(_stanDuration);
            if (run.Stopped)
                continue;
            if (_isStunned != null)
                _isStunned.BoolValue = false;
            LiveController?.UpdateState();
            LiveAnimator?.SetBool("IsStunned", false);
            ShowEffect(false);
        }
    }
}
