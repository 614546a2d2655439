using System.Numerics;
using Kestrel.Engine.Content;
using Kestrel.Engine.Diagnostics;
using Kestrel.Engine.Input;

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

        IReadOnlyList<PointerScriptEvent> script = Array.Empty<PointerScriptEvent>();
        if (options.InputPath != null)
        {
            try
            {
                script = PointerScript.Load(options.InputPath);
            }
            catch (Exception exception) when (exception is PointerScriptException or IOException or UnauthorizedAccessException)
            {
                log.Error(exception.Message);
                return BadInput;
            }
        }

        var host = GameBootstrap.CreateHost(options, log);
        int sceneIndex = options.Scene ?? 0;
        try
        {
            GameBootstrap.UsePhysicsLayers(host, contentRoot);
            host.Boot(GameBootstrap.LoadScenes(contentRoot), sceneIndex);
        }
        catch (ContentException exception)
        {
            log.Error(exception.Message);
            return BadInput;
        }

        var player = new PointerScriptPlayer(script);
        var due = new List<PointerScriptEvent>();
        int frames = options.FrameLimit ?? HeadlessOptions.DefaultHeadlessFrames;
        double dt = options.DeltaTime;
        for (int frame = 1; frame <= frames; frame++)
        {
            // Frame times come from the frame number, not a running float sum, so an event at 0.1 s lands on frame 6 at 60 Hz.
            due.Clear();
            player.TakeDue((float)(frame * dt + 1e-6), due);
            foreach (var e in due)
                Feed(host.Pointer, e, options.Height);
            host.RunFrame((float)dt);
        }
        host.Shutdown();
        log.Info($"Headless run finished: {frames} frames of {dt.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture)} s in scene {sceneIndex} (active scene {host.Scenes.ActiveIndex}), {host.Clock.Time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s of game time");
        return Success;
    }

    private static void Feed(PointerInput pointer, PointerScriptEvent e, int screenHeight)
    {
        // Scripts count y down from the top; the engine counts it up from the bottom.
        var position = new Vector2(e.X, screenHeight - e.Y);
        switch (e.Action)
        {
            case PointerAction.Down: pointer.FeedDown(position); break;
            case PointerAction.Up: pointer.FeedUp(position); break;
            default: pointer.FeedMove(position); break;
        }
    }

    /// <summary>Prints log lines to a writer (standard output for the headless host).</summary>
    private sealed class WriterLogSink(TextWriter writer) : ILogSink
    {
        public void Write(LogLevel level, string message) => writer.WriteLine($"[{Log.LevelTag(level)}] {message}");
    }
}
