using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;
using Raylib_cs;
using SDKIntegration;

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

    /// <summary>Set to 0 to draw every shape with its own call (for comparing against instancing).</summary>
    public const string InstancingVariable = "KESTREL_INSTANCING";

    /// <summary>Names a PNG file to write after the last frame of a <c>--frames</c> run when <c>--screenshot</c> is not given.</summary>
    public const string ScreenshotVariable = "KESTREL_SCREENSHOT";


    /// <summary>Set to 1 to run the built-in showcase scene (every shape, effect and interface element) instead of the content's scenes.</summary>
    public const string ShowcaseVariable = "KESTREL_SHOWCASE";

    /// <summary>
    /// Runs the content's scenes (or the showcase or benchmark scene the environment asks for) until the window
    /// closes or the options' frame count is reached; returns the process exit code.
    /// </summary>
    public static int Run(HeadlessOptions options)
    {
        if (int.TryParse(Environment.GetEnvironmentVariable(BenchScene.ShapesVariable), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int shapes))
            return Run(options, () => BenchScene.Source(shapes), benchmark: true);
        if (Environment.GetEnvironmentVariable(ShowcaseVariable) == "1")
            return Run(options, DemoScene.Source);
        return Run(options, () => GameBootstrap.LoadScenes(GameBootstrap.ContentRoot));
    }

    /// <summary>Runs the given scenes; see <see cref="Run(HeadlessOptions)"/>.</summary>
    internal static int Run(HeadlessOptions options, Func<ISceneSource> scenes, bool benchmark = false)
    {
        var whyNot = DisplayCheck.WhyNoDisplay();
        if (whyNot != null)
        {
            Console.Error.WriteLine($"kestrel: {whyNot}");
            return NoDisplay;
        }

        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        if (!ScriptedPointer.TryLoad(options, log, out var script))
            return BadInput;
        var host = GameBootstrap.CreateHost(options, log);
        // The stand-in for the publisher's layer lives for the whole run, as it does headless.
        var services = new LocalPublisherServices(host, options.AdMode, new UiAdPresenter(host));
        host.AddSystem(services);
        PublisherServices.Use(services);
        var settings = WindowSettings.Load(host.Data, options.Width, options.Height);
        string? screenshot = options.ScreenshotPath ?? Environment.GetEnvironmentVariable(ScreenshotVariable);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(settings.Width, settings.Height, "Kestrel");
        // Escape belongs to the game (it goes back or pauses, through the interface's back press); only closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowSettings.MinimumSide, WindowSettings.MinimumSide);
        if (settings.Fullscreen)
            Raylib.ToggleBorderlessWindowed();

        // Physics first, so the render world records each step's poses after the simulation (render interpolation);
        // effects advance and the interface lays out in their own drawing steps, which must come before the window draws.
        Engine.Physics.PhysicsWorld.Of(host);
        Engine.Rendering.RenderWorld.Of(host);
        Engine.Ui.UiWorld.Of(host);
        var scene = new SceneRenderer(instancing: Environment.GetEnvironmentVariable(InstancingVariable) != "0");
        var ui = new UiRenderer(GameBootstrap.ContentRoot, log);
        // Haptics: a gamepad rumble where one is connected; the main camera's shake is drawn by the scene renderer.
        Engine.Animation.HapticsSystem.Of(host).Output = new GamepadRumble();
        var draw = new WindowDrawSystem(host, scene, ui);
        host.AddSystem(draw);
        host.AddSystem(new FirstFrameLog(log));
        LevelTrace? trace = null;
        if (options.Trace)
            host.AddSystem(trace = new LevelTrace(host, Console.Out));
        using var input = new InputPump();
        int exitCode = Success;
        try
        {
            host.Pointer.ScreenSize = RenderSize();
            GameBootstrap.Boot(host, GameBootstrap.ContentRoot, scenes(), options.Scene ?? 0);
            if (benchmark)
                host.Clock.TargetFrameRate = 0;
            exitCode = Loop(host, options, draw, input, script, settings, screenshot, log, benchmark ? scene : null);
            trace?.MainHero();
        }
        catch (ContentException exception)
        {
            log.Error(exception.Message);
            exitCode = BadInput;
        }
        finally
        {
            host.Shutdown();
            PublisherServices.Use(null);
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

    private static int Loop(EngineHost host, HeadlessOptions options, WindowDrawSystem draw, InputPump input, ScriptedPointer? script, WindowSettings settings, string? screenshot, Log log, SceneRenderer? benchmark)
    {
        const int warmUp = 30;
        // Ctrl+C or a polite kill ends the run like closing the window, so the destruction hooks (and saves) still run.
        bool stopRequested = false;
        void RequestStop(PosixSignalContext context)
        {
            context.Cancel = true;
            stopRequested = true;
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);
        var clock = Stopwatch.StartNew();
        double frameStart = clock.Elapsed.TotalSeconds;
        int? limit = options.FrameLimit;
        double timedFrom = 0, frameSeconds = 0, drawFrom = 0;
        long allocatedFrom = 0;
        TimeSpan cpuFrom = default;
        for (int frame = 1; !Raylib.WindowShouldClose() && !Volatile.Read(ref stopRequested); frame++)
        {
            if (benchmark != null && frame == warmUp + 1)
            {
                timedFrom = clock.Elapsed.TotalSeconds;
                cpuFrom = Process.GetCurrentProcess().TotalProcessorTime;
                drawFrom = draw.DrawSeconds;
                frameSeconds = 0;
                allocatedFrom = GC.GetAllocatedBytesForCurrentThread();
            }
            if (input.FullscreenRequested)
            {
                input.FullscreenRequested = false;
                if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                    RememberWindowedSize(settings);
                Raylib.ToggleBorderlessWindowed();
            }
            if (input.BackRequested)
            {
                input.BackRequested = false;
                Engine.Ui.UiWorld.Of(host).FeedBack();
            }
            host.Pointer.ScreenSize = RenderSize();
            bool last = limit is int n && frame >= n;
            if (last && screenshot != null)
                draw.CapturePath = screenshot;

            double now = clock.Elapsed.TotalSeconds;
            // A script plays in real time from the first frame, alongside whatever the player does.
            script?.Feed(host.Pointer, (float)now);
            host.RunFrame((float)(now - frameStart));
            frameSeconds += clock.Elapsed.TotalSeconds - now;
            frameStart = now;
            input.Sample(host.Pointer);

            if (last)
            {
                if (benchmark != null && frame > warmUp)
                {
                    long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedFrom;
                    int timed = frame - warmUp;
                    double wall = clock.Elapsed.TotalSeconds - timedFrom;
                    double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuFrom).TotalMilliseconds;
                    double drawing = draw.DrawSeconds - drawFrom;
                    log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"Benchmark: {timed} frames, {timed / wall:0.0} FPS, {wall * 1000.0 / timed:0.00} ms wall and {cpu / timed:0.00} ms process CPU per frame; per frame the engine's own work took {(frameSeconds - drawing) * 1000.0 / timed:0.000} ms and drawing {drawing * 1000.0 / timed:0.00} ms; {benchmark.DrawCalls} draw calls; {allocated} bytes allocated over the timed frames"));
                }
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
