using Kestrel.Engine.Content;
using Kestrel.Engine.Diagnostics;
using SDKIntegration;

namespace Kestrel.Desktop;

/// <summary>
/// Runs a scene with no window on a fixed frame clock, optionally playing a pointer script, and prints the
/// log to standard output. Tests and the level checker use the same class.
/// </summary>
internal static class HeadlessRunner
{
    /// <summary>Exit code of a run that completed.</summary>
    public const int Success = 0;
    /// <summary>Exit code when content or the input script could not be used.</summary>
    public const int BadInput = 1;

    /// <summary>Runs the options' scene for the options' frame count; returns the process exit code.</summary>
    public static int Run(HeadlessOptions options, TextWriter output, string contentRoot)
    {
        var log = new Log();
        log.AddSink(new WriterLogSink(output));

        if (!ScriptedPointer.TryLoad(options, log, out var script))
            return BadInput;

        var host = GameBootstrap.CreateHost(options, log);
        var services = new LocalPublisherServices(host, options.AdMode, new UiAdPresenter(host));
        host.AddSystem(services);
        PublisherServices.Use(services);
        LevelTrace? trace = null;
        if (options.Trace)
            host.AddSystem(trace = new LevelTrace(host, output));
        int sceneIndex = options.Scene ?? 0;
        try
        {
            GameBootstrap.Boot(host, contentRoot, GameBootstrap.LoadScenes(contentRoot), sceneIndex);
        }
        catch (ContentException exception)
        {
            log.Error(exception.Message);
            PublisherServices.Use(null);
            return BadInput;
        }

        int frames = options.FrameLimit ?? HeadlessOptions.DefaultHeadlessFrames;
        double dt = options.DeltaTime;
        for (int frame = 1; frame <= frames; frame++)
        {
            // Frame times come from the frame number, not a running float sum, so an event at 0.1 s lands on frame 6 at 60 Hz.
            script?.Feed(host.Pointer, (float)(frame * dt + 1e-6));
            host.RunFrame((float)dt);
        }
        trace?.MainHero();
        host.Shutdown();
        PublisherServices.Use(null);
        log.Info($"Headless run finished: {frames} frames of {dt.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture)} s in scene {sceneIndex} (active scene {host.Scenes.ActiveIndex}), {host.Clock.Time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s of game time");
        return Success;
    }

    /// <summary>Prints log lines to a writer (standard output for the headless host).</summary>
    private sealed class WriterLogSink(TextWriter writer) : ILogSink
    {
        public void Write(LogLevel level, string message) => writer.WriteLine($"[{Log.LevelTag(level)}] {message}");
    }
}
