using Kestrel.Engine.Core;
using Raylib_cs;

namespace Kestrel.Desktop.Window;

/// <summary>Draws a frame at the engine's drawing point: the 3D scene first, then the interface on top.</summary>
internal sealed class WindowDrawSystem : IEngineSystem
{
    private readonly EngineHost _host;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;

    public WindowDrawSystem(EngineHost host, SceneRenderer scene, UiRenderer ui)
    {
        _host = host;
        _scene = scene;
        _ui = ui;
    }

    /// <summary>A file to write this frame's picture to; cleared once written.</summary>
    public string? CapturePath { get; set; }

    /// <summary>The outcome of the last capture: null on success, else why it failed.</summary>
    public string? CaptureError { get; private set; }

    /// <summary>Seconds spent drawing (submitting and presenting) in all frames so far.</summary>
    public double DrawSeconds { get; private set; }

    public void OnDraw()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(NativeSpace.Color(SceneRenderer.Background(_host)));
        _scene.Draw(_host);
        _ui.Draw(_host);
        if (CapturePath != null)
        {
            CaptureError = ScreenCapture.Save(CapturePath);
            CapturePath = null;
        }
        Raylib.EndDrawing();
        DrawSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
    }
}
