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
