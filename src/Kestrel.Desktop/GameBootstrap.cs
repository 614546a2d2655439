using System.Globalization;
using System.Runtime.InteropServices;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;
using Kestrel.Engine.Services;
using SDKIntegration;

namespace Kestrel.Desktop;

/// <summary>The process exit codes of a run, the same for both hosts.</summary>
internal static class ExitCode
{
    /// <summary>The run completed, or was stopped by the player (window closed, Ctrl+C, a polite kill, its terminal closed).</summary>
    public const int Success = 0;
    /// <summary>Content, the input script or the data folder could not be used.</summary>
    public const int BadInput = 1;
    /// <summary>The command line was wrong: an unknown flag or a bad flag value.</summary>
    public const int BadFlag = 2;
    /// <summary>There is no display to open a window on.</summary>
    public const int NoDisplay = 3;
    /// <summary>A level check ended with a level not won.</summary>
    public const int LevelNotWon = 4;
}

/// <summary>What a host brings to <see cref="GameBootstrap.StartRun"/>: where its lines go and what it adds before the first scene.</summary>
internal sealed class RunSetup
{
    /// <summary>The content folder the run's scenes come from.</summary>
    public required string ContentRoot { get; init; }

    /// <summary>Where the log's lines go besides the data folder's log file.</summary>
    public required ILogSink Console { get; init; }

    /// <summary>Where the trace's lines go (the host's standard output).</summary>
    public required TextWriter TraceOutput { get; init; }

    /// <summary>Where a command-line problem found at start (a <c>--scene</c> outside the lists) is printed.</summary>
    public required TextWriter Errors { get; init; }

    /// <summary>
    /// Called once the host exists, with its services and trace in place, before the first scene boots: the
    /// window opens here and adds its systems. It may throw <see cref="ContentException"/>.
    /// </summary>
    public Action<GameRun>? BeforeBoot { get; init; }
}

/// <summary>A run could not start; the reason has been printed and <see cref="Code"/> is the process exit code.</summary>
internal sealed class RunNotStarted(int code) : Exception($"the run did not start (exit code {code})")
{
    public int Code { get; } = code;
}

/// <summary>
/// One run of the game, set up the same way for both hosts (see <see cref="GameBootstrap.StartRun"/>); the
/// host only drives its frames. Disposing it shuts the engine down, every destruction hook run, and prints
/// the trace's summary of the main hero.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly PosixSignalRegistration[] _signals;
    private int _stopRequested;
    private bool _booted;
    private bool _disposed;

    internal GameRun(RunOptions options, Log log)
    {
        Options = options;
        Log = log;
        // Ctrl+C, a polite kill or the closing of the terminal the game was started from ends the run like the end of
        // its frames, so the destruction hooks (and saves) still run; taken before the window opens or the first scene
        // loads, so a kill then is no different.
        _signals = new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, RequestStop),
        };
    }

    /// <summary>What the command line asked for.</summary>
    public RunOptions Options { get; }

    /// <summary>The run's log: the host's console, the data folder's log file.</summary>
    public Log Log { get; }

    /// <summary>The engine host; set once the run has its host (before <see cref="RunSetup.BeforeBoot"/>).</summary>
    public EngineHost Host { get; internal set; } = null!;

    /// <summary>The pointer script to play, or null.</summary>
    public ScriptedPointer? Script { get; internal set; }

    /// <summary>The trace printer, or null without <c>--trace</c>.</summary>
    public LevelTrace? Trace { get; internal set; }

    /// <summary>The name of the scene the run started in, for messages.</summary>
    public string SceneName { get; internal set; } = "";

    /// <summary>True once Ctrl+C, a polite kill or a hang-up asked the run to end; the host ends it after the frame.</summary>
    public bool StopRequested => Volatile.Read(ref _stopRequested) != 0;

    /// <summary>Asks the run to end after the current frame, as Ctrl+C does.</summary>
    public void RequestStop() => Volatile.Write(ref _stopRequested, 1);

    internal void MarkBooted() => _booted = true;

    private void RequestStop(PosixSignalContext context)
    {
        // A second one while the first is still waiting to be honoured means the run is stuck (a read that never
        // returns, a hook that never ends): that one ends the process the ordinary way.
        if (StopRequested)
            return;
        context.Cancel = true;
        RequestStop();
    }

    /// <summary>Shuts the engine down (destruction hooks, saves) and lets go of the signals.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        try
        {
            if (_booted)
            {
                Trace?.MainHero();
                Trace?.RunEnded();
            }
            Host?.Shutdown();
        }
        finally
        {
            foreach (var signal in _signals)
                signal.Dispose();
        }
    }
}

/// <summary>What both hosts do the same way: where the content is, and the whole set-up of a run.</summary>
internal static class GameBootstrap
{
    /// <summary>The content folder copied next to the executable.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Where the project's layer collision matrix lives in the content folder.</summary>
    public const string LayerMatrixFile = "physics/layers.json";

    /// <summary>
    /// Sets up a run: the log, the pointer script, the engine host with the publisher's stand-in, the trace, the
    /// host's own additions (<see cref="RunSetup.BeforeBoot"/>), the project settings and the first scene, chosen by
    /// <c>--scene</c> from <paramref name="scenes"/> (the content's lists when null). Throws <see cref="RunNotStarted"/>
    /// with the exit code after printing why, having shut down whatever it had started.
    /// </summary>
    public static GameRun StartRun(RunOptions options, RunSetup setup, Func<ISceneSource>? scenes = null)
    {
        var log = new Log();
        log.AddSink(setup.Console);
        // Read before the signals are taken: a script that is a pipe nobody writes to waits here, and Ctrl+C must
        // still end that wait the ordinary way (nothing has started yet that would need shutting down).
        if (!ScriptedPointer.TryLoad(options, log, out var script))
            throw new RunNotStarted(ExitCode.BadInput);
        // The scene is chosen before anything is written: a mistyped --scene left an empty data folder behind and
        // wiped the last run's log.
        ISceneSource? source = null;
        (bool Extra, int Index, string Name) first = (false, 0, "");
        ContentException? unusableList = null;
        try
        {
            source = scenes?.Invoke() ?? LoadScenes(setup.ContentRoot);
            first = ChooseSceneOrSay(options, source, setup.Errors);
        }
        catch (ContentException exception)
        {
            // Reported once the log file is open, where a player looks for it.
            unusableList = exception;
        }
        var dataRoot = UsableDataFolderOrSay(options, log, setup.Errors);
        var run = new GameRun(options, log) { Script = script };
        try
        {
            TryAddLogFile(log, Path.Combine(dataRoot, "kestrel.log"));
            if (unusableList != null || source == null)
            {
                log.Error(unusableList?.Message ?? "the run has no scenes");
                throw new RunNotStarted(ExitCode.BadInput);
            }
            run.Host = CreateHost(options, log, dataRoot);
            // The stand-in for the publisher's layer lives for the whole run.
            var services = new LocalPublisherServices(run.Host, options.AdMode, new UiAdPresenter(run.Host));
            run.Host.AddSystem(services);
            PublisherServices.Use(run.Host, services);
            // So is the sound, silent until a host with a device gives it one.
            Kestrel.Engine.Audio.AudioSystem.Of(run.Host);
            if (options.Trace)
                run.Host.AddSystem(run.Trace = new LevelTrace(run.Host, setup.TraceOutput));
            try
            {
                setup.BeforeBoot?.Invoke(run);
                LoadProjectSettings(run.Host, setup.ContentRoot);
                run.SceneName = first.Name;
                if (first.Extra)
                    run.Host.BootExtra(source, first.Index);
                else
                    run.Host.Boot(source, first.Index);
                run.MarkBooted();
            }
            catch (ContentException exception)
            {
                log.Error(exception.Message);
                throw new RunNotStarted(ExitCode.BadInput);
            }
            return run;
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The data folder's absolute path, created if needed. A path that cannot be a folder (a file stands there, a
    /// parent is not a folder, nothing may be created there) stops the run: a bad <c>--data-dir</c> as a flag
    /// problem, a bad per-user folder as unusable input.
    /// </summary>
    private static string UsableDataFolderOrSay(RunOptions options, Log log, TextWriter errors)
    {
        var root = DataFolder.Resolve(options.DataDirectory);
        string? problem = null;
        if (Directory.Exists(root))
            return root;
        if (File.Exists(root))
            problem = new FileInfo(root).LinkTarget is string target
                ? $"it is a link to {Quote.Text(target)}, which is not a folder"
                : "a file stands there, not a folder";
        else
        {
            try
            {
                Directory.CreateDirectory(root);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                problem = $"it could not be created ({exception.Message})";
            }
        }
        if (problem == null)
            return root;
        if (options.DataDirectory is string given)
        {
            errors.WriteLine(RunOptions.Usage($"--data-dir: {Quote.Text(given)} cannot be the data folder: {problem}"));
            throw new RunNotStarted(ExitCode.BadFlag);
        }
        log.Error($"The data folder {Quote.Text(root)} cannot be used: {problem}");
        throw new RunNotStarted(ExitCode.BadInput);
    }

    private static (bool Extra, int Index, string Name) ChooseSceneOrSay(RunOptions options, ISceneSource scenes, TextWriter errors)
    {
        try
        {
            return ChooseScene(options, scenes);
        }
        catch (ArgumentException exception)
        {
            errors.WriteLine(RunOptions.Usage(exception.Message));
            throw new RunNotStarted(ExitCode.BadFlag);
        }
    }

    /// <summary>
    /// The scene <c>--scene</c> names: a build index within the build list, or a file named exactly as one of the
    /// lists names it (a file anywhere else is never opened). Throws <see cref="ArgumentException"/> naming the flag.
    /// </summary>
    public static (bool Extra, int Index, string Name) ChooseScene(RunOptions options, ISceneSource scenes)
    {
        if (options.SceneFile is string file)
        {
            for (int i = 0; i < scenes.Count; i++)
                if (string.Equals(scenes.NameOf(i), file, StringComparison.Ordinal))
                    return (false, i, file);
            for (int i = 0; i < scenes.ExtraCount; i++)
                if (string.Equals(scenes.NameOfExtra(i), file, StringComparison.Ordinal))
                    return (true, i, file);
            throw new ArgumentException($"--scene: {Quote.Text(file)} is in neither the \"scenes\" nor the \"extras\" list of {ContentSceneSource.BuildListFile}");
        }
        int index = options.SceneIndex ?? 0;
        if (index >= scenes.Count)
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture,
                $"--scene: build index {index} is beyond the build list, which has {scenes.Count} scene(s) numbered 0 to {scenes.Count - 1}"));
        return (false, index, string.Create(CultureInfo.InvariantCulture, $"{index} ({scenes.NameOf(index)})"));
    }

    /// <summary>The build list and scenes of the content folder; throws <see cref="ContentException"/> when the list is unusable.</summary>
    public static ISceneSource LoadScenes(string contentRoot) =>
        new ContentSceneSource(contentRoot, new[] { typeof(Kestrel.GameAssembly).Assembly });

    /// <summary>Loads the content's project settings into the host (the layer collision matrix); throws <see cref="ContentException"/> when unusable.</summary>
    private static void LoadProjectSettings(EngineHost host, string contentRoot) =>
        Kestrel.Engine.Physics.PhysicsWorld.Of(host).Layers = Kestrel.Engine.Physics.LayerMatrix.FromContent(contentRoot);

    /// <summary>Creates the engine host for a run, keeping its files in <paramref name="dataRoot"/>.</summary>
    private static EngineHost CreateHost(RunOptions options, Log log, string dataRoot)
    {
        var host = new EngineHost(log, dataRoot);
        if (options.Seed is int seed)
        {
            host.Random.Seed(seed);
            host.Random.ShuffleSeed = seed;
            // Every scene starts from the seed's own stream, before its objects are created: a level then plays
            // the same however the run reached it, the checker's run of that one level or a playthrough of them all.
            host.Scenes.Replacing += _ => host.Random.Seed(seed);
        }
        host.Pointer.ScreenSize = new System.Numerics.Vector2(options.Width, options.Height);
        return host;
    }

    private static void TryAddLogFile(Log log, string path)
    {
        try
        {
            log.AddSink(new FileLogSink(path));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A read-only home must not stop the game; the console still has every line.
            log.Warning($"No log file: {path} could not be opened ({exception.Message})");
        }
    }
}
