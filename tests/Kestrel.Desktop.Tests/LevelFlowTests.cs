using System.Globalization;

namespace Kestrel.Desktop.Tests;

/// <summary>The game as a player starts it: the boot scene picks the stored level's scene, and a level pays and shows its pickups.</summary>
public sealed class LevelFlowTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kestrel-flow-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    private string[] Trace(string? storedSettings, params string[] flags)
    {
        Directory.CreateDirectory(_data);
        if (storedSettings != null)
            File.WriteAllText(Path.Combine(_data, "settings.json"), storedSettings);
        var output = new StringWriter();
        var options = RunOptions.Parse(["--headless", "--seed", "3", "--trace", "--data-dir", _data, .. flags]);
        Assert.Equal(0, HeadlessRunner.Run(options, output, GameBootstrap.ContentRoot, output));
        var lines = output.ToString().Split(Environment.NewLine);
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        return lines.Where(l => l.StartsWith("[trace]", StringComparison.Ordinal)).ToArray();
    }

    [Theory]
    [InlineData(null, "Scene 2 scenes/pickup-course.json")]
    [InlineData("""{"CurrentLevel": 2}""", "Scene 3 scenes/level_demo.json")]
    [InlineData("""{"CurrentLevel": -3, "BossCompleted": 9}""", "Scene 2 scenes/pickup-course.json")]
    public void Without_a_scene_flag_the_boot_scene_goes_live_first_and_loads_the_stored_level(string? stored, string level)
    {
        var scenes = Trace(stored, "--frames", "30").Where(l => l.Contains(" s Scene ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(" s ", StringComparison.Ordinal) + 3)..]);
        Assert.Equal(["Scene 0 scenes/boot.json", level], scenes);
        if (stored != null)
            Assert.Equal(stored, File.ReadAllText(Path.Combine(_data, "settings.json")));
    }

    [Fact]
    public void The_demo_level_reached_from_the_boot_scene_pays_the_bonus_and_the_speed_bonus_for_its_seconds()
    {
        var trace = Trace("""{"CurrentLevel": 2}""", "--frames", "180", "--input", Path.Combine(GameBootstrap.ContentRoot, "input", "level_demo.txt"));

        float started = TimeOf(trace, "LevelStarted"), won = TimeOf(trace, "LevelWin");
        int expected = (int)(100 + 25 * 60 / (won - started));
        Assert.Contains(trace, l => l.EndsWith(" s LevelBanknotes " + expected.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    [Fact]
    public void The_pickup_course_played_on_its_own_shows_banknotes_and_keys_taken_and_is_won_without_banking()
    {
        var trace = Trace(null, "--scene", "scenes/pickup-course.json", "--frames", "1800",
            "--input", Path.Combine(GameBootstrap.ContentRoot, "input", "pickup-course.txt"));

        Assert.Contains(trace, l => l.EndsWith(" s Collected Banknote 10", StringComparison.Ordinal));
        Assert.Contains(trace, l => l.EndsWith(" s Collected Key 1", StringComparison.Ordinal));
        Assert.Single(trace, l => l.EndsWith(" s LevelWin", StringComparison.Ordinal));
        // Opened on its own, the collector stays idle: nothing is worked out or banked.
        Assert.DoesNotContain(trace, l => l.Contains(" s LevelBanknotes ", StringComparison.Ordinal));
    }

    private static float TimeOf(string[] trace, string word)
    {
        var line = trace.Single(l => l.EndsWith(" s " + word, StringComparison.Ordinal));
        return float.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
    }
}
