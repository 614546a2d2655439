using System.Collections;
using System.Numerics;
using BController.BaseBehaviours;
using Effects;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Tasks;
using Kestrel.GameManager;

namespace Kestrel.Units.Behavior;

/// <summary>One point of a route: where to go, and a delay stored with it that the walkers do not use.</summary>
public struct MoveData
{
    public Vector3 Point;
    public float Delay;

    public MoveData(Vector3 point, float delay = 0f)
    {
        Point = point;
        Delay = delay;
    }
}

/// <summary>
/// Walks the enemy round a closed route with its mover, one leg per entry of the node: it starts each leg at
/// <c>_moveSpeed</c>, slows towards <c>_minMoveSpeed</c> within <c>_distanceToStartRotate</c> of the point it walks
/// to while asking the graph ("Rotate") to turn it towards the point after, and clears "Move" when it is within
/// 1 unit. It never sets "Move" itself: the turner does once the enemy faces its point.
/// </summary>
public class StrongEnemyMoveBeahviour : EnemyBehaviour
{
    /// <summary>How near a point counts as arrived.</summary>
    public const float ArrivalDistance = 1f;

    protected List<MoveData> _moveDatas = new();
    protected float _moveSpeed = 2f;
    protected float _minMoveSpeed = 0.5f;
    protected float _slowSpeedDelta = 2f;
    protected float _distanceToStartRotate = 2f;
    protected MoveData _currentPoint;
    protected MoveData _nextPoint;
    protected BehaviourControllerParameter? _rotateParameter;
    protected int _currentPointNum;
    protected int _nextPointNum = 1;
    protected float _currentMoveSpeed;

    private readonly Routine _walks;
    private FrameTask? _walkTask;

    public StrongEnemyMoveBeahviour() => _walks = new Routine(CorMove);

    public MoveData CurrentPoint => _currentPoint;

    public MoveData NextPoint => _nextPoint;

    public float CurrentMoveSpeed => _currentMoveSpeed;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (_behaviourController != null)
            _rotateParameter = Parameter("Rotate");
    }

    /// <summary>With two points or more: the next leg begins at the end of this frame. With one or none nothing happens.</summary>
    protected override void OnEnter()
    {
        if (_moveDatas.Count <= 1)
            return;
        SetNextPoint();
        _walkTask = StartTask(_walks.Next(), _walkTask);
    }

    /// <summary>Stops where the enemy is; the animator's walk ends.</summary>
    protected override void OnExit()
    {
        LiveAnimator?.SetBool("Move", false);
        StopAllTasks();
    }

    /// <summary>Both indices go one on round the route; the enemy will look at the point after the one it walks to.</summary>
    public void SetNextPoint()
    {
        int count = _moveDatas.Count;
        if (count == 0)
            return;
        _currentPointNum++;
        _nextPointNum++;
        if (_currentPointNum >= count)
        {
            _currentPointNum = 0;
            _nextPointNum = 1;
        }
        if (_nextPointNum >= count)
            _nextPointNum = 0;
        _currentPoint = _moveDatas[_currentPointNum];
        _nextPoint = _moveDatas[_nextPointNum];
        if (_enemyVariables != null)
            _enemyVariables.LookAtPoint = _nextPoint.Point;
    }

    /// <summary>The enemy's transform: its unit's, or the node's own object's.</summary>
    protected Transform Body => _enemy is { IsDestroyed: false } enemy ? enemy.Transform : Transform;

    private bool Rotating => _rotateParameter is { BoolValue: true };

    /// <summary>Sets "Rotate" and lets the graph act on it at once; false when that pass left this node.</summary>
    private bool AskToTurn()
    {
        if (_rotateParameter != null)
            _rotateParameter.BoolValue = true;
        LiveController?.UpdateState();
        return IsActive;
    }

    private IEnumerator CorMove(RoutineRun run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            yield return Wait.EndOfFrame;
            if (run.Stopped)
                continue;
            LiveAnimator?.SetBool("Move", true);
            _currentMoveSpeed = _moveSpeed;
            if (_enemyVariables != null)
                _enemyVariables.LookAtPoint = _currentPoint.Point;
            if (!AskToTurn())
                continue;
            while (true)
            {
                var position = Body.Position;
                float distance = Vector3.Distance(position, _currentPoint.Point);
                float dt = Host.Clock.DeltaTime;
                if (distance < _distanceToStartRotate)
                {
                    if (_enemyVariables != null)
                    {
                        _enemyVariables.LookAtPoint = _nextPoint.Point;
                        _enemyVariables.CurrentRotateSpeed = _enemyVariables.RotateSpeedDefault;
                    }
                    _currentMoveSpeed = Vectors.MoveTowards(_currentMoveSpeed, _minMoveSpeed, _slowSpeedDelta * dt);
                    if (!Rotating && !AskToTurn())
                        break;
                }
                if (distance > ArrivalDistance)
                {
                    LiveMover?.Move(Vectors.NormalizedOrZero(_currentPoint.Point - position) * (_currentMoveSpeed * dt));
                    yield return Wait.EndOfFrame;
                    if (run.Stopped)
                        break;
                    continue;
                }
                if (!Rotating)
                {
                    if (!AskToTurn())
                        break;
                    if (_enemyVariables != null)
                        _enemyVariables.CurrentRotateSpeed = _enemyVariables.RotateSpeedDefault;
                }
                LiveController?.SetBool("Move", false);
                LiveAnimator?.SetBool("Move", false);
                break;
            }
        }
    }
}

/// <summary>
/// Turns the enemy about the vertical towards its look point at <c>CurrentRotateSpeed</c>; once it faces it
/// within 4 degrees it clears "Rotate" and asks the graph to walk ("Move").
/// </summary>
public class StrongEnemyRotateBeahviour : EnemyBehaviour
{
    /// <summary>Below this many degrees from its look point the enemy counts as facing it.</summary>
    public const float FacingAngle = 4f;

    // An angle of exactly 4 degrees, measured between two rotations, comes out a hair either side of 4.
    private const float AngleNoise = 1e-3f;

    private BehaviourControllerParameter? _rotateParameter;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (_behaviourController != null)
            _rotateParameter = Parameter("Rotate");
    }

    protected override void OnEnter() => LiveAnimator?.SetBool("Rotate", true);

    protected override void ControllerUpdate()
    {
        if (_enemyVariables is not { } variables)
            return;
        var body = _enemy is { IsDestroyed: false } enemy ? enemy.Transform : Transform;
        var position = body.Position;
        // The stored look point is flattened to the enemy's height.
        variables.LookAtPoint.Y = position.Y;
        var target = Rotations.LookRotation(variables.LookAtPoint + new Vector3(0f, 0f, -1f) - position, Vector3.UnitY);
        body.Rotation = Rotations.RotateTowards(body.Rotation, target, variables.CurrentRotateSpeed * Host.Clock.DeltaTime);
        if (Rotations.Angle(body.Rotation, target) < FacingAngle - AngleNoise)
        {
            if (_rotateParameter != null)
                _rotateParameter.BoolValue = false;
            LiveController?.SetBool("Move", true);
            LiveAnimator?.SetBool("Rotate", false);
        }
    }
}

/// <summary>
/// Jumps the enemy to the next point of its route <c>_teleportDelay</c> seconds after each entry, with a flash
/// where it leaves and one where it lands: "Move" is set on entry and cleared on landing.
/// </summary>
public class TeleportMoveBehaviour : StrongEnemyMoveBeahviour
{
    private float _teleportDelay = 3f;
    private readonly Routine _teleports;
    private FrameTask? _teleportTask;

    public TeleportMoveBehaviour() => _teleports = new Routine(CorTeleport);

    protected override void OnEnter()
    {
        // Only this node's own jump is called off: the look at its edges that its entry started stays.
        StopTask(_teleportTask);
        _teleportTask = StartTask(_teleports.Next(), _teleportTask);
        LiveController?.SetBool("Move", true);
    }

    /// <summary>Jumps at once and calls off the pending jump.</summary>
    public void MoveImmediate()
    {
        Move();
        StopTask(_teleportTask);
    }

    private void Move()
    {
        // An empty route has nowhere to go.
        if (_moveDatas.Count == 0)
            return;
        EffectsManager.Instance?.CreateEffect(EffectType.TeleportIn, Body.Position);
        MoveToNextPoint();
        EffectsManager.Instance?.CreateEffect(EffectType.TeleportOut, Body.Position);
    }

    private void MoveToNextPoint()
    {
        _currentPointNum++;
        if (_currentPointNum >= _moveDatas.Count)
            _currentPointNum = 0;
        _currentPoint = _moveDatas[_currentPointNum];
        Body.Position = _currentPoint.Point;
        LiveController?.SetBool("Move", false);
    }

    private IEnumerator CorTeleport(RoutineRun run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            yield return Wait.Seconds(_teleportDelay);
            if (run.Stopped)
                continue;
            Move();
        }
    }
}

/// <summary>
/// Glides the enemy along a spline path at <c>_speed</c> while the node is active, looking a little ahead along
/// it, round and round. The path is taken off the enemy on the first frame so that it stays where it was laid.
/// </summary>
public class FlyMoveBehaviour : EnemyBehaviour
{
    /// <summary>How far ahead along the path the enemy looks.</summary>
    public const float LookAhead = 0.1f;

    private SplinePath? _path;
    private float _speed = 2f;
    private float pathDistance;

    public float PathDistance => pathDistance;

    public SplinePath? Path => _path;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (_path is not { IsDestroyed: false } path)
            return;
        var body = _enemy is { IsDestroyed: false } enemy ? enemy.Transform : Transform;
        float s = body.LocalScale.X;
        path.Transform.SetParent(TrashCollector.HolderFor(this));
        path.Transform.LocalScale = new Vector3(s * s, s * s, path.Transform.LocalScale.Y);
    }

    protected override void ControllerUpdate()
    {
        if (_path is not { IsDestroyed: false } path)
            return;
        pathDistance += _speed * Host.Clock.DeltaTime;
        var body = _enemy is { IsDestroyed: false } enemy ? enemy.Transform : Transform;
        body.Position = path.PointAtDistance(pathDistance);
        if (_enemyVariables != null)
            _enemyVariables.LookAtPoint = path.PointAtDistance(pathDistance + LookAhead);
    }
}

/// <summary>
/// Bends the enemy's upper body towards the hero it fights: its aim constraints fade in at <c>_delta</c> per
/// second on entry (once per physics step) and out on exit, and the aim target follows the hero's hips in x and y
/// at <c>_aimSpeed</c>, keeping its own z; it holds still while the enemy is stunned.
/// </summary>
public class UnitRotateVertical : EnemyBehaviour
{
    private AimConstraint[] _aimConstraints = Array.Empty<AimConstraint>();
    private Transform? _target;
    private float _delta = 2f;
    private float _aimSpeed = 5f;
    private bool _rotate;
    private BehaviourControllerParameter? _isStanned;
    private float _startZ;
    private Transform? _hips;
    private readonly Routine<float> _weights;
    private readonly Routine _follows;
    private FrameTask? _weightTask;
    private FrameTask? _followTask;

    public UnitRotateVertical()
    {
        _weights = new Routine<float>(CorWeight);
        _follows = new Routine(CorFollow);
    }

    /// <summary>Stored with the node for authoring; nothing acts on it.</summary>
    public bool Rotate => _rotate;

    /// <summary>The weight of the first aim constraint (0 with none).</summary>
    public float Weight => FirstConstraint?.Weight ?? 0f;

    private AimConstraint? FirstConstraint => _aimConstraints is { Length: > 0 } c && c[0] is { IsDestroyed: false } first ? first : null;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (_behaviourController != null)
            _isStanned = Parameter("IsStunned");
        if (_target is { Owner.IsDestroyed: false } target)
            _startZ = target.Position.Z;
    }

    protected override void OnEnter()
    {
        // No hero to aim at yet: nothing to do.
        if (_enemyVariables?.LiveTarget is not { } hero)
            return;
        _hips = hero.Hips;
        StopOwnTasks();
        _weightTask = StartTask(_weights.Next(1f), _weightTask);
        _followTask = StartTask(_follows.Next(), _followTask);
    }

    protected override void OnExit()
    {
        StopOwnTasks();
        _weightTask = StartTask(_weights.Next(0f), _weightTask);
    }

    // Only the fade and the follow: the look at its edges that an entry starts stays.
    private void StopOwnTasks()
    {
        StopTask(_weightTask);
        StopTask(_followTask);
    }

    private IEnumerator CorWeight(RoutineRun<float> run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            float target = run.Args;
            while (FirstConstraint is { } first && first.Weight != target)
            {
                float weight = Vectors.MoveTowards(first.Weight, target, _delta * Host.Clock.FixedStep);
                foreach (var constraint in _aimConstraints)
                {
                    if (constraint is { IsDestroyed: false })
                        constraint.Weight = weight;
                }
                yield return Wait.PhysicsStep;
                if (run.Stopped)
                    break;
            }
        }
    }

    private IEnumerator CorFollow(RoutineRun run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            while (FirstConstraint is { Weight: > 0f })
            {
                if (_isStanned is not { BoolValue: true } && _target is { Owner.IsDestroyed: false } target && _hips is { Owner.IsDestroyed: false } hips)
                {
                    float t = Math.Clamp(_aimSpeed * Host.Clock.DeltaTime, 0f, 1f);
                    var p = target.Position;
                    var h = hips.Position;
                    target.Position = new Vector3(p.X + (h.X - p.X) * t, p.Y + (h.Y - p.Y) * t, _startZ);
                }
                yield return Wait.EndOfFrame;
                if (run.Stopped)
                    break;
            }
        }
    }
}
