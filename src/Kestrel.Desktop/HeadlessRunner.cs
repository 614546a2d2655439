using System.Globalization;
using Kestrel.Engine.Diagnostics;

namespace Kestrel.Desktop;

/// <summary>
/// Runs a scene with no window on a fixed frame clock, optionally playing a pointer script, and prints the
/// log to standard output. Tests and the level checker use the same class.
/// </summary>
internal static class HeadlessRunner
{
    /// <summary>
    /// Runs the options' scene for the options' frame count (or until Ctrl+C); returns the process exit code.
    /// Command-line problems found at start go to <paramref name="errors"/> (the output when null).
    /// </summary>
    public static int Run(RunOptions options, TextWriter output, string contentRoot, TextWriter? errors = null)
    {
        GameRun run;
        try
        {
            run = GameBootstrap.StartRun(options, new RunSetup
            {
                ContentRoot = contentRoot,
                Console = new WriterLogSink(output),
                TraceOutput = output,
                Errors = errors ?? output,
            }, options.Showcase ? Showcase.DemoScene.Source : null);
        }
        catch (RunNotStarted failure)
        {
            return failure.Code;
        }

        int frames = options.FrameLimit ?? RunOptions.DefaultHeadlessFrames;
        double dt = options.DeltaTime;
        int frame = 0;
        using (run)
        {
            var host = run.Host;
            // The clock cuts a longer frame to its limit; a script fed on the uncut time ran ahead of the game (at
            // --dt 1 a tap written for 3 s landed at 1 s of game time), so both go by the step the clock takes.
            if (dt > host.Clock.MaxDeltaTime)
            {
                dt = host.Clock.MaxDeltaTime;
                run.Log.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"--dt {options.DeltaTime:0.######} is longer than the longest frame the game's clock takes; every frame is {dt:0.######} s"));
            }
            while (frame < frames && !run.StopRequested)
            {
                frame++;
                // Frame times come from the frame number, not a running float sum, so an event at 0.1 s lands on frame 6 at 60 Hz.
                run.Script?.Feed(host, (float)(frame * dt + 1e-6));
                host.RunFrame((float)dt);
            }
        }
        run.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Headless run finished: {frame} frames of {dt:0.######} s in scene {run.SceneName} (active scene {run.Host.Scenes.ActiveName}), {run.Host.Clock.Time:0.###} s of game time"));
        return ExitCode.Success;
    }

    /// <summary>Prints log lines to a writer (standard output for the headless host).</summary>
    // Repeats fold as on the console, but their counts come only when the run of repeats ends (never on a
    // wall-clock timer), so the same run prints the same lines however fast the machine is.
    private sealed class WriterLogSink(TextWriter writer) : FoldingLogSink(Timeout.InfiniteTimeSpan)
    {
        protected override void WriteLine(LogLevel level, string message) => writer.WriteLine($"[{Log.LevelTag(level)}] {message}");
    }
}
