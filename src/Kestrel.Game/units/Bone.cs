using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.HitSystem;
using Ragdoll.Bones;

namespace Kestrel.Units;

/// <summary>
/// Sits on one ragdoll bone and passes what strikes it on to the bone's unit. Inert until its first frame
/// has found the bone's <see cref="Ragdoll.Bones.RagdolledBone"/>; a bone never given a unit ignores everything.
/// </summary>
public abstract class Bone : Component, IHit
{
    protected IUnit? _unit;
    protected RagdolledBone? _ragdolledBone;

    public IUnit? Unit => _unit;

    public RagdolledBone? RagdolledBone => _ragdolledBone;

    public void Init(IUnit? unit) => _unit = unit;

    protected override void OnFirstFrame()
    {
        _ragdolledBone = Owner.GetComponent<RagdolledBone>();
    }

    public abstract void Hit(HitData hitData);

    /// <summary>The unit, unless it has been destroyed since it was given.</summary>
    protected IUnit? LiveUnit => _unit is Component { IsDestroyed: true } ? null : _unit;
}

/// <summary>An enemy's bone: every physics step of contact with any collider is a hit of 1 on its enemy, which decides whether it counts.</summary>
public sealed class EnemyBone : Bone
{
    public override void Hit(HitData hitData) => LiveUnit?.Hit(hitData);

    protected override void OnCollisionBegin(Collision collision) => Touch(collision.Collider);

    protected override void OnCollisionLasting(Collision collision) => Touch(collision.Collider);

    protected override void OnTriggerEnter(Component otherCollider) => Touch(otherCollider);

    protected override void OnTriggerLasting(Component otherCollider) => Touch(otherCollider);

    private void Touch(Component other)
    {
        var unit = LiveUnit;
        if (_ragdolledBone == null || unit == null || other.IsDestroyed)
            return;
        unit.Hit(new HitData(other.Transform.Position, Transform.Position, other, _ragdolledBone));
    }

    protected override void OnDestroyed()
    {
        if (LiveUnit is Component unit)
            Host.Destroy(unit.Owner);
    }
}

/// <summary>A hero's bone: passes hits on once the hero's ragdoll is on, and keeps its body under a speed limit.</summary>
public sealed class PlayerBone : Bone
{
    private float _maxVelocity;
    private PhysicsBody? _rigidbody;

    public float MaxVelocity => _maxVelocity;

    public void InitSpeed(float maxVelocity) => _maxVelocity = maxVelocity;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _rigidbody = _ragdolledBone?.GetBoneData().Rigidbody;
    }

    public override void Hit(HitData hitData)
    {
        if (_ragdolledBone == null || _ragdolledBone.RagdollState == RagdollAction.Deactivate)
            return;
        LiveUnit?.Hit(hitData);
    }

    protected override void OnPhysicsStep()
    {
        if (_rigidbody == null || _rigidbody.IsDestroyed)
            return;
        var velocity = _rigidbody.Velocity;
        float speed = velocity.Length();
        if (speed > _maxVelocity && speed > 0f)
            _rigidbody.Velocity = velocity * (_maxVelocity / speed);
    }
}
