using System.Numerics;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;

namespace Kestrel.Units;

/// <summary>
/// A thrown bomb: launched once by a one-step force on its own dynamic body, then left to gravity and the
/// physics, with a trail behind it. It strikes as a <see cref="Bullet"/> does, but has no straight flight and
/// no muzzle flash.
/// </summary>
public class TrajectoryProjectile : Bullet
{
    private Trail? _trailRenderer;
    private PhysicsBody? _rigidbody;

    /// <summary>The trail behind the bomb (tests).</summary>
    public Trail? Trail => _trailRenderer;

    /// <summary>The bomb's own body (tests).</summary>
    public PhysicsBody? Body => _rigidbody;

    protected override bool FliesStraight => false;

    protected override void OnCreate()
    {
        base.OnCreate();
        _rigidbody = Owner.GetComponent<PhysicsBody>();
    }

    /// <summary>
    /// Throws the bomb from <paramref name="from"/>: a force of <paramref name="direction"/> × <paramref name="speed"/>
    /// acts for the next physics step, so it leaves at direction × speed × step ÷ mass, and falls from then on.
    /// </summary>
    public override void Init(Vector3 from, Vector3 direction, float speed, float lifeTime, float damage, float pushForce)
    {
        _inPool = false;
        _trailRenderer?.Clear();
        if (_rigidbody != null)
        {
            _rigidbody.Velocity = Vector3.Zero;
            _rigidbody.AngularVelocity = Vector3.Zero;
            _rigidbody.UseGravity = true;
        }
        if (_collider != null)
            _collider.Enabled = true;
        Owner.SetActive(true);
        Transform.LocalScale = _startScale;
        _move = true;
        _pushForce = pushForce;
        _direction = direction;
        Transform.Position = from;
        _speed = speed;
        _damage = damage;
        _rigidbody?.AddForce(direction * speed, PushMode.Continuous);
        StartLifeTime(lifeTime);
    }

    /// <summary>
    /// Spends the bomb: it is marked spent at once, so a second contact reported in the same physics step can
    /// neither hit nor return it again; it hangs still and invisible, with every task stopped, until it goes back.
    /// </summary>
    public override void ReturnToPool()
    {
        _inPool = true;
        _trailRenderer?.Clear();
        Transform.LocalScale = Vector3.Zero;
        _move = false;
        if (_collider != null)
            _collider.Enabled = false;
        if (_rigidbody != null)
        {
            _rigidbody.Velocity = Vector3.Zero;
            _rigidbody.AngularVelocity = Vector3.Zero;
            _rigidbody.UseGravity = false;
        }
        StopAllTasks();
        StartReturn();
    }
}
