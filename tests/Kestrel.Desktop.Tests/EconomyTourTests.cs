using System.Globalization;
using System.Text.Json;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The economy's loop played by a script through the boot scene on a progress of one key and 1,000 banknotes:
/// a skin bought on the start screen, a level won with two keys picked up, the level end's cards, three cases
/// and the next level, seeded so that the same cards and cases come every time.
/// </summary>
public sealed class EconomyTourTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-tour-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    private (string[] Trace, string Stored) Tour(string name) => Play(name, Path.Combine(StandInContent.Root, "input", "economy-tour.txt"), 1420);

    private (string[] Trace, string Stored) Play(string name, string script, int frames)
    {
        var data = Path.Combine(_root, name);
        Directory.CreateDirectory(data);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "fixtures", "progress", "one-key-rich.json"), Path.Combine(data, "Progress.json"));
        var output = new StringWriter();
        var options = RunOptions.Parse(["--headless", "--seed", "5", "--trace", "--data-dir", data,
            "--input", script, "--frames", frames.ToString(CultureInfo.InvariantCulture)]);
        Assert.Equal(0, HeadlessRunner.Run(options, output, StandInContent.Root, output));
        var lines = output.ToString().Split(Environment.NewLine);
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        var trace = TraceText.Lines(output.ToString());
        return (trace, File.ReadAllText(Path.Combine(data, "Progress.json")));
    }

    [Fact]
    public void A_skin_bought_a_level_won_three_cases_opened_and_the_next_level_reached_the_same_way_every_time()
    {
        var (trace, stored) = Tour("first");
        string[] words = ["Scene", "Press", "LevelStarted", "Collected Key", "LevelWin", "LevelBanknotes", "Prize"];
        var said = trace.Where(l => words.Any(w => l.StartsWith(w, StringComparison.Ordinal))).ToList();

        // The shape of the tour, each prize line standing for its kind.
        var shape = said.Select(l => l.StartsWith("Prize Cards ", StringComparison.Ordinal) ? "Prize Cards"
            : l.StartsWith("Prize Banknotes ", StringComparison.Ordinal) ? "Prize Banknotes"
            : l.StartsWith("LevelBanknotes ", StringComparison.Ordinal) ? "LevelBanknotes" : l).ToList();
        int levelEnd = shape.IndexOf("LevelBanknotes");
        int firstNext = shape.IndexOf("Press NextButton");
        Assert.Equal(["Scene 0 scenes/boot.json", "Scene 2 scenes/pickup-course.json",
            .. Enumerable.Repeat("Press Cell Crimson", 6), "Press StartButton", "LevelStarted", "Collected Key 1", "Collected Key 1", "LevelWin"],
            shape.Take(levelEnd));
        Assert.InRange(firstNext - levelEnd - 1, 1, 2);
        Assert.All(shape.Skip(levelEnd + 1).Take(firstNext - levelEnd - 1), l => Assert.Equal("Prize Cards", l));
        var afterNext = shape.Skip(firstNext).ToList();
        Assert.Equal("Press NextButton", afterNext[0]);
        // A prize is revealed a moment after its case opens, so the lines of the next presses may come between.
        var turn = afterNext.Skip(1).Take(6).ToList();
        Assert.Equal(["Press Case 1", "Press Case 2", "Press Case 3"], turn.Where(l => l.StartsWith("Press ", StringComparison.Ordinal)));
        Assert.Equal(3, turn.Count(l => l.StartsWith("Prize", StringComparison.Ordinal)));
        Assert.Equal("Press Case 1", turn[0]);
        Assert.Equal(["Press NextButton", "Scene 3 scenes/level_demo.json"], afterNext.Skip(7));

        int banked = int.Parse(said[levelEnd].Split(' ')[1], CultureInfo.InvariantCulture)
            + said.Where(l => l.StartsWith("Prize Banknotes +", StringComparison.Ordinal)).Sum(l => int.Parse(l["Prize Banknotes +".Length..], CultureInfo.InvariantCulture));
        int banknotes = 1000 - 5 * 60 + banked;
        var progress = trace[^1];
        Assert.StartsWith($"Progress level 2 bosses 0 banknotes {banknotes} keys 0 skin Crimson cards ", progress, StringComparison.Ordinal);
        Assert.Equal("5", progress.Split(' ')[^1].Split(',')[(int)SkinType.Crimson]);
        using var json = JsonDocument.Parse(stored);
        Assert.Equal(banknotes, json.RootElement.GetProperty("_banknoteCount").GetInt32());
        Assert.Equal(0, json.RootElement.GetProperty("_keysCount").GetInt32());
        Assert.Equal((int)SkinType.Crimson, json.RootElement.GetProperty("LastChoosenSkin").GetInt32());
        Assert.Equal(progress.Split(' ')[^1], string.Join(',', json.RootElement.GetProperty("SkinsInfo").GetProperty("_values").EnumerateArray().Select(v => v.GetInt32())));

        Assert.Equal(trace, Tour("second").Trace);
    }

    [Fact]
    public void The_start_screen_takes_every_touch_until_the_start_button_sends_it_away()
    {
        Directory.CreateDirectory(_root);
        var script = Path.Combine(_root, "taps.txt");
        // Taps in the open middle of the screen and on the row, then the start button, then the same tap again.
        File.WriteAllLines(script, ["1.0 down 640 200", "1.05 up 640 200", "1.5 down 400 380", "1.55 up 400 380",
            "2.0 press StartButton", "2.8 down 640 200", "2.85 up 640 200"]);
        var (trace, _) = Play("taps", script, 240);

        string[] words = ["Press", "Tap", "LevelStarted"];
        Assert.Equal(["Press StartButton", "Tap", "LevelStarted"],
            trace.Select(l => l.StartsWith("Press ", StringComparison.Ordinal) ? l : l.Split(' ')[0]).Where(w => words.Contains(w.Split(' ')[0])));
    }
}
