using System.Diagnostics;
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;
using Raylib_cs;

namespace Kestrel.Desktop.Window;

/// <summary>
/// Runs the game in a native window: polls input, runs engine frames in real time at 60 per second and
/// draws what the engine's drawing components describe. Closing the window (its close button, Alt+F4, a
/// window manager's close request) ends the run exactly as Ctrl+C does: the engine shuts down with every
/// destruction hook, and the window's size is saved.
/// </summary>
public static class DesktopRunner
{
    /// <summary>Exit code when there is no display to open a window on.</summary>
    public const int NoDisplay = ExitCode.NoDisplay;

    /// <summary>
    /// Runs the options' scene (or the showcase or drawing benchmark they ask for) until the window closes, the
    /// run is stopped, or the options' frame count is reached; returns the process exit code.
    /// </summary>
    internal static int Run(RunOptions options, string contentRoot, TextWriter errors, FixedStepWindow? fixedStep = null)
    {
        var whyNot = DisplayCheck.WhyNoDisplay();
        if (whyNot != null)
        {
            errors.WriteLine($"kestrel: {whyNot}");
            return NoDisplay;
        }

        Func<ISceneSource>? scenes = options.BenchShapes is int shapes ? () => Showcase.BenchScene.Source(shapes)
            : options.Showcase ? Showcase.DemoScene.Source : null;
        NativeWindow? window = null;
        GameRun run;
        try
        {
            run = GameBootstrap.StartRun(options, new RunSetup
            {
                ContentRoot = contentRoot,
                Console = new ConsoleLogSink(),
                TraceOutput = Console.Out,
                Errors = errors,
                BeforeBoot = started =>
                {
                    window = NativeWindow.Open(started, contentRoot, resizable: fixedStep?.FixedSize != true);
                    fixedStep?.BeforeBoot?.Invoke(started);
                },
            }, scenes);
        }
        catch (RunNotStarted failure)
        {
            window?.Close();
            return failure.Code;
        }

        int exitCode;
        try
        {
            if (options.BenchShapes != null)
                run.Host.Clock.TargetFrameRate = 0;
            exitCode = Loop(run, window!, fixedStep);
        }
        finally
        {
            fixedStep?.Finished?.Invoke();
            // The engine goes first: its destruction hooks may still draw nothing, but they save.
            run.Dispose();
            window!.Close();
        }
        return exitCode;
    }

    /// <summary>The window and what draws into it, from the moment it opens until it closes.</summary>
    private sealed class NativeWindow
    {
        public required WindowSettings Settings { get; init; }
        public required Engine.Services.DataFolder Data { get; init; }
        public required SceneRenderer Scene { get; init; }
        public required UiRenderer Ui { get; init; }
        public required WindowDrawSystem Draw { get; init; }
        public required InputPump Input { get; init; }
        public required Log Log { get; init; }

        public static NativeWindow Open(GameRun run, string contentRoot, bool resizable)
        {
            var host = run.Host;
            var settings = WindowSettings.Load(host.Data, run.Options.Width, run.Options.Height);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(resizable ? ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow : ConfigFlags.HighDpiWindow);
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
            var scene = new SceneRenderer(instancing: !run.Options.NoInstancing);
            var ui = new UiRenderer(contentRoot, run.Log);
            // Haptics: a gamepad rumble where one is connected; the main camera's shake is drawn by the scene renderer.
            Engine.Animation.HapticsSystem.Of(host).Output = new GamepadRumble();
            // Sound: the device when there is one; without it the run keeps the silent output it started with.
            if (RaylibAudioOutput.TryOpen(run.Log) is { } audio)
                Engine.Audio.AudioSystem.Of(host).Output = audio;
            var draw = new WindowDrawSystem(host, scene, ui);
            host.AddSystem(draw);
            host.AddSystem(new FirstFrameLog(run.Log));
            host.Pointer.ScreenSize = RenderSize();
            // A scripted run is the script's alone: the real mouse would move the pointer between its taps.
            var input = new InputPump { FeedsPointer = run.Script == null };
            return new NativeWindow { Settings = settings, Data = host.Data, Scene = scene, Ui = ui, Draw = draw, Input = input, Log = run.Log };
        }

        /// <summary>Saves the window's size and state, then closes it.</summary>
        public void Close()
        {
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                RememberWindowedSize(Settings);
            Settings.Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            if (Settings.TrySave(Data) is string problem)
                Log.Warning($"The window size was not saved: {problem}");
            Input.Dispose();
            Ui.Dispose();
            Scene.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static int Loop(GameRun run, NativeWindow window, FixedStepWindow? fixedStep)
    {
        const int warmUp = RunOptions.BenchWarmUpFrames;
        var host = run.Host;
        var options = run.Options;
        var input = window.Input;
        var draw = window.Draw;
        var settings = window.Settings;
        var log = run.Log;
        var benchmark = options.BenchShapes != null ? window.Scene : null;
        string? screenshot = options.ScreenshotPath;
        var clock = Stopwatch.StartNew();
        double frameStart = clock.Elapsed.TotalSeconds;
        int? limit = options.FrameLimit;
        double timedFrom = 0, frameSeconds = 0, drawFrom = 0;
        long allocatedFrom = 0;
        TimeSpan cpuFrom = default;
        for (int frame = 1; !input.CloseRequested && !run.StopRequested; frame++)
        {
            if (benchmark != null && frame == warmUp + 1)
            {
                timedFrom = clock.Elapsed.TotalSeconds;
                cpuFrom = Process.GetCurrentProcess().TotalProcessorTime;
                drawFrom = draw.DrawSeconds;
                frameSeconds = 0;
                allocatedFrom = GC.GetAllocatedBytesForCurrentThread();
            }
            // A window of a fixed size keeps it: a recorded script's pixels must mean the same rays when played.
            if (input.FullscreenRequested && fixedStep?.FixedSize == true)
                input.FullscreenRequested = false;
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
            if (fixedStep != null)
            {
                // The checker's frames: one fixed step each, paced to real time, the script fed by the frame count.
                run.Script?.Feed(host, (float)(frame * (double)FixedStepWindow.Step + 1e-6));
                host.RunFrame(FixedStepWindow.Step);
            }
            else
            {
                // A script plays in real time from the first frame.
                run.Script?.Feed(host, (float)now);
                host.RunFrame((float)(now - frameStart));
            }
            frameSeconds += clock.Elapsed.TotalSeconds - now;
            frameStart = now;
            input.Sample(host.Pointer);
            if (fixedStep?.Done?.Invoke() == true && !last)
            {
                log.Info("The level has ended; the game shuts down");
                return ExitCode.Success;
            }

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
                        return ExitCode.BadInput;
                    }
                    log.Info($"Screenshot written to {Path.GetFullPath(screenshot)} after {frame} frames");
                }
                return ExitCode.Success;
            }
            int rate = host.Clock.TargetFrameRate;
            double next = fixedStep != null ? frame * (double)FixedStepWindow.Step : frameStart + (rate > 0 ? 1.0 / rate : 0.0);
            input.PollUntil(host.Pointer, clock, next);
        }
        log.Info(input.CloseRequested ? "The window was closed; the game shuts down" : "Stopped; the game shuts down");
        return ExitCode.Success;
    }

    private static void RememberWindowedSize(WindowSettings settings)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        // Only a size the next start will take back: the loader refuses the rest.
        if (WindowSettings.IsKept(width, height) && !Raylib.IsWindowMinimized())
        {
            settings.Width = width;
            settings.Height = height;
        }
    }

    // Layout and projection use the frame's pixels; the screen size lags behind in fullscreen on some systems.
    private static Vector2 RenderSize() => new(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
}

/// <summary>
/// A window run on the level checker's fixed frames (one 1/60 s step per frame, paced to real time) with the
/// checker's own additions: what it adds before the first scene, when the run is over, and what it does then.
/// </summary>
internal sealed class FixedStepWindow
{
    /// <summary>The frame step.</summary>
    public const float Step = RunOptions.DefaultDeltaTime;

    /// <summary>Keep the window at its first size: no resizing, no fullscreen.</summary>
    public bool FixedSize { get; init; }

    /// <summary>Called once the window is open, before the first scene boots.</summary>
    public Action<GameRun>? BeforeBoot { get; init; }

    /// <summary>Asked after every frame; true ends the run.</summary>
    public Func<bool>? Done { get; init; }

    /// <summary>Called once the frames are over, however they ended, before the engine shuts down.</summary>
    public Action? Finished { get; init; }
}
