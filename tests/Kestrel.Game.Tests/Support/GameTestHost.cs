using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;

namespace Kestrel.Game.Tests.Support;

/// <summary>
/// A headless host with a captured log and a temporary data folder; frames run at 1/60 s. Scenes built in
/// code (<see cref="AddScene"/>) make its build list; tests that boot content folders boot the host themselves.
/// </summary>
internal sealed class GameTestHost : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly CodeSceneSource _scenes = new();

    public GameTestHost()
    {
        Log = new Log();
        Log.AddSink(Captured);
        DataFolder = Path.Combine(Path.GetTempPath(), "kestrel-game-tests", Guid.NewGuid().ToString("N"));
        Host = new EngineHost(Log, DataFolder);
    }

    public EngineHost Host { get; }
    public string DataFolder { get; }
    public Log Log { get; }
    public MemoryLogSink Captured { get; } = new();

    public List<string> Errors => Captured.Messages(LogLevel.Error);
    public List<string> Warnings => Captured.Messages(LogLevel.Warning);

    /// <summary>Adds a scene to the build list; returns its build index.</summary>
    public int AddScene(Action<SceneBuilder> build) => _scenes.Add(build);

    public void Boot(int scene = 0) => Host.Boot(_scenes, scene);

    public void Frame(int count = 1) => Host.RunFrames(count, Dt);

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real frame time have passed.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Dt - 1e-3f);
        Frame(frames);
    }

    public void Down(float x = 100, float y = 100) => Host.Pointer.FeedDown(new Vector2(x, y));

    public void Up(float x = 100, float y = 100) => Host.Pointer.FeedUp(new Vector2(x, y));

    /// <summary>A short tap: down for one frame, then up, then a quarter second of game time for the 0.2 s decision.</summary>
    public void Tap(float x = 100, float y = 100)
    {
        Down(x, y);
        Frame();
        Up(x, y);
        float until = Host.Clock.Time + 0.25f;
        for (int i = 0; i < 600 && Host.Clock.Time < until; i++)
            Frame();
    }

    /// <summary>Shuts the host down (destruction hooks and saves run) and deletes the data folder.</summary>
    public void Dispose()
    {
        Host.Shutdown();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}

/// <summary>Runs a test's action in its every-frame hook, so calls happen inside a frame as game code makes them.</summary>
internal sealed class FrameHook : Component
{
    public Action? Every;

    protected internal override void OnFrame() => Every?.Invoke();
}
