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

    protected override void OnFirstFrame()
    {
        _fixedZ = Transform.Position.Z;
        _simpleEnemy ??= Owner.GetComponentInParent<StrongEnemy>();
        if (_simpleEnemy is not { IsDestroyed: false } enemy)
            return;
        Listen(enemy,
            () => { enemy.BalancelIsLost += OnBalanceLost; enemy.Died += OnEnemyDie; },
            () => { enemy.BalancelIsLost -= OnBalanceLost; enemy.Died -= OnEnemyDie; });
    }

    private void OnBalanceLost(Unit unit) => StartTask(CorHoldDepth());

    private void OnEnemyDie(Unit unit)
    {
        StopAllTasks();
        StopListening(unit);
    }
}

/// <summary>
/// Keeps a hero's body on its play plane, the depth its hips had on the first frame. The body is steered
/// back, never placed: every physics step the whole body's depth speed (its bones' mass-weighted mean) is
/// brought to the hips' offset divided by <c>_holdTime</c>, by the same change of speed on every bone, so a
/// knock from another hero fades in a fraction of a second while the limbs keep whatever they do relative
/// to each other. Placing the hips, as the enemies' hold does, or steering them alone, would pull them
/// against their joints in a body that is swinging hard.
/// </summary>
public sealed class HeroFixedZ : FixedZ
{
    private Kestrel.Engine.Physics.PhysicsBody? _hips;
    private float _holdTime = 0.15f;
    private Kestrel.Engine.Physics.PhysicsBody[] _bodies = System.Array.Empty<Kestrel.Engine.Physics.PhysicsBody>();

    protected override void OnFirstFrame()
    {
        if (_hips == null || _hips.IsDestroyed)
            return;
        _fixedZ = _hips.Transform.Position.Z;
        _bodies = Owner.GetComponentsInChildren<Kestrel.Engine.Physics.PhysicsBody>().ToArray();
    }

    protected override void OnPhysicsStep()
    {
        var hips = _hips;
        if (hips == null || hips.IsDestroyed || hips.IsKinematic || _holdTime <= 0f)
            return;
        float mass = 0f, momentum = 0f;
        for (int i = 0; i < _bodies.Length; i++)
        {
            var body = _bodies[i];
            if (body.IsDestroyed || body.IsKinematic)
                continue;
            mass += body.Mass;
            momentum += body.Mass * body.Velocity.Z;
        }
        if (mass <= 0f)
            return;
        float change = (_fixedZ - hips.Transform.Position.Z) / _holdTime - momentum / mass;
        if (MathF.Abs(change) < 1e-4f)
            return;
        var push = new System.Numerics.Vector3(0f, 0f, change);
        for (int i = 0; i < _bodies.Length; i++)
        {
            var body = _bodies[i];
            if (!body.IsDestroyed && !body.IsKinematic)
                body.AddForce(push, Kestrel.Engine.Physics.PushMode.VelocityChange);
        }
    }
}
