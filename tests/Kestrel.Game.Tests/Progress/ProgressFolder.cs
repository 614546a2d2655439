using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;
using Kestrel.Engine.Services;
using Kestrel.Game.Tests.Support;
using Kestrel.Progress;

namespace Kestrel.Game.Tests.Progress;

/// <summary>
/// A data folder that outlives its runs, so one test can end a run (or let it die mid-save) and start the
/// next on what it left. Each run boots the first scene's lasting object: the settings holder and the progress
/// component, sharing one settings asset.
/// </summary>
internal sealed class ProgressFolder : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "kestrel-progress-tests", Guid.NewGuid().ToString("N"));

    public ProgressFolder() => Directory.CreateDirectory(Root);

    public string Main => PathOf("Progress.json");
    public string Backup => PathOf("Progress.json.bak");
    public string Damaged => PathOf("Progress.json.bad");

    public string PathOf(string name) => Path.Combine(Root, name);

    /// <summary>Settings whose bonus delay always draws 5 and whose tip delay is 3.</summary>
    public static GameSettings Settings() => new() { BonusLevelsDelay = new MinMaxValue(5, 5), BonusLevelTipDelay = 3 };

    /// <summary>Starts a run on the folder: the record is loaded or created when the scene goes live, then one frame runs.</summary>
    public ProgressRun Start(GameSettings? settings = null, Action<SceneBuilder>? more = null, Action<DataFolder>? beforeBoot = null)
    {
        settings ??= Settings();
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var host = new EngineHost(log, Root);
        beforeBoot?.Invoke(host.Data);
        var scenes = new CodeSceneSource();
        scenes.Add(scene =>
        {
            var lasting = scene.Object("Lasting");
            scene.Add<GameSettingsBeahviour>(lasting, ("_gameSettings", settings));
            scene.Add<ProgressBehaviour>(lasting, ("GameSettings", settings));
            more?.Invoke(scene);
        });
        scenes.Add(_ => { });
        host.Boot(scenes, 0);
        host.RunFrames(1, 1f / 60f);
        return new ProgressRun(host, sink, settings);
    }

    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(Root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal sealed class ProgressRun(EngineHost host, MemoryLogSink sink, GameSettings settings)
{
    public EngineHost Host { get; } = host;
    public GameSettings Settings { get; } = settings;
    public ProgressObserver Progress => Host.Singletons.Get<ProgressObserver>()!;

    /// <summary>The log so far, one "Info: …", "Warning: …" or "Error: …" per line.</summary>
    public List<string> Log => sink.Lines.Select(l => $"{l.Level}: {l.Message}").ToList();

    /// <summary>The end of the game: every lasting object is destroyed, and the progress component saves.</summary>
    public void End() => Host.Shutdown();
}
