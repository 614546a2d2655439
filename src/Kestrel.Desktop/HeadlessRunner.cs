using System.Globalization;
using System.Numerics;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;
using Kestrel.Engine.Input;
using Kestrel.GameManager;
using Kestrel.Inputs;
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
        trace?.MainHero();
        host.Shutdown();
        PublisherServices.Use(null);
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

    /// <summary>
    /// Prints one line per level event and input event, straight to the output rather than through the log, so
    /// the game's own log lines stay exactly as they are. It follows each new level scene: at the start of every
    /// frame (before any first-frame hook, so before any of these events can be raised) it moves its handlers
    /// to the scene's current level controller and input panel when they changed.
    /// </summary>
    private sealed class LevelTrace : IEngineSystem
    {
        private readonly EngineHost _host;
        private readonly TextWriter _output;
        private readonly GameStateHandler _pauseOn, _pauseOff, _started, _restarted, _failed, _won;
        private readonly InputHandler _tap, _tapUp, _holdTap;
        private LevelController? _level;
        private InputPanel? _panel;

        public LevelTrace(EngineHost host, TextWriter output)
        {
            _host = host;
            _output = output;
            _pauseOn = () => Line("PauseOn");
            _pauseOff = () => Line("PauseOff");
            _started = () => Line("LevelStarted");
            _restarted = () => Line("LevelRestarted");
            _failed = () => Line("LevelFeild");
            _won = () => Line("LevelWin");
            _tap = data => Line("Tap", data);
            _tapUp = data => Line("TapUp", data);
            _holdTap = data => Line("HoldTap", data);
        }

        public void OnInput()
        {
            var level = GameController.Instance?.LevelContoller;
            if (level != _level)
            {
                if (_level != null)
                {
                    _level.PauseOn -= _pauseOn;
                    _level.PauseOff -= _pauseOff;
                    _level.LevelStarted -= _started;
                    _level.LevelRestarted -= _restarted;
                    _level.LevelFeild -= _failed;
                    _level.LevelWin -= _won;
                }
                _level = level;
                if (_level != null)
                {
                    _level.PauseOn += _pauseOn;
                    _level.PauseOff += _pauseOff;
                    _level.LevelStarted += _started;
                    _level.LevelRestarted += _restarted;
                    _level.LevelFeild += _failed;
                    _level.LevelWin += _won;
                }
            }

            var panel = InputPanel.Instance;
            if (panel == _panel)
                return;
            if (_panel != null)
            {
                _panel.Tap -= _tap;
                _panel.TapUp -= _tapUp;
                _panel.HoldTap -= _holdTap;
            }
            _panel = panel;
            if (_panel != null)
            {
                _panel.Tap += _tap;
                _panel.TapUp += _tapUp;
                _panel.HoldTap += _holdTap;
            }
        }

        /// <summary>Where the run left the main hero: its hips, its health and whether a web holds it.</summary>
        public void MainHero()
        {
            var hero = GeneralObjects.Instance?.PlayerController;
            if (hero == null || hero.IsDestroyed)
            {
                Line("Hero none");
                return;
            }
            var hips = hero.Position;
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"[trace] {_host.Clock.Time:0.000} s Hero hips ({hips.X:0.##}, {hips.Y:0.##}, {hips.Z:0.##}) health {hero.CurrentHealth:0.##}/{hero.MaxHealth:0.##}{(hero.IsAlive ? "" : " dead")} web {(hero.WebShooter?.IsConnected == true ? "attached" : "free")}"));
        }

        private void Line(string name) =>
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[trace] {_host.Clock.Time:0.000} s {name}"));

        private void Line(string name, InputData data) =>
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[trace] {_host.Clock.Time:0.000} s {name} {data}"));
    }

    /// <summary>Prints log lines to a writer (standard output for the headless host).</summary>
    private sealed class WriterLogSink(TextWriter writer) : ILogSink
    {
        public void Write(LogLevel level, string message) => writer.WriteLine($"[{Log.LevelTag(level)}] {message}");
    }
}
