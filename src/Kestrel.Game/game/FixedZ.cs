using System.Collections;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.Units;

/// <summary>Keeps its object at one depth, every physics step, while its hold runs.</summary>
public class FixedZ : Component
{
    protected float _fixedZ;

    public float Depth => _fixedZ;

    protected IEnumerator CorHoldDepth()
    {
        while (true)
        {
            var position = Transform.Position;
            Transform.Position = new System.Numerics.Vector3(position.X, position.Y, _fixedZ);
            yield return Wait.PhysicsStep;
        }
    }
}

/// <summary>Keeps a tumbling enemy in its depth plane from the moment it loses its balance until it dies.</summary>
public sealed class EnemyFixedZ : FixedZ
{
    private StrongEnemy? _simpleEnemy;
    private StrongEnemy? _subscribed;

    protected override void OnFirstFrame()
    {
        _fixedZ = Transform.Position.Z;
        if (_simpleEnemy == null || _simpleEnemy.IsDestroyed)
            return;
        _subscribed = _simpleEnemy;
        _subscribed.BalancelIsLost += OnBalanceLost;
        _subscribed.Died += OnEnemyDie;
    }

    private void OnBalanceLost() => StartTask(CorHoldDepth());

    private void OnEnemyDie(Unit unit)
    {
        StopAllTasks();
        Unsubscribe();
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed == null)
            return;
        _subscribed.BalancelIsLost -= OnBalanceLost;
        _subscribed.Died -= OnEnemyDie;
        _subscribed = null;
    }
}

/// <summary>
/// Keeps a hero's body on its play plane, the depth its hips had on the first frame. The hips are steered
/// back, never placed: every physics step their depth speed is brought to the offset divided by <c>_holdTime</c>,
/// so a knock from another hero or a limb swinging out of the plane fades in a fraction of a second while
/// the rest of the body follows through its joints. Placing the hips, as the enemies' hold does, would
/// tear them from the joints of a body that is swinging hard.
/// </summary>
public sealed class HeroFixedZ : FixedZ
{
    private Kestrel.Engine.Physics.PhysicsBody? _hips;
    private float _holdTime = 0.15f;

    protected override void OnFirstFrame()
    {
        if (_hips != null && !_hips.IsDestroyed)
            _fixedZ = _hips.Transform.Position.Z;
    }

    protected override void OnPhysicsStep()
    {
        var hips = _hips;
        if (hips == null || hips.IsDestroyed || hips.IsKinematic || _holdTime <= 0f)
            return;
        float depthSpeed = (_fixedZ - hips.Transform.Position.Z) / _holdTime;
        float change = depthSpeed - hips.Velocity.Z;
        if (MathF.Abs(change) < 1e-4f)
            return;
        hips.AddForce(new System.Numerics.Vector3(0f, 0f, change), Kestrel.Engine.Physics.PushMode.VelocityChange);
    }
}
