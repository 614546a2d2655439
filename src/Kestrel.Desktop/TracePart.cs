using System.Globalization;
using Kestrel.Engine.Core;

namespace Kestrel.Desktop;

/// <summary>
/// One subsystem's trace lines. The level trace calls <see cref="OnInput"/> at the start of every frame, before
/// any first-frame hook, so a part can move its handlers to the objects of a newly loaded scene before they
/// raise anything; <see cref="RunEnded"/> runs once after the run's last frame.
/// </summary>
internal abstract class TracePart(EngineHost host, TextWriter output)
{
    protected EngineHost Host { get; } = host;

    /// <summary>At the start of every frame: follow the current scene's objects.</summary>
    public virtual void OnInput() { }

    /// <summary>Once, after the last frame and the hero's line.</summary>
    public virtual void RunEnded() { }

    /// <summary>Writes <c>[trace] &lt;t&gt; s &lt;text&gt;</c> with the game time now.</summary>
    protected void Line(string text) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[trace] {Host.Clock.Time:0.000} s {text}"));
}
