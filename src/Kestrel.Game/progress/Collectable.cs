using System.Collections;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Tasks;

namespace Kestrel.Progress;

/// <summary>
/// Something lying in a level for the hero to pick up. Lying, it is physical and collectable; collected, it
/// stops being physical and shows itself going for a few seconds; then it is gone.
/// </summary>
public abstract class Collectable : Component
{
    /// <summary>Seconds of game time a collected pickup stays to show itself going.</summary>
    protected const float DestroyDelay = 3f;

    protected PhysicsBody? _rigidbody;
    protected ShapeCollider? _collider;
    protected AnimationStateMachine? _animator;

    /// <summary>True once the pickup has been collected; a pickup is collected once.</summary>
    public bool IsCollected { get; protected set; }

    protected override void OnCreate()
    {
        _rigidbody = Owner.GetComponent<PhysicsBody>();
        _collider = Owner.GetComponent<ShapeCollider>();
        _animator = Owner.GetComponent<AnimationStateMachine>();
    }

    /// <summary>Picks the pickup up; a second call does nothing.</summary>
    public abstract void Collect();

    /// <summary>Waits <see cref="DestroyDelay"/> seconds of game time, then destroys the pickup's object.</summary>
    protected virtual IEnumerator CorDestroy()
    {
        yield return Wait.Seconds(DestroyDelay);
        Host.Destroy(Owner);
    }
}
