using System.Collections;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Tasks;
using Kestrel.Units;

namespace Kestrel.Traps;

/// <summary>
/// A boxing glove on a spring: it punches out to its target, stays out a moment, pulls back to its rest and
/// waits before the next punch. Only while it punches does it hurt (through the multi-trap damager on its own
/// object: once per hero per 2 seconds) and throw: every hero bone it meets on the way out pushes that hero
/// away from the glove and cuts its rope, however recently it was hurt. Moves once per physics step.
/// The glove's solid collider shoves what it meets; give it a slightly larger trigger too: the solid contacts
/// of a kinematic glove with the hero's finely sub-stepped bones are solved apart within the step and never
/// reported, while a trigger's overlaps always are. A bone met by both in one punch is thrown once.
/// </summary>
public class GloveTrap : Component
{
    private float _startDelay = 1f;
    private float _activateDelay = 1f;
    private float _returnDelay = 0.5f;
    private float _damage = 1f;
    private float _force = 1000f;
    private float _speed = 20f;
    private float _backSpeed = 5f;
    private Transform? _glove;
    private Transform? _target;
    private Transform? _default;
    private MultiTrapDamager? _gloveTrapDamager;
    private bool _isMoving;
    private SoundEmitter? _sound;
    // The bones thrown during this punch; no hero has more than a dozen.
    private readonly List<SceneObject> _thrown = new(16);

    /// <summary>True while a punch is under way.</summary>
    public bool IsMoving => _isMoving;

    protected override void OnCreate()
    {
        _gloveTrapDamager = Owner.GetComponent<MultiTrapDamager>();
        _gloveTrapDamager?.Init(0f, _damage);
        _sound = Owner.GetComponent<SoundEmitter>();
        if (_glove == null || _target == null || _default == null)
        {
            Host.Log.Error($"GloveTrap on '{Owner.Name}' needs its glove, target and default: it stays still");
            return;
        }
        StartTask(CorPunch(_glove, _target, _default));
    }

    private IEnumerator CorPunch(Transform glove, Transform target, Transform rest)
    {
        yield return Wait.Seconds(_startDelay);
        while (true)
        {
            _thrown.Clear();
            SetDangerous(true);
            _sound?.Play();
            while (!Vectors.ApproximatelyEqual(glove.Position, target.Position))
            {
                glove.Position = Vectors.MoveTowards(glove.Position, target.Position, _speed * Host.Clock.DeltaTime);
                yield return Wait.PhysicsStep;
            }
            SetDangerous(false);
            yield return Wait.Seconds(_returnDelay);
            while (!Vectors.ApproximatelyEqual(glove.Position, rest.Position))
            {
                glove.Position = Vectors.MoveTowards(glove.Position, rest.Position, _backSpeed * Host.Clock.DeltaTime);
                yield return Wait.PhysicsStep;
            }
            yield return Wait.Seconds(_activateDelay);
        }
    }

    private void SetDangerous(bool value)
    {
        _isMoving = value;
        if (_gloveTrapDamager != null)
            _gloveTrapDamager.IsDamagable = value;
    }

    protected override void OnCollisionBegin(Collision collision) => Throw(collision.Object);

    protected override void OnTriggerEnter(Component otherCollider) => Throw(otherCollider.Owner);

    private void Throw(SceneObject other)
    {
        if (!_isMoving || other.IsDestroyed || other.Layer != TrapDamager.HeroBoneLayer || _thrown.Contains(other))
            return;
        if (other.GetComponent<PlayerBone>() is not { Unit: PlayerController hero } || hero.IsDestroyed)
            return;
        _thrown.Add(other);
        var from = (_glove ?? Transform).Position;
        hero.Push(Vectors.NormalizedOrZero(other.Transform.Position - from) * _force);
        hero.ShotDown();
    }
}
