using System.Collections;
using System.Numerics;
using BController;
using BController.BaseBehaviours;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Tasks;
using Kestrel.HitSystem;

namespace Kestrel.Units.Behavior;

/// <summary>
/// The base of every attack node. While the node is active it attacks the hero it fights at a fixed cadence:
/// every <c>_attackDelay</c> seconds it tries, and a try does something only when the hero is within the node's
/// vertical angle window. Entering clears "AttackEnd"; leaving stops the cadence and whatever attack is under way.
/// The earliest time of the next attack outlives the node's stays, so with <c>_attackBefereCD</c> set a node
/// entered again attacks as soon as the previous stay's cooldown has run out.
/// </summary>
public abstract class EnemyHitBeahviour : EnemyBehaviour
{
    /// <summary>No wait for the next attack is longer than this, however far off the stored time is.</summary>
    public const float LongestWait = 100f;

    protected float _attackDelay = 1f;
    protected float _damage = 1f;
    protected float _animationDelay = 0.3f;
    protected float _attackPushForce = 10f;
    protected float _minLimitAngle;
    protected float _maxLimitAngle = 180f;
    protected bool _attackBefereCD;
    protected float _timeNextHit;
    protected BehaviourControllerParameter? _closeToHitParameter;
    // The cue of an attack (a swing, a throw), played as each attack that passed the angle check starts.
    private SoundEmitter? _attackSound;

    private readonly Routine _attacks;
    private readonly Routine _animations;
    private FrameTask? _attackTask;
    private FrameTask? _animationTask;

    protected EnemyHitBeahviour()
    {
        _attacks = new Routine(CorAttack);
        _animations = new Routine(CorAttackAnimation);
    }

    /// <summary>The game time before which no attack comes.</summary>
    public float TimeNextHit => _timeNextHit;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (_behaviourController != null)
            _closeToHitParameter = Parameter("CloseToHit");
    }

    protected override void OnEnter()
    {
        LiveController?.SetBool("AttackEnd", false);
        _attackTask = StartTask(_attacks.Next(), _attackTask);
    }

    // Leaving cancels a wind-up, a volley or a burst in progress, with the "AttackEnd" it would have set.
    protected override void OnExit() => StopAllTasks();

    protected override void OnDeactivate() => StopAllTasks();

    /// <summary>Attacks at once, outside the cadence.</summary>
    public void AttackImmediate() => Attack();

    /// <summary>The enemy's position: its unit's, or the node's own object's when it has none.</summary>
    protected Vector3 EnemyPosition => (_enemy is { IsDestroyed: false } enemy ? enemy.Transform : Transform).Position;

    /// <summary>
    /// True when the hero fought is within the angle window: the angle between the world up axis and the way from
    /// the hero to the enemy (0 with the enemy straight above, 180 straight below), bounds included.
    /// </summary>
    public bool CheckHitPossible()
    {
        if (_enemyVariables?.LiveTarget is not { } hero)
            return false;
        // A hero on the enemy's very spot has no direction; the angle of a zero vector is 0, never NaN.
        float angle = Vectors.Angle(Vectors.NormalizedOrZero(EnemyPosition - hero.Position), Vector3.UnitY);
        return _minLimitAngle <= angle && angle <= _maxLimitAngle;
    }

    /// <summary>One attempt: when the hero is within the window, the animator's "Attack" and the node's attack animation.</summary>
    protected virtual void Attack()
    {
        if (!CheckHitPossible())
            return;
        LiveAnimator?.SetTrigger("Attack");
        if (_attackSound is { IsDestroyed: false } sound)
            sound.Play();
        StartAttackAnimation();
    }

    /// <summary>
    /// Starts the node's attack animation. An animation still running (a burst longer than the cooldown) goes on
    /// beside the new one, as each attack starts its own; only then does a start cost a task of its own.
    /// </summary>
    protected void StartAttackAnimation()
    {
        if (_animationTask is { IsRunning: true })
            StartTask(_animations.Next());
        else
            _animationTask = StartTask(_animations.Next(), _animationTask);
    }

    /// <summary>The cadence: the first attack after a full delay (or, with <c>_attackBefereCD</c>, when the stored time is due), then one every delay.</summary>
    protected virtual IEnumerator CorAttack(RoutineRun run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            if (!_attackBefereCD)
            {
                yield return Wait.Seconds(_attackDelay);
                if (run.Stopped)
                    continue;
                Attack();
                _timeNextHit = Host.Clock.Time + _attackDelay;
            }
            while (true)
            {
                // A wait of 0 resumes on the next frame.
                yield return Wait.Seconds(Math.Clamp(_timeNextHit - Host.Clock.Time, 0f, LongestWait));
                if (run.Stopped)
                    break;
                Attack();
                // Also after a try the window refused: the next one comes a full delay later.
                _timeNextHit = Host.Clock.Time + _attackDelay;
            }
        }
    }

    /// <summary>What one attack does after its trigger: the wind-up and the blow, the swing, the shot or the volley.</summary>
    protected abstract IEnumerator CorAttackAnimation(RoutineRun run);

    /// <summary>Sets "AttackEnd" through the controller: its pass comes at the end of the frame.</summary>
    protected void SetAttackEnd() => LiveController?.SetBool("AttackEnd", true);

    /// <summary>The muzzle's position: the shared shoot transform, or the enemy's own position while it has none.</summary>
    protected Vector3 MuzzlePosition => _enemyVariables?.ShootTransform is { Owner.IsDestroyed: false } muzzle ? muzzle.Position : EnemyPosition;

    /// <summary>The unit vector from the muzzle to the hero fought; zero with no hero or a hero on the muzzle.</summary>
    protected Vector3 Aim() => _enemyVariables?.LiveTarget is { } hero ? Vectors.NormalizedOrZero(hero.Position - MuzzlePosition) : Vector3.Zero;

    /// <summary>A projectile of <paramref name="type"/> from the scene's manager, fired from the muzzle along <paramref name="direction"/>.</summary>
    protected void Fire(ProjectileType type, Vector3 direction, float speed, float lifeTime)
    {
        if (ProjectileManager.Instance is not { } manager)
        {
            Host.Log.Error($"{GetType().Name} on '{Owner.Name}' fires with no ProjectileManager in the scene");
            return;
        }
        manager.GetElement(type)?.Init(MuzzlePosition, direction, speed, lifeTime, _damage, _attackPushForce);
    }

    /// <summary><paramref name="aim"/> turned by <paramref name="degrees"/> about the world forward axis (+x towards +y), made unit length; zero stays zero.</summary>
    protected static Vector3 Turned(Vector3 aim, float degrees) =>
        Vectors.NormalizedOrZero(Vector3.Transform(aim, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f))));
}

/// <summary>Strikes the hero directly after the wind-up and pushes it away from the enemy. Sets no "AttackEnd".</summary>
public class MeleeAttack : EnemyHitBeahviour
{
    protected override IEnumerator CorAttackAnimation(RoutineRun run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            yield return Wait.Seconds(_animationDelay);
            if (run.Stopped)
                continue;
            Strike();
        }
    }

    private void Strike()
    {
        if (_enemyVariables?.LiveTarget is not { } hero)
            return;
        var from = EnemyPosition;
        // A hero standing on the enemy's spot is pushed with a zero direction.
        var direction = Vectors.NormalizedOrZero(hero.Position - from);
        var hips = hero.Hips;
        var collider = hips?.Owner.GetComponent<ShapeCollider>();
        hero.Hit(new HitData(from, hips?.Position ?? hero.Position, collider, _damage));
        hero.Push(direction * _attackPushForce);
    }
}

/// <summary>Swings the enemy's own animated weapon, which does the hitting and the shoving itself.</summary>
public class MeleeModifiedAttack : MeleeAttack
{
    private LucilleWeapon? _lucilleWeapon;

    protected override IEnumerator CorAttackAnimation(RoutineRun run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            if (_lucilleWeapon is { IsDestroyed: false } weapon)
                weapon.Attack();
        }
    }
}

/// <summary>Fires one projectile at the hero after the wind-up, then sets "AttackEnd".</summary>
public class RangeAttack : EnemyHitBeahviour
{
    protected float _bulletSpeed = 10f;
    protected float _bulletLifeTime = 3f;
    protected ProjectileType _projectileType;

    /// <summary>One projectile aimed at where the hero is now.</summary>
    protected void AimedShot(Vector3 direction) => Fire(_projectileType, direction, _bulletSpeed, _bulletLifeTime);

    protected override IEnumerator CorAttackAnimation(RoutineRun run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            yield return Wait.Seconds(_animationDelay);
            if (run.Stopped)
                continue;
            AimedShot(Aim());
            SetAttackEnd();
        }
    }
}

/// <summary>Fires a fan: one projectile for each angle, the aim turned by it about the world forward axis.</summary>
public class ShootAngle : RangeAttack
{
    private float[] _angles = Array.Empty<float>();

    protected override IEnumerator CorAttackAnimation(RoutineRun run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            LiveAnimator?.SetTrigger("Attack");
            yield return Wait.Seconds(_animationDelay);
            if (run.Stopped)
                continue;
            LiveAnimator?.SetTrigger("Attack");
            var aim = Aim();
            var angles = _angles ?? Array.Empty<float>();
            for (int i = 0; i < angles.Length; i++)
                AimedShot(Turned(aim, angles[i]));
            SetAttackEnd();
        }
    }
}

/// <summary>Fires <c>_shotCount</c> shots, each aimed anew, <c>_shotDelay</c> apart; "AttackEnd" one delay after the last.</summary>
public class ShotBurst : RangeAttack
{
    private int _shotCount = 3;
    private float _shotDelay = 0.2f;

    protected override IEnumerator CorAttackAnimation(RoutineRun run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            LiveAnimator?.SetTrigger("Attack");
            yield return Wait.Seconds(_animationDelay);
            if (run.Stopped)
                continue;
            bool stopped = false;
            for (int i = 0; i < _shotCount; i++)
            {
                LiveAnimator?.SetTrigger("Attack");
                AimedShot(Aim());
                yield return Wait.Seconds(_shotDelay);
                if (stopped = run.Stopped)
                    break;
            }
            if (!stopped)
                SetAttackEnd();
        }
    }
}

/// <summary>
/// Throws bombs: one for each entry of <c>_angles</c>, in its order, the key the launch speed (a force held for
/// one physics step, so large: speed × step ÷ mass is the speed it leaves at) and the value the angle the aim is
/// turned by about the world forward axis.
/// </summary>
public class RangeAttackTrajectory : EnemyHitBeahviour
{
    private float _projectileLifeTime = 4f;
    private SerializableDictionary<float, float> _angles = new();

    protected override IEnumerator CorAttackAnimation(RoutineRun run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            yield return Wait.Seconds(_animationDelay);
            if (run.Stopped)
                continue;
            var aim = Aim();
            var speeds = _angles.Keys;
            var angles = _angles.Values;
            for (int i = 0; i < speeds.Count; i++)
                Fire(ProjectileType.Bomb, Turned(aim, angles[i]), speeds[i], _projectileLifeTime);
            SetAttackEnd();
        }
    }
}
