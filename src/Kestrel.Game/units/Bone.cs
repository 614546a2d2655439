using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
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
    private PhysicsWorld? _physics;

    public float MaxVelocity => _maxVelocity;

    public void InitSpeed(float maxVelocity) => _maxVelocity = maxVelocity;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _rigidbody = _ragdolledBone?.GetBoneData().Rigidbody;
        _physics = PhysicsWorld.Of(Host);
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
        {
            velocity *= _maxVelocity / speed;
            speed = _maxVelocity;
            _rigidbody.Velocity = velocity;
        }
        if (speed > 1f && _physics != null)
            StopShortOfLevel(_physics, velocity, speed);
    }

    // Solid level geometry: what a bone must not run into within a step.
    private static readonly LayerMask Level = LayerMask.Of(0, 8, 26);
    // How far short of a face a bone's centre stops: a shin's capsule reaches 0.27 past its centre along itself.
    private const float StopShort = 0.3f;

    // The library finds contacts once per step and solves them in its sub-steps, so a bone at the speed limit
    // goes up to 0.48 into a face before anything holds it back. Deep inside a ceiling, a beam's corner or the
    // floor's corner at a wall, the push-out fought the bone's joint and opened it 0.2-1.8 units. Swept
    // collision in the library holds it too, but costs six times the frame on the ten-hero course.
    private void StopShortOfLevel(PhysicsWorld physics, Vector3 velocity, float speed)
    {
        float step = Host.Clock.DeltaTime;
        if (!physics.RayCast(_rigidbody!.CenterOfMass, velocity, speed * step + StopShort, Level, out var hit))
            return;
        var normal = hit.Normal;
        float approach = -Vector3.Dot(velocity, normal);
        // Distance to the face along its normal, less the margin, is what one step may close.
        float allowed = MathF.Max(0f, hit.Distance * approach / speed - StopShort) / step;
        if (approach > allowed)
            _rigidbody.Velocity = velocity + normal * (approach - allowed);
    }
}
