using Kestrel.Desktop.Checks;
using Kestrel.Engine.Diagnostics;
using Kestrel.GameManager;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The levels that wait in the extras for their place in the build list: each keeps the content rules of the
/// kind of scene it will be, and its committed script wins it, opened on its own with the default hero, on the
/// checker's frames, without an error or a warning on the way.
/// </summary>
public sealed class ExtraLevelsTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kestrel-extra-levels-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    /// <summary>The settings the build list will be checked against: a boss every fifth level, three keys to a case.</summary>
    private static readonly GameSettings BuildSettings = new() { BossLevelDelay = 5, KeysCountForOpen = 3 };

    public static TheoryData<string, bool> Levels() => new()
    {
        { "scenes/level01-first-swing.json", false },
        { "scenes/level04-locked-gate.json", false },
        { "scenes/bonus-banknote-garden.json", true },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void An_extra_level_keeps_the_content_rules_and_its_script_wins_it_quietly(string file, bool bonus)
    {
        var content = GameBootstrap.ContentRoot;
        Assert.Contains(file, File.ReadAllText(Path.Combine(content, "scenes.json")));
        var script = Path.Combine(content, LevelChecker.ScriptFolder, LevelChecker.ScriptOf(file));
        var options = RunOptions.Parse(["--headless", "--scene", file, "--seed", "1", "--ads", "never", "--data-dir", _data, "--input", script]);
        var log = new MemoryLogSink();
        float? started = null, won = null, lost = null;
        using (var run = GameBootstrap.StartRun(options, new RunSetup { ContentRoot = content, Console = log, TraceOutput = TextWriter.Null, Errors = TextWriter.Null }))
        {
            var host = run.Host;
            Assert.Empty(ContentRules.Check(host, bonus ? SceneKind.Bonus : SceneKind.Regular, BuildSettings).Select(b => b.ToString()));
            var level = Assert.Single(host.FindAll<LevelController>());
            level.LevelStarted += () => started ??= host.Clock.Time;
            level.LevelWin += () => won ??= host.Clock.Time;
            level.LevelFeild += () => lost ??= host.Clock.Time;
            for (int frame = 1; frame <= LevelChecker.SecondsToPlay * 60 && won == null && lost == null; frame++)
            {
                run.Script?.Feed(host, (float)(frame * (double)CheckedRun.Step + 1e-6));
                host.RunFrame(CheckedRun.Step);
            }
        }

        Assert.Null(lost);
        Assert.NotNull(won);
        Assert.InRange(won.Value - started!.Value, 15f, 90f);
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Empty(log.Messages(LogLevel.Warning));
    }
}
