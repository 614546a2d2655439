using System.Text;
using Kestrel.Engine.Core;
using Kestrel.Progress;

namespace Kestrel.Desktop;

/// <summary>
/// At the end of a run, what the player owns: <c>Progress level &lt;n&gt; bosses &lt;n&gt; banknotes &lt;n&gt; keys
/// &lt;n&gt; skin &lt;name&gt; cards &lt;c0&gt;,…</c> (one count per skin in skin order), or <c>Progress none</c>
/// when the run made no record.
/// </summary>
internal sealed class ProgressTrace(EngineHost host, TextWriter output) : TracePart(host, output)
{
    public override void RunEnded()
    {
        var progress = Host.Singletons.Get<ProgressObserver>();
        if (progress == null)
        {
            Line("Progress none");
            return;
        }
        // Without a level selector the stored numbers are the level, as the selector would read them.
        var levels = Host.Singletons.Get<LevelManager>();
        int level = levels?.CurrentLevel ?? Host.Settings.GetInt(LevelManager.LevelKey, 1);
        int bosses = levels?.BossesCompleted ?? Host.Settings.GetInt(LevelManager.BossKey, 0);
        var text = new StringBuilder()
            .Append("Progress level ").Append(level)
            .Append(" bosses ").Append(bosses)
            .Append(" banknotes ").Append(progress.BanknoteCount)
            .Append(" keys ").Append(progress.KeysCount)
            .Append(" skin ").Append(progress.LastChoosenSkin)
            .Append(" cards ");
        var skins = Enum.GetValues<SkinType>();
        for (int i = 0; i < skins.Length; i++)
            text.Append(i == 0 ? "" : ",").Append(progress.CardsOf(skins[i]));
        Line(text.ToString());
    }
}
