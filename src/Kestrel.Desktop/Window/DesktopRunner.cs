using System.Diagnostics;
using System.Numerics;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;
using Raylib_cs;

namespace Kestrel.Desktop.Window;

/// <summary>
/// Runs the game in a native window: polls input, runs engine frames in real time at 60 per second and
/// draws what the engine's drawing components describe. Closing the window shuts the engine down cleanly.
/// </summary>
public static class DesktopRunner
{
    /// <summary>Exit code of a run that ended normally.</summary>
    public const int Success = 0;
    /// <summary>Exit code when the scenes could not be loaded.</summary>
    public const int BadInput = 1;
    /// <summary>Exit code when there is no display to open a window on.</summary>
    public const int NoDisplay = 3;

    /// <summary>Names a PNG file to write after the last frame of a <c>--frames</c> run.</summary>
    public const string ScreenshotVariable = "KESTREL_SCREENSHOT";

    /// <summary>The content folder copied next to the executable.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Runs the content folder's levels until the window closes or the options' frame count is reached;
    /// returns the process exit code. Without a usable build list the demo scene built in code is shown, so
    /// the window still proves itself.
    /// </summary>
    public static int Run(HeadlessOptions options)
    {
        ISceneSource scenes;
        try
        {
            scenes = GameBootstrap.LoadScenes(ContentRoot);
        }
        catch (ContentException exception)
        {
            Console.Error.WriteLine($"kestrel: {exception.Message}; showing the demo scene instead");
            scenes = DemoScene.Source();
        }
        return Run(options, scenes, ContentRoot);
    }

    /// <summary>Runs the given scenes; see <see cref="Run(HeadlessOptions)"/>.</summary>
    internal static int Run(HeadlessOptions options, ISceneSource scenes) => Run(options, scenes, null);

    private static int Run(HeadlessOptions options, ISceneSource scenes, string? contentRoot)
    {
        var whyNot = DisplayCheck.WhyNoDisplay();
        if (whyNot != null)
        {
            Console.Error.WriteLine($"kestrel: {whyNot}");
            return NoDisplay;
        }

        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        var host = new EngineHost(log, options.DataDirectory);
        if (options.Seed is int seed)
            host.Random.Seed(seed);
        var settings = WindowSettings.Load(host.Data, options.Width, options.Height);
        string? screenshot = Environment.GetEnvironmentVariable(ScreenshotVariable);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(settings.Width, settings.Height, "Kestrel");
        // Escape belongs to the game (it pauses); only closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowSettings.MinimumSide, WindowSettings.MinimumSide);
        if (settings.Fullscreen)
            Raylib.ToggleBorderlessWindowed();

        // Effects advance and the interface lays out in their own drawing steps, which must come before the window draws.
        Engine.Rendering.RenderWorld.Of(host);
        Engine.Ui.UiWorld.Of(host);
        var scene = new SceneRenderer();
        var ui = new UiRenderer(ContentRoot, log);
        var draw = new WindowDrawSystem(host, scene, ui);
        host.AddSystem(draw);
        var input = new InputPump();
        int exitCode = Success;
        try
        {
            host.Pointer.ScreenSize = RenderSize();
            if (contentRoot != null)
                GameBootstrap.UsePhysicsLayers(host, contentRoot);
            host.Boot(scenes, options.Scene ?? 0);
            exitCode = Loop(host, options, draw, input, settings, screenshot, log);
        }
        catch (ContentException exception)
        {
            log.Error(exception.Message);
            exitCode = BadInput;
        }
        finally
        {
            host.Shutdown();
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                RememberWindowedSize(settings);
            settings.Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            if (settings.TrySave(host.Data) is string problem)
                log.Warning($"The window size was not saved: {problem}");
            ui.Dispose();
            scene.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    private static int Loop(EngineHost host, HeadlessOptions options, WindowDrawSystem draw, InputPump input, WindowSettings settings, string? screenshot, Log log)
    {
        var clock = Stopwatch.StartNew();
        double frameStart = clock.Elapsed.TotalSeconds;
        int? limit = options.FrameLimit;
        for (int frame = 1; !Raylib.WindowShouldClose(); frame++)
        {
            if (input.FullscreenRequested)
            {
                input.FullscreenRequested = false;
                if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                    RememberWindowedSize(settings);
                Raylib.ToggleBorderlessWindowed();
            }
            host.Pointer.ScreenSize = RenderSize();
            bool last = limit is int n && frame >= n;
            if (last && screenshot != null)
                draw.CapturePath = screenshot;

            double now = clock.Elapsed.TotalSeconds;
            host.RunFrame((float)(now - frameStart));
            frameStart = now;
            input.Sample(host.Pointer);

            if (last)
            {
                if (screenshot != null)
                {
                    if (draw.CaptureError != null)
                    {
                        log.Error(draw.CaptureError);
                        return BadInput;
                    }
                    log.Info($"Screenshot written to {Path.GetFullPath(screenshot)} after {frame} frames");
                }
                return Success;
            }
            int rate = host.Clock.TargetFrameRate;
            input.PollUntil(host.Pointer, clock, frameStart + (rate > 0 ? 1.0 / rate : 0.0));
        }
        return Success;
    }

    private static void RememberWindowedSize(WindowSettings settings)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (width >= WindowSettings.MinimumSide && height >= WindowSettings.MinimumSide && !Raylib.IsWindowMinimized())
        {
            settings.Width = width;
            settings.Height = height;
        }
    }

    // Layout and projection use the frame's pixels; the screen size lags behind in fullscreen on some systems.
    private static Vector2 RenderSize() => new(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
}
