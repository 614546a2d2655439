using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;

namespace Kestrel.Game.Tests.Support;

/// <summary>A headless host with a captured log; frames run at 1/60 s.</summary>
internal sealed class GameTestHost
{
    public const float Dt = 1f / 60f;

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

    public void Frame(int count = 1) => Host.RunFrames(count, Dt);
}

/// <summary>Runs a test's action in its every-frame hook, so calls happen inside a frame as game code makes them.</summary>
internal sealed class FrameHook : Component
{
    public Action? Every;

    protected internal override void OnFrame() => Every?.Invoke();
}
