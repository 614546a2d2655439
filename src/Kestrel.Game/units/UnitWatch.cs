namespace Kestrel.Units;

/// <summary>
/// Hears every unit of one host lose health and die. A host that traces its runs publishes one in its
/// registry (<c>Host.Singletons.Publish&lt;IUnitWatcher&gt;</c>); without one, units tell nobody and spend nothing.
/// </summary>
public interface IUnitWatcher
{
    /// <summary>Called after a unit's health went down, with <see cref="Unit.CurrentHealth"/> already lowered.</summary>
    void HealthLost(Unit unit);

    /// <summary>Called when a unit dies, just before its <see cref="Unit.Died"/> is raised.</summary>
    void UnitDied(Unit unit);
}
