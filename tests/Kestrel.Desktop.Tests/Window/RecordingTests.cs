using System.Diagnostics;

namespace Kestrel.Desktop.Tests.Window;

/// <summary>A level recorded in the window plays the same when the checker plays the recording headless.</summary>
public sealed class RecordingTests : IDisposable
{
    private readonly string _game;

    /// <summary>The built game in a folder of its own, its content the checker's fixture: the executable only reads the content beside it.</summary>
    public RecordingTests()
    {
        _game = LevelCheckerTests.CopyOf(Path.GetDirectoryName(typeof(HeadlessRunner).Assembly.Location)!);
        // Six seconds before the cage breaks leave time for a click and a hold.
        LevelCheckerTests.WriteFixture(Path.Combine(_game, "content"), new LevelCheckerTests.Case(Cage: 6));
    }

    public void Dispose()
    {
        try { Directory.Delete(_game, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void A_recorded_click_and_hold_replayed_by_the_checker_print_the_same_trace_lines()
    {
        var recording = Path.Combine(_game, "recorded.txt");
        using var x = new XServer();
        var start = x.Game("--record", recording, "--scene", "3", "--trace");
        start.ArgumentList[0] = Path.Combine(_game, "kestrel.dll");
        using var game = Process.Start(start)!;
        var recorded = game.StandardOutput.ReadToEndAsync();
        game.StandardError.ReadToEndAsync();
        ulong window = x.WaitForWindow("Kestrel");
        // The start button first (the start screen takes every touch until it goes); xdotool's click presses and
        // releases inside one frame; the hold spans many and moves while down.
        Xdotool(x, $"sleep 1; xdotool mousemove --window {window} 640 570 click 1; sleep 0.5; "
            + $"xdotool mousemove --window {window} 900 300 click 1; sleep 0.5; "
            + $"xdotool mousemove --window {window} 700 400 mousedown 1; sleep 0.4; xdotool mousemove --window {window} 760 350; sleep 0.4; xdotool mouseup 1");
        Assert.True(game.WaitForExit(60_000), "the recording did not end with the level");
        var script = File.ReadAllLines(recording);
        Assert.Contains(script, l => l.EndsWith(" press StartButton", StringComparison.Ordinal));
        Assert.Contains(script, l => l.EndsWith(" down 900 300", StringComparison.Ordinal));
        Assert.Contains(script, l => l.EndsWith(" move 760 350", StringComparison.Ordinal));
        Assert.Contains(script, l => l.EndsWith(" up 760 350", StringComparison.Ordinal));

        var check = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(_game, "kestrel.dll"), "--check-levels", "--scene", "3", "--input", recording, "--trace" })
            check.ArgumentList.Add(a);
        using var checker = Process.Start(check)!;
        var replayed = checker.StandardOutput.ReadToEndAsync();
        checker.StandardError.ReadToEndAsync();
        Assert.True(checker.WaitForExit(60_000), "the check did not finish");

        var traced = Traced(recorded.Result);
        Assert.Contains(traced, l => l.Contains(" s HoldTap ", StringComparison.Ordinal));
        Assert.Contains(traced, l => l.EndsWith(" s LevelWin", StringComparison.Ordinal));
        Assert.Equal(traced, Traced(replayed.Result));
        Assert.Equal(0, checker.ExitCode);
    }

    private static string[] Traced(string output) =>
        output.Split('\n').Where(l => l.StartsWith("[trace]", StringComparison.Ordinal)).Select(l => l.TrimEnd()).ToArray();

    private static void Xdotool(XServer x, string commands)
    {
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(commands);
        start.Environment["DISPLAY"] = x.Display;
        using var process = Process.Start(start)!;
        process.WaitForExit(30_000);
    }
}
