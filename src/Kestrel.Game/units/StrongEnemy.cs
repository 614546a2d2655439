using Kestrel.GameManager;
using Kestrel.HitSystem;

namespace Kestrel.Units;

/// <summary>
/// Every enemy of a level; a boss is one tagged "Boss". For now a blow simply takes its damage and the
/// emptying blow kills; the layer filter, hit delay, stun and ragdoll throw come with the enemy's own work.
/// </summary>
public class StrongEnemy : Enemy
{
    /// <summary>Raised when the enemy loses its footing and falls as a ragdoll.</summary>
    public event GameStateHandler? BalancelIsLost;

    /// <summary>Tells the listeners the enemy has lost its balance.</summary>
    protected void RaiseBalanceLost() => BalancelIsLost?.Invoke();

    public override void Hit(HitData hitData)
    {
        if (!IsAlive)
            return;
        SetHealth(CurrentHealth - hitData.Damage);
        if (CurrentHealth > 0f)
            return;
        Kill();
        DieHandler();
    }
}
