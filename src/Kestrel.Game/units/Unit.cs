using BController.BaseBehaviours;
using Kestrel.HitSystem;
using Ragdoll;

namespace Kestrel.Units;

public delegate void UnitDieHandler(Unit unit);

/// <summary>Raised on every change of health, healing included, with the new current health.</summary>
public delegate void HItHandler(float currentHealth);

public delegate void FightStateHandler(bool value);

/// <summary>Gives a unit what it shows besides its body (health bar, phrases, painter) on its first frame.</summary>
public interface IUniInitializer
{
    void Initialize(Unit unit);
}

/// <summary>A unit: something with health that can be struck and killed.</summary>
public interface IUnit
{
    void Hit(HitData hitData);
    void Kill();
}

/// <summary>
/// Everything in a level that has health: heroes, enemies and the prison. The base keeps the health, marks
/// death and raises the events; each kind decides in <see cref="Hit"/> what a blow does to it. A unit is a
/// node of its behaviour graph, so its graph can watch and drive it.
/// </summary>
public abstract class Unit : BaseBehaviour, IUnit
{
    private float _maxHealh = 1f;
    protected IRagdollController? _ragdoll;
    protected IRagdollPusher? _ragdollPusher;
    protected IUniInitializer? _uniInitializer;

    public event UnitDieHandler? Died;
    public event FightStateHandler? FightStateChanged;
    public event HItHandler? GetDamage;

    public float CurrentHealth { get; protected set; }

    public bool IsAlive { get; protected set; } = true;

    public float MaxHealth => _maxHealh;

    protected override void OnCreate()
    {
        IsAlive = true;
        CurrentHealth = _maxHealh;
        _uniInitializer = Owner.GetComponent<IUniInitializer>();
    }

    public abstract void Hit(HitData hitData);

    /// <summary>Ends the unit's life; <see cref="Died"/> is raised at most once.</summary>
    public virtual void Kill()
    {
        if (!IsAlive)
            return;
        IsAlive = false;
        Host.Singletons.Get<IUnitWatcher>()?.UnitDied(this);
        Died?.Invoke(this);
    }

    /// <summary>Stores the health clamped to [0, max] and reports it; it does not look at whether the unit lives.</summary>
    protected void SetHealth(float health)
    {
        float before = CurrentHealth;
        CurrentHealth = Math.Clamp(health, 0f, _maxHealh);
        if (CurrentHealth < before)
            Host.Singletons.Get<IUnitWatcher>()?.HealthLost(this);
        GetDamage?.Invoke(CurrentHealth);
    }

    protected void SetFightState(bool value) => FightStateChanged?.Invoke(value);
}
