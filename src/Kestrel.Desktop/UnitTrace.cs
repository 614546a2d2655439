using System.Globalization;
using Kestrel.Engine.Core;
using Kestrel.Units;

namespace Kestrel.Desktop;

/// <summary>
/// <c>Health &lt;object&gt; &lt;current&gt;/&lt;max&gt;</c> whenever a unit (hero, enemy, prison) loses health, and
/// <c>Died &lt;object&gt;</c> on every death. It is the host's unit watcher for the whole run, so it hears every
/// unit of every scene without following them.
/// </summary>
internal sealed class UnitTrace : TracePart, IUnitWatcher
{
    public UnitTrace(EngineHost host, TextWriter output) : base(host, output) => host.Singletons.Publish<IUnitWatcher>(this);

    public void HealthLost(Unit unit) =>
        Line(string.Create(CultureInfo.InvariantCulture, $"Health {unit.Owner.Name} {unit.CurrentHealth:0.##}/{unit.MaxHealth:0.##}"));

    public void UnitDied(Unit unit) => Line("Died " + unit.Owner.Name);
}
