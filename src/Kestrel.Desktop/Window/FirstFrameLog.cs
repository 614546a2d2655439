using System.Diagnostics;
using System.Globalization;
using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;

namespace Kestrel.Desktop.Window;

/// <summary>
/// Writes one log line when the first frame in which the world has stepped is drawn: how long after the
/// process started the player could first see the game move. Added after the window's drawing system, so
/// its drawing step comes when that frame is on the screen.
/// </summary>
internal sealed class FirstFrameLog(Log log) : IEngineSystem
{
    private bool _stepped;
    private bool _written;

    public void OnSimulate(float step) => _stepped = true;

    public void OnDraw()
    {
        if (_written || !_stepped)
            return;
        _written = true;
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        log.Info(string.Create(CultureInfo.InvariantCulture, $"First frame with physics drawn {sinceStart.TotalSeconds:0.000} s after the process started"));
    }
}
