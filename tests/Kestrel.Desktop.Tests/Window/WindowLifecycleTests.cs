/*
 * Runs the built game as a separate process, mostly in a window on an X server of the test's own,
 * and judges it by its exit code, output and files. The tests cover how a run ends, whether
 * scripted input gives the expected trace in a window, the bonus offer behind the advertisement
 * overlay, and the refusal to start without a display. They share a pattern: write a script or
 * data under _root, start the game, wait with a time limit, then compare trace lines with their
 * times cut off. Signals are sent through libc's kill.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Kestrel.Desktop.Window;

namespace Kestrel.Desktop.Tests.Window;

/// <summary>A window test with cases; it runs only when KESTREL_WINDOW_TESTS=1, as <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        // Setting Skip makes xunit report the test as skipped with this text instead of running
        // it. Only the exact value "1" turns the tests on.
        if (Environment.GetEnvironmentVariable(WindowFactAttribute.Variable) != "1")
            Skip = $"opens a window: set {WindowFactAttribute.Variable}=1 (needs Xvfb)";
    }
}

public sealed partial class WindowLifecycleTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test case, so each case gets a folder of its own and
    /// cannot see another's saved window or progress.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-window-life-" + Guid.NewGuid().ToString("N"));

    public WindowLifecycleTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The first three endings wait until the scene is running; the last strikes as soon as the log
    /// file exists.
    /// </summary>
    public enum Ending { CloseRequest, Interrupt, HangUp, TerminateWhileStarting }

    /// <summary>
    /// True when this process ignores <paramref name="signal"/> (a shell's background job ignores SIGINT, nohup
    /// SIGHUP), so a game it starts would too.
    /// </summary>
    private static bool IgnoredHere(int signal)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            // SigIgn is a hexadecimal mask in which signal n has bit n - 1: SIGHUP (1) is 0x1 and
            // SIGINT (2) is 0x2, so a mask ending in 3 ignores both.
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
        }
        return false;
    }

    [WindowTheory]
    [InlineData(Ending.CloseRequest)]
    [InlineData(Ending.Interrupt)]
    // Closing the terminal the game was started from killed it without a single destruction hook.
    [InlineData(Ending.HangUp)]
    [InlineData(Ending.TerminateWhileStarting)]
    public void Closing_the_window_or_stopping_the_game_at_any_moment_shuts_it_down_with_every_hook_and_saves_the_window(Ending ending)
    {
        // The close request was lost between two of the many polls of a frame, so the window could not be closed;
        // a kill before the first frame skipped every destruction hook.
        if ((ending == Ending.Interrupt && IgnoredHere(SigInt)) || (ending == Ending.HangUp && IgnoredHere(SigHup)))
            return; // the game inherits the signal ignored and, as it should, keeps it so
        using var x = new XServer();
        var data = Path.Combine(_root, "data");
        using var game = Process.Start(x.Game("--scene", "scenes/demo.json", "--size", "1280x720", "--data-dir", data))!;
        var output = new StringBuilder();
        var running = new TaskCompletionSource();
        // The output handlers run on other threads, so both append under the same lock. The
        // scene's own line, not the window's appearance, marks the game as running.
        game.OutputDataReceived += (_, e) =>
        {
            lock (output)
                output.AppendLine(e.Data);
            if (e.Data?.Contains("Kestrel demo scene loaded", StringComparison.Ordinal) == true)
                running.TrySetResult();
        };
        game.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            if (ending == Ending.TerminateWhileStarting)
            {
                // The log file opens as the run starts, before the window and the first scene.
                var log = Path.Combine(data, "kestrel.log");
                // The wait also stops when the game exits or a minute passes, so a failed start
                // cannot hang the test; the kill or the later checks then fail.
                var until = DateTime.UtcNow.AddSeconds(60);
                while (!File.Exists(log) && DateTime.UtcNow < until && !game.HasExited)
                    Thread.Sleep(5);
                Assert.Equal(0, Kill(game.Id, SigTerm));
            }
            else
            {
                ulong window = x.WaitForWindow("Kestrel");
                // The window can appear before the scene has loaded, and an ending sent in between
                // would not test a running game.
                Assert.True(running.Task.Wait(TimeSpan.FromSeconds(60)), "the scene never started:\n" + output);
                if (ending == Ending.CloseRequest)
                    x.RequestClose(window);
                else
                    Assert.Equal(0, Kill(game.Id, ending == Ending.HangUp ? SigHup : SigInt));
            }
            Assert.True(game.WaitForExit(60_000), "the game did not end:\n" + output);
            // The wait with a time limit can return before the last output lines are delivered;
            // this one also waits for the end of both streams, which the text checks need.
            game.WaitForExit();
        }
        finally
        {
            // If a check above failed, the game is still open and would outlive the test.
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
        }

        var text = output.ToString();
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}:\n{text}");
        // Checked for the early SIGTERM too: a stop requested during startup must still pass
        // through the destruction hooks and save the window.
        Assert.Contains("Beacon stopped after", text);
        Assert.True(File.Exists(Path.Combine(data, WindowSettings.FileName)), "window.json was not written:\n" + text);
        if (ending == Ending.CloseRequest)
            Assert.Contains("The window was closed", text);
    }

    [WindowFact]
    public void A_scripted_tap_lands_where_the_headless_run_lands_it_whatever_the_real_mouse_does()
    {
        // The window fed the system cursor on every poll, so a script's tap went wherever the mouse happened to be.
        var script = Path.Combine(_root, "taps.txt");
        // A line is time in seconds, action, x and y: pressed at 0.4 s and released at 0.45 s on
        // the same spot.
        File.WriteAllText(script, "0.4 down 900 250\n0.45 up 900 250\n");
        var common = new[] { "--scene", "scenes/level_demo.json", "--size", "1280x720", "--trace", "--input", script };

        var headless = new StringWriter();
        // The reference run happens inside the test process. It has its own data folder, so
        // nothing it saves can influence the window run.
        Assert.Equal(0, Program.Run([.. common, "--headless", "--frames", "60", "--data-dir", Path.Combine(_root, "headless")], headless, headless, GameBootstrap.ContentRoot));

        using var x = new XServer();
        var start = x.Game([.. common, "--frames", "75", "--data-dir", Path.Combine(_root, "window")]);
        using var game = Process.Start(start)!;
        // Both streams are read while the game runs; a full pipe would otherwise block it.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        x.WaitForWindow("Kestrel");
        // The real mouse sits across the window and wanders while the script plays.
        var wander = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The mouse goes down the line x = 100 from y = 110 to 300 over at least a second, far
        // from the scripted tap at 900, 250.
        foreach (var a in new[] { "-c", "for i in 1 2 3 4 5 6 7 8 9 10 11 12 13 14 15 16 17 18 19 20; do xdotool mousemove 100 $((100 + i * 10)); sleep 0.05; done" })
            wander.ArgumentList.Add(a);
        wander.Environment["DISPLAY"] = x.Display;
        using (var mouse = Process.Start(wander)!)
            mouse.WaitForExit(30_000);
        Assert.True(game.WaitForExit(60_000), "the window run did not finish");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}:\n{stdout.Result}{stderr.Result}");

        var expected = Taps(headless.ToString());
        // Checked first, since two empty lists would also be equal. The comparison after it covers
        // the rest of each line as well.
        Assert.Equal(["Tap", "TapUp"], expected.Select(t => t.Split(' ')[0]));
        Assert.Equal(expected, Taps(stdout.Result));
    }

    [WindowFact]
    public void Scripted_presses_tap_the_same_buttons_in_the_window_as_headless()
    {
        var script = Path.Combine(GameBootstrap.ContentRoot, "input", "ui-buttons.txt");
        using var x = new XServer();
        var start = x.Game(["--scene", "scenes/ui-buttons.json", "--size", "1280x720", "--trace", "--ads", "earn", "--input", script,
            "--frames", "240", "--data-dir", Path.Combine(_root, "window")]);
        using var game = Process.Start(start)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(60_000), "the window run did not finish");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}:\n{stdout.Result}{stderr.Result}");

        // Splitting into at most four parts keeps the event whole: "[trace] 1.234 s Press Cover"
        // gives "Press Cover" as the fourth.
        var presses = stdout.Result.Split('\n')
            .Where(l => l.StartsWith("[trace]", StringComparison.Ordinal) && l.Contains(" s Press ", StringComparison.Ordinal))
            .Select(l => l.TrimEnd().Split(' ', 4)[3]);
        Assert.Equal(["Press StartButton", "Press Cover", "Press BonusLevelButton"], presses);
        // A press on a button that does not exist is logged with the script's name and line, and
        // the run still goes on and exits with 0.
        Assert.Contains("ui-buttons.txt:5: press \"NoSuchButton\"", File.ReadAllText(Path.Combine(_root, "window", "kestrel.log")));
    }

    [WindowTheory]
    // The stand-in's overlay counts 5 s down: watched to the end it grants the bonus level, closed early nothing.
    [InlineData(false, new[] { "Scene 0 scenes/boot.json", "Scene 2 scenes/pickup-course.json", "Press BonusLevelButton", "Reward BonusLevel", "Scene 1 scenes/bonus-stand-in.json" })]
    [InlineData(true, new[] { "Scene 0 scenes/boot.json", "Scene 2 scenes/pickup-course.json", "Press BonusLevelButton" })]
    public void The_offered_bonus_level_opens_behind_the_advertisement_overlay_only_when_it_is_watched_to_the_end(bool closeEarly, string[] expected)
    {
        var data = Path.Combine(_root, "window");
        Directory.CreateDirectory(data);
        // The progress has to be in the data folder before the game starts, so that the run begins
        // with the bonus level due.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "fixtures", "progress", "bonus-due.json"), Path.Combine(data, "Progress.json"));
        var script = Path.Combine(_root, "offer.txt");
        // Closing at 3 s is one second into the countdown of 5 s that the press at 2 s opens. Left
        // alone it ends at about 7 s; at 60 frames a second the 540 frames last 9 s.
        File.WriteAllText(script, "2 press BonusLevelButton\n" + (closeEarly ? "3 press Close\n" : ""));
        using var x = new XServer();
        var start = x.Game(["--size", "1280x720", "--trace", "--input", script, "--frames", "540", "--data-dir", data]);
        start.Environment[Program.ContentVariable] = StandInContent.Root;
        using var game = Process.Start(start)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(60_000), "the window run did not finish");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}:\n{stdout.Result}{stderr.Result}");

        // Other trace events are left out of the comparison. The overlay's Close is not in the
        // expected list, so it must not show up as a Press line.
        string[] words = ["Scene", "Press", "Reward"];
        var said = stdout.Result.Split('\n')
            .Where(l => l.StartsWith("[trace]", StringComparison.Ordinal))
            .Select(l => l.TrimEnd().Split(' ', 4)[3])
            .Where(e => words.Contains(e.Split(' ')[0]));
        // The order and number of lines must match, so a reward or a bonus scene after an early
        // close fails the test.
        Assert.Equal(expected, said);
    }

    // The scripted input events of a trace, without their times (a window runs on the real clock).
    private static List<string> Taps(string output) => output.Split('\n')
        .Where(l => l.StartsWith("[trace]", StringComparison.Ordinal))
        .Select(l => l.TrimEnd().Split(' ', 4)[3])
        .Where(e => e.StartsWith("Tap", StringComparison.Ordinal) || e.StartsWith("HoldTap", StringComparison.Ordinal))
        .ToList();

    [WindowTheory]
    [InlineData(null)]
    [InlineData("127.0.0.1:5")]
    public void Without_a_usable_display_the_game_says_so_in_one_line_and_exits_3(string? display)
    {
        // A DISPLAY that names no running server crashed the window layer with a segmentation fault.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(DesktopRunner).Assembly.Location);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(Path.Combine(_root, "data"));
        // Both variables would be inherited from the session running the tests. A Wayland display
        // left in place could change the answer of the display check.
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null)
            start.Environment.Remove("DISPLAY");
        else
            start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(30_000));
        Assert.Equal(DesktopRunner.NoDisplay, process.ExitCode);
        // A stack trace or a second message would make more than one line.
        Assert.Single(error.Trim().Split('\n'));
        Assert.Contains(display == null ? "display" : "could not be opened", error);
    }

    /// <summary>
    /// Linux signal numbers, used both for kill and for the bit positions in IgnoredHere.
    /// </summary>
    private const int SigHup = 1, SigInt = 2, SigTerm = 15;

    /// <summary>
    /// Returns 0 once the signal is sent, which says nothing about the game having ended; the
    /// caller waits for that itself.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
