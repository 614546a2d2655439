using System.Collections;
using System.Numerics;
using Effects;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Tasks;
using Kestrel.HitSystem;

namespace Kestrel.Units;

/// <summary>
/// A pooled projectile flying in a straight line at a constant speed. A hero's bone it touches is hit and the
/// hero pushed; an object on a layer that stops projectiles just stops it; either way it vanishes at once, shows
/// its strike effect and is back in its pool two seconds later. One that touches nothing shrinks away at the end
/// of its life time. Its flight, life time and return are routines started again on the same task handles, so
/// a shot allocates nothing.
/// </summary>
public class Bullet : Component, IPoolElement
{
    /// <summary>The hero's ragdoll bones.</summary>
    public const int HeroBoneLayer = 28;

    /// <summary>Objects that count as a hit on an enemy; projectiles stop on them too.</summary>
    public const int HitsEnemyLayer = 23;

    /// <summary>Objects on which projectiles stop: the walls and floors meant to take shots.</summary>
    public const int StopsProjectilesLayer = 29;

    // Scale lost per second once the life time is over: a projectile of scale (1, 1, 1) is gone in about 0.35 s.
    private const float ShrinkSpeed = 5f;
    // How long a spent projectile stays out, invisible, before it goes back to its pool.
    private const float ReturnDelay = 2f;

    private ProjectileType _projectileType;
    private EffectType _strikeEffect = EffectType.BulletStrike;

    protected Vector3 _direction;
    protected float _speed;
    protected float _damage;
    protected float _pushForce;
    protected bool _move;
    protected ShapeCollider? _collider;
    protected bool _inPool = true;
    protected ElementsPool? _pool;
    protected Vector3 _startScale = Vector3.One;

    private readonly Routine<float> _lifeTimes;
    private readonly Routine _flights;
    private readonly Routine _returns;
    private FrameTask? _lifeTimeTask;
    private FrameTask? _moveTask;
    private FrameTask? _returnTask;
    private FrameTask? _laterReturnTask;

    public Bullet()
    {
        _lifeTimes = new Routine<float>(LifeTimes);
        _flights = new Routine(Flights);
        _returns = new Routine(Returns);
    }

    public ProjectileType ProjectileType => _projectileType;

    /// <summary>True while the projectile is on its way back to its pool or waits there; it heeds no contact then.</summary>
    public bool InPool => _inPool;

    /// <summary>True while the straight flight is on.</summary>
    public bool Moving => _move;

    /// <summary>The flight task's handle, null on a projectile that never flies straight (tests).</summary>
    internal FrameTask? MoveTask => _moveTask;

    public void Reset()
    {
        Transform.LocalScale = _startScale;
        _inPool = false;
    }

    /// <summary>
    /// Spends the projectile: it turns invisible (scale zero), stops its flight, heeds no more contacts and goes
    /// back to its pool two seconds later. Its other tasks run on until that return deactivates it.
    /// </summary>
    public virtual void ReturnToPool()
    {
        _inPool = true;
        Transform.LocalScale = Vector3.Zero;
        _move = false;
        if (_collider != null)
            _collider.Enabled = false;
        StartReturn();
    }

    /// <summary>Keeps the pool and parks the projectile, inactive, under the pool's object.</summary>
    public void Set(Pool pool)
    {
        _pool = pool as ElementsPool;
        Transform.SetParent(pool.Transform);
        Owner.SetActive(false);
    }

    public void Begin()
    {
    }

    /// <summary>
    /// Fires the projectile from <paramref name="from"/> along <paramref name="direction"/> (a unit vector) at
    /// <paramref name="speed"/> units per second: it turns along the direction, shows a muzzle flash and has already
    /// flown one physics step when this returns. After <paramref name="lifeTime"/> seconds it shrinks away.
    /// </summary>
    public virtual void Init(Vector3 from, Vector3 direction, float speed, float lifeTime, float damage, float pushForce)
    {
        _inPool = false;
        Owner.SetActive(true);
        Transform.LocalScale = _startScale;
        _move = true;
        _pushForce = pushForce;
        Transform.Position = from;
        _direction = direction;
        _speed = speed;
        _damage = damage;
        Transform.Forward = direction;
        var flash = EffectsManager.Instance?.CreateEffect(EffectType.Shoot, from);
        if (flash != null)
            flash.Transform.Rotation = Transform.Rotation;
        StartLifeTime(lifeTime);
        _moveTask = StartTask(_flights.Next(), _moveTask);
        if (_collider != null)
            _collider.Enabled = true;
    }

    protected override void OnCreate()
    {
        _collider = Owner.GetComponentInChildren<ShapeCollider>(includeInactive: true);
        _startScale = Transform.LocalScale;
        _collider?.PrepareShape();
        // A pool is filled for its biggest volley and hands out the element idle the longest, so many of its
        // projectiles fly for the first time long into play: their shapes, bodies and handles are made here, with the pool.
        _lifeTimes.Prepare();
        _returns.Prepare(2);
        _lifeTimeTask ??= NewIdleTask();
        _returnTask ??= NewIdleTask();
        _laterReturnTask ??= NewIdleTask();
        if (FliesStraight)
        {
            _flights.Prepare();
            _moveTask ??= NewIdleTask();
        }
    }

    /// <summary>False for a projectile that <see cref="Init"/> never sends on the straight flight (a thrown bomb).</summary>
    protected virtual bool FliesStraight => true;

    protected override void OnTriggerLasting(Component otherCollider) => CollistionControll(otherCollider);

    protected override void OnCollisionLasting(Collision collision) => CollistionControll(collision.Collider);

    /// <summary>Starts the wait of <paramref name="lifeTime"/> seconds after which the projectile shrinks away and returns.</summary>
    protected void StartLifeTime(float lifeTime) => _lifeTimeTask = StartTask(_lifeTimes.Next(lifeTime), _lifeTimeTask);

    /// <summary>Starts the two-second wait after which the projectile is parked and given back to its pool.</summary>
    protected void StartReturn()
    {
        // A bullet struck just before its life time ran out is spent a second time when the life time ends. That
        // later return must not push the first one back: it runs beside it, and the first one's deactivation ends it.
        if (_returnTask is { IsRunning: true })
            _laterReturnTask = StartTask(_returns.Next(), _laterReturnTask);
        else
            _returnTask = StartTask(_returns.Next(), _returnTask);
    }

    /// <summary>
    /// One contact of a lasting trigger overlap or collision. A hero's bone is hit and its hero pushed along the
    /// flight; the projectile is spent on a hero bone and on the stopping layers, and flies on through anything
    /// else, a collider on the hero-bone layer that is no bone included.
    /// </summary>
    internal virtual void CollistionControll(Component collider)
    {
        if (_inPool || collider.IsDestroyed)
            return;
        var other = collider.Owner;
        if (other.Layer == HeroBoneLayer)
        {
            var bone = other.GetComponent<PlayerBone>();
            if (bone == null)
                return;
            bone.Hit(new HitData(Transform.Position, other.Transform.Position, collider, _damage, bone.RagdolledBone));
            if (bone.Unit is PlayerController { IsDestroyed: false } hero)
                hero.Push(_direction * _pushForce);
        }
        else if (other.Layer != StopsProjectilesLayer && other.Layer != HitsEnemyLayer)
            return;
        ReturnToPool();
        EffectsManager.Instance?.CreateEffect(_strikeEffect, Transform.Position);
    }

    private IEnumerator Flights(RoutineRun run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            while (_move)
            {
                Transform.Position += _direction * (_speed * Host.Clock.FixedStep);
                yield return Wait.PhysicsStep;
                if (run.Stopped)
                    break;
            }
        }
    }

    private IEnumerator LifeTimes(RoutineRun<float> run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            yield return Wait.Seconds(run.Args);
            if (run.Stopped)
                continue;
            bool stopped = false;
            while (Transform.LocalScale != Vector3.Zero)
            {
                yield return Wait.EndOfFrame;
                if (stopped = run.Stopped)
                    break;
                Transform.LocalScale = Vectors.MoveTowards(Transform.LocalScale, Vector3.Zero, ShrinkSpeed * Host.Clock.DeltaTime);
            }
            if (!stopped)
                ReturnToPool();
        }
    }

    private IEnumerator Returns(RoutineRun run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            yield return Wait.Seconds(ReturnDelay);
            if (run.Stopped)
                continue;
            _inPool = true;
            // Ends every task still running on the projectile, this one included once its step is over.
            Owner.SetActive(false);
            _pool?.AddElement(this);
        }
    }
}
