using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.HitSystem;
using Kestrel.Units;

namespace Kestrel.Traps;

/// <summary>
/// The damaging collider of a trap or a door: for every physics step in which a hero bone touches its collider
/// it hits that bone with its damage, then pauses for its hit delay. The pause is the damager's own, not a
/// hero's: two heroes touching it share it, and it starts even when the bone drops the hit. Only hero bones
/// are hurt this way; enemies are not.
/// </summary>
public class TrapDamager : Component
{
    /// <summary>The layer of the hero's ragdoll bones.</summary>
    public const int HeroBoneLayer = 28;

    protected ShapeCollider? _collider;
    protected float _damage = 1f;
    protected float _hitDelay = 1f;
    protected float _timeNextHit;

    /// <summary>Seconds without hits after a hit.</summary>
    public float HitDelay => _hitDelay;

    /// <summary>Damage of each hit.</summary>
    public float Damage => _damage;

    /// <summary>Takes the owner's pause and damage (note the order) and makes the damager ready at once.</summary>
    public void Init(float hitDelay, float damage)
    {
        _hitDelay = hitDelay;
        _damage = damage;
        _timeNextHit = 0f;
    }

    protected override void OnCreate() => _collider = Owner.GetComponent<ShapeCollider>();

    protected override void OnFirstFrame()
    {
        if (_collider != null && !_collider.IsDestroyed)
            _collider.Enabled = true;
    }

    protected override void OnCollisionLasting(Collision collision) => CollisionControll(collision.Object);

    protected override void OnTriggerLasting(Component otherCollider) => CollisionControll(otherCollider.Owner);

    /// <summary>Hits the bone on <paramref name="other"/> when the pause is over and it is a hero bone; anything else starts no pause.</summary>
    public virtual void CollisionControll(SceneObject other)
    {
        if (Host.Clock.Time < _timeNextHit || other.IsDestroyed || other.Layer != HeroBoneLayer)
            return;
        if (other.GetComponent<PlayerBone>() is { } bone)
            Hit(bone);
    }

    public virtual void Hit(PlayerBone bone)
    {
        bone.Hit(MakeHit());
        _timeNextHit = Host.Clock.Time + _hitDelay;
    }

    protected HitData MakeHit()
    {
        var position = Transform.Position;
        return new HitData(position, position, _collider, _damage, null);
    }
}
