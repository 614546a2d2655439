using System.Globalization;
using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;
using Kestrel.GameManager;
using Kestrel.Inputs;

namespace Kestrel.Desktop.Checks;

/// <summary>The game as the checker starts it for one scene: how the player got there and what to play.</summary>
internal sealed class CheckSetup
{
    /// <summary>The build index the run is about; 0 for a playthrough from the boot scene.</summary>
    public required int Scene { get; init; }

    /// <summary>The stored "CurrentLevel" the fresh data folder starts with.</summary>
    public int Level { get; init; } = 1;

    /// <summary>The stored "BossCompleted" the fresh data folder starts with.</summary>
    public int Bosses { get; init; }

    /// <summary>Load <see cref="Scene"/> as the bonus offer does, once the boot scene's level is live.</summary>
    public bool Bonus { get; init; }

    /// <summary>The pointer script file to play, or null.</summary>
    public string? Script { get; init; }

    /// <summary>Print the run's trace and log to the output.</summary>
    public bool Trace { get; init; }

    /// <summary>The virtual screen the script's pixels are on, and the headless run's screen.</summary>
    public (int Width, int Height) Size { get; init; } = (RunOptions.DefaultWidth, RunOptions.DefaultHeight);

    /// <summary>
    /// The flags of a run with this set-up: a new data folder, seed 1, no advertisement ever loads, the
    /// default frame step; <paramref name="dataFolder"/> must exist and hold the stored level already.
    /// </summary>
    public List<string> Flags(string dataFolder)
    {
        var flags = new List<string> { "--data-dir", dataFolder, "--seed", "1", "--ads", "never",
            "--size", string.Create(CultureInfo.InvariantCulture, $"{Size.Width}x{Size.Height}") };
        if (Script != null)
            flags.AddRange(["--input", Script]);
        if (Trace)
            flags.Add("--trace");
        return flags;
    }

    /// <summary>A new temporary data folder holding the stored progress a player reaching the scene has.</summary>
    public string NewDataFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrel-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // A first start stores nothing, as a new player's does.
        if (Level != 1 || Bosses != 0)
            File.WriteAllText(Path.Combine(folder, "settings.json"), string.Create(CultureInfo.InvariantCulture,
                $$"""{"{{LevelManager.LevelKey}}": {{Level}}, "{{LevelManager.BossKey}}": {{Bosses}}}"""));
        return folder;
    }
}

/// <summary>
/// Watches one run for the checker, from inside the frame: notes when the scene under check goes live (and
/// lets the set-up's rules look at it before any of its first frames), loads a bonus scene the way the bonus
/// offer does, counts the level's events and taps, and keeps the first error and warning of the log.
/// </summary>
internal sealed class CheckWatch : IEngineSystem, ILogSink
{
    private readonly EngineHost _host;
    private readonly CheckSetup _setup;
    private readonly ILogSink? _echo;
    private LevelController? _level;
    private InputPanel? _panel;
    private bool _bonusRequested;
    private readonly GameStateHandler _started, _won, _lost;
    private readonly InputHandler _tapUp;

    public CheckWatch(EngineHost host, CheckSetup setup, ILogSink? echo)
    {
        _host = host;
        _setup = setup;
        _echo = echo;
        _started = () => Started ??= _host.Clock.Time;
        _won = OnWon;
        _lost = () =>
        {
            Losses++;
            LostAt ??= _host.Clock.Time;
        };
        _tapUp = _ => Taps++;
        host.Scenes.LoadFailed += (_, problem) => SceneError ??= problem.Message;
    }

    /// <summary>Called once when the scene under check has gone live, before its first frames.</summary>
    public Action? SceneLive { get; init; }

    /// <summary>The frame count when the scene under check went live; null before.</summary>
    public int? LiveFrame { get; private set; }

    /// <summary>The game time the scene went live.</summary>
    public float LiveTime { get; private set; }

    /// <summary>The frames run so far.</summary>
    public int Frames { get; private set; }

    public float? Started { get; private set; }
    public float? WonAt { get; private set; }
    public float? LostAt { get; private set; }
    public int Wins { get; private set; }
    public int Losses { get; private set; }
    public int Taps { get; private set; }
    public string? Health { get; private set; }
    public string? FirstError { get; private set; }
    public string? FirstWarning { get; private set; }
    public string? SceneError { get; set; }

    /// <summary>Set when the boot scene's level manager loaded another scene than the set-up meant.</summary>
    public string? WrongScene { get; private set; }

    public void OnInput()
    {
        Frames++;
        var scenes = _host.Scenes;
        int active = scenes.ActiveIndex;
        if (LiveFrame == null && _setup.Scene > 0 && active > 0)
        {
            if (active == _setup.Scene && (!_setup.Bonus || _bonusRequested))
            {
                LiveFrame = Frames;
                LiveTime = _host.Clock.Time;
                SceneLive?.Invoke();
            }
            else if (_setup.Bonus && !_bonusRequested)
            {
                // The bonus button's reward loads a scene of the bonus range by its build index, the level number untouched.
                _bonusRequested = true;
                scenes.Load(_setup.Scene);
            }
            else if (WrongScene == null)
                WrongScene = string.Create(CultureInfo.InvariantCulture,
                    $"stored level {_setup.Level} with {_setup.Bosses} boss(es) loaded scene {active} ({scenes.ActiveName}), not scene {_setup.Scene}");
        }
        Follow();
    }

    // Only the level under check counts (a playthrough counts every level); a bonus run passes a level first.
    private void Follow()
    {
        bool counts = _setup.Scene == 0 || (LiveFrame != null && _host.Scenes.ActiveIndex == _setup.Scene);
        var level = counts ? GameController.Instance?.LevelContoller : null;
        if (level != _level)
        {
            if (_level != null)
            {
                _level.LevelStarted -= _started;
                _level.LevelWin -= _won;
                _level.LevelFeild -= _lost;
            }
            _level = level;
            if (_level != null)
            {
                _level.LevelStarted += _started;
                _level.LevelWin += _won;
                _level.LevelFeild += _lost;
            }
        }
        var panel = counts ? InputPanel.Instance : null;
        if (panel == _panel)
            return;
        if (_panel != null)
            _panel.TapUp -= _tapUp;
        _panel = panel;
        if (_panel != null)
            _panel.TapUp += _tapUp;
    }

    private void OnWon()
    {
        Wins++;
        if (WonAt != null)
            return;
        WonAt = _host.Clock.Time;
        var hero = GeneralObjects.Instance?.PlayerController;
        Health = hero == null || hero.IsDestroyed ? null : string.Create(CultureInfo.InvariantCulture, $"{hero.CurrentHealth:0.#}/{hero.MaxHealth:0.#}");
    }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
            FirstError ??= message;
        else if (level == LogLevel.Warning)
            FirstWarning ??= message;
        _echo?.Write(level, message);
    }


}

/// <summary>Runs one checker run headless on the checker's fixed frames and hands back what it saw.</summary>
internal static class CheckedRun
{
    /// <summary>The checker's frame step.</summary>
    public const float Step = RunOptions.DefaultDeltaTime;

    /// <summary>
    /// Starts the set-up's run and steps it until <paramref name="done"/> says so (asked after every frame) or
    /// <paramref name="maxFrames"/> frames; the data folder goes afterwards. A run that could not start comes back
    /// with its <see cref="CheckWatch.SceneError"/> set.
    /// </summary>
    public static CheckWatch Run(CheckSetup setup, string contentRoot, TextWriter output, int maxFrames,
        Func<CheckWatch, bool> done, Action<EngineHost>? live = null, Action<EngineHost>? beforeEnd = null)
    {
        var data = setup.NewDataFolder();
        CheckWatch? watch = null;
        var echo = setup.Trace ? new LineSink(output) : null;
        try
        {
            var options = RunOptions.Parse(["--headless", .. setup.Flags(data)]);
            GameRun run;
            var startLog = new LateSink();
            try
            {
                run = GameBootstrap.StartRun(options, new RunSetup
                {
                    ContentRoot = contentRoot,
                    Console = startLog,
                    TraceOutput = setup.Trace ? output : TextWriter.Null,
                    Errors = startLog.Errors,
                    BeforeBoot = started =>
                    {
                        var host = started.Host;
                        watch = new CheckWatch(host, setup, echo) { SceneLive = live == null ? null : () => live(host) };
                        startLog.Target = watch;
                        host.AddSystem(watch);
                    },
                });
            }
            catch (RunNotStarted)
            {
                var failed = watch ?? new CheckWatch(new EngineHost(new Log()), setup, null);
                failed.SceneError ??= startLog.FirstError ?? watch?.FirstError ?? "the run did not start";
                return failed;
            }
            using (run)
            {
                var host = run.Host;
                for (int frame = 1; frame <= maxFrames && !run.StopRequested; frame++)
                {
                    run.Script?.Feed(host, (float)(frame * (double)Step + 1e-6));
                    host.RunFrame(Step);
                    if (watch!.SceneError != null || watch.WrongScene != null || done(watch))
                        break;
                }
                beforeEnd?.Invoke(host);
            }
            return watch!;
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A folder left in the temporary folder is no reason to fail a check.
            }
        }
    }

    /// <summary>Holds the log's lines until the run's watch exists, then passes them on; keeps the first error.</summary>
    private sealed class LateSink : ILogSink
    {
        private readonly List<(LogLevel, string)> _early = new();
        private ILogSink? _target;

        public TextWriter Errors { get; } = new StringWriter();

        public string? FirstError => _early.FirstOrDefault(l => l.Item1 == LogLevel.Error).Item2
            ?? (Errors.ToString() is { Length: > 0 } text ? text.Split('\n')[0].Trim() : null);

        public ILogSink? Target
        {
            set
            {
                _target = value;
                foreach (var (level, message) in _early)
                    value?.Write(level, message);
            }
        }

        public void Write(LogLevel level, string message)
        {
            _early.Add((level, message));
            _target?.Write(level, message);
        }


    }

    /// <summary>The log as the headless host prints it, for a traced check.</summary>
    private sealed class LineSink(TextWriter writer) : ILogSink
    {
        public void Write(LogLevel level, string message) => writer.WriteLine($"[{Log.LevelTag(level)}] {message}");


    }
}
