using Kestrel.Engine.Core;
using Kestrel.Units;

namespace Kestrel.Interface;

/// <summary>
/// A unit's health bar: it hears the unit's health and death. The plain bar serves the prison and the bosses;
/// the hero's bar derives from it. The fills and their motion come with the HUD's work.
/// </summary>
public class HPBar : Component
{
    private Unit? _unit;
    private float _maxHealth;
    private float _currentHealth;

    public Unit? Unit => _unit;

    /// <summary>The health the bar shows, clamped to [0, the unit's full health].</summary>
    public float CurrentHealth => _currentHealth;

    public float MaxHealth => _maxHealth;

    /// <summary>Called by the unit's initializer right after the bar is cloned: the bar follows that unit from now on.</summary>
    public void Init(Unit unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        if (_unit != null)
            StopListening(_unit);
        _unit = unit;
        _maxHealth = unit.MaxHealth;
        _currentHealth = _maxHealth;
        Listen(unit, () =>
        {
            unit.GetDamage += SetHealth;
            unit.Died += OnUnitDie;
        }, () =>
        {
            unit.GetDamage -= SetHealth;
            unit.Died -= OnUnitDie;
        });
    }

    /// <summary>Hears every change of the unit's health, the new health given.</summary>
    public virtual void SetHealth(float health) => _currentHealth = Math.Clamp(health, 0f, Math.Max(0f, _maxHealth));

    private void OnUnitDie(Unit unit) => Owner.Destroy();
}
