using System.Collections;
using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Ragdoll;

namespace Kestrel.Units.Behavior;

/// <summary>
/// Keeps the enemy pressed to the ground and declares it off balance ("BalanceIsLost") when its mover is
/// still off the ground 0.1 s after a frame in which it was found so; the checks begin a second after entry.
/// </summary>
public sealed class EnemyGroundChecker : EnemyBehaviour
{
    /// <summary>How long after an off-ground frame the mover is looked at again.</summary>
    public const float LedgeDelay = 0.1f;
    /// <summary>How long after entry the checks begin.</summary>
    public const float SettleTime = 1f;

    private float _gravity = 9.8f;
    // Checks that run at once at most: one starts on every off-ground frame and lasts the ledge delay.
    private const int ChecksAhead = 8;

    private FrameTask? _groundWait;
    private readonly Routine _waits;
    private readonly Routine _checks;
    // The checks' handles, taken again once their check has ended, so a fall costs no new task objects.
    private readonly FrameTask?[] _checkTasks = new FrameTask?[ChecksAhead];

    public EnemyGroundChecker()
    {
        _waits = new Routine(CorGroundWait);
        _checks = new Routine(CorGroundCheck);
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _checks.Prepare(ChecksAhead);
        for (int i = 0; i < _checkTasks.Length; i++)
            _checkTasks[i] ??= NewIdleTask();
    }

    protected override void OnEnter() => _groundWait = StartTask(_waits.Next(), _groundWait);

    protected override void OnExit() => StopAllTasks();

    /// <summary>The mover, while it can move (a fallen body's is switched off).</summary>
    private Engine.Physics.CharacterMover? Mover => LiveMover is { IsActiveAndEnabled: true } mover ? mover : null;

    private void Press()
    {
        if (Mover is { } mover)
            mover.Move(new Vector3(0f, -1f, 0f) * (_gravity * Host.Clock.DeltaTime));
    }

    private IEnumerator CorGroundWait(RoutineRun run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            yield return Wait.EndOfFrame;
            if (run.Stopped)
                continue;
            Mover?.Move(new Vector3(0f, -1f, 0f));
            yield return Wait.Seconds(SettleTime);
            if (run.Stopped)
                continue;
            while (true)
            {
                Press();
                // One check of its own for every frame found off the ground, as the ledge rule is written.
                if (Mover is { IsGrounded: false })
                    StartTaskOnFreeHandle(_checks.Next(), _checkTasks);
                yield return Wait.EndOfFrame;
                if (run.Stopped)
                    break;
            }
        }
    }

    private IEnumerator CorGroundCheck(RoutineRun run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            yield return Wait.Seconds(LedgeDelay);
            if (run.Stopped)
                continue;
            Press();
            if (Mover is { IsGrounded: false } && LiveController is { } controller)
                controller.SetBool("BalanceIsLost", true);
        }
    }
}

/// <summary>Takes the enemy's animation rig apart for good and lets its body fall as a ragdoll.</summary>
public sealed class BalanceController : EnemyBehaviour
{
    private EnemyRagdoll? _enemyRagdoll;
    private RigRoot? _rigBuilder;
    private RigLayer? _rig;
    private BoneGizmo? _boneRenderer;
    private AimConstraint? _multiAimConstraint;

    protected override void OnEnter()
    {
        DestroyLive(_rigBuilder);
        DestroyLive(_rig);
        DestroyLive(_multiAimConstraint);
        DestroyLive(_boneRenderer);
        if (_enemyRagdoll is { IsDestroyed: false } ragdoll)
            ragdoll.TryActivate();
    }

    private void DestroyLive(Component? component)
    {
        if (component is { IsDestroyed: false })
            Host.Destroy(component);
    }
}

/// <summary>Drops its listed weapons once, when entered, and switches itself off at once.</summary>
public sealed class DropBehaviour : EnemyBehaviour
{
    private Staff[] _staffToDrop = Array.Empty<Staff>();

    protected override void OnEnter()
    {
        foreach (var staff in _staffToDrop)
        {
            if (staff != null && !staff.IsDestroyed)
                staff.Drop(null);
        }
        Deactivate();
    }
}
