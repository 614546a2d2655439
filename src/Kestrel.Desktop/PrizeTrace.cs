using Kestrel.Engine.Core;
using Kestrel.Interface;

namespace Kestrel.Desktop;

/// <summary>
/// The prizes' trace lines: <c>Prize Cards &lt;skin&gt; +&lt;n&gt;</c> for every card grant at a level end or in a
/// case, and <c>Prize Banknotes +&lt;n&gt;</c> for every banknote prize revealed in a case.
/// </summary>
internal sealed class PrizeTrace : TracePart
{
    public PrizeTrace(EngineHost host, TextWriter output) : base(host, output)
    {
        var notices = PrizeNotices.Of(host);
        notices.CardsGranted += (skin, count) => Line(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Prize Cards {skin} +{count}"));
        notices.BanknotesGranted += count => Line(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Prize Banknotes +{count}"));
    }
}
