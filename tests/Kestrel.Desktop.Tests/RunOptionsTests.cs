/*
 * Checks how a command line turns into a RunOptions: which values each flag sets, which lines
 * RunOptions.Parse refuses, and that the help text covers the accepted flags. Table rows hold the
 * command line as one string, which Args splits and Parse reads, and Describe flattens the result
 * so a row can state its whole outcome. The tests of refusals go one step further in one case:
 * they call Program.Run in this process, with captured writers and a fresh data folder, to check
 * the exit code and the printed error line.
 */
using System.Globalization;
using SDKIntegration;

namespace Kestrel.Desktop.Tests;

public class RunOptionsTests
{
    /// <summary>
    /// Splits at spaces with no quoting, so a row cannot hold a value that contains a space or is
    /// empty. An empty string gives an empty array, which is how the first row below tests a start
    /// without flags.
    /// </summary>
    private static string[] Args(string commandLine) => commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    // Every value in one line, so a table row shows the whole outcome of its command line.
    private static string Describe(RunOptions o) => string.Create(CultureInfo.InvariantCulture,
        $"headless={o.Headless} scene={o.SceneIndex?.ToString() ?? o.SceneFile ?? "-"} frames={o.Frames?.ToString() ?? "-"} " +
        $"limit={o.FrameLimit?.ToString() ?? "-"} dt={o.DeltaTime} input={o.InputPath ?? "-"} " +
        $"size={o.Width}x{o.Height} data={o.DataDirectory ?? "-"} seed={o.Seed?.ToString() ?? "-"} shot={o.ScreenshotPath ?? "-"} help={o.ShowHelp}");

    /// <summary>
    /// The limit column shows how FrameLimit is derived: --frames sets it directly, --headless
    /// alone gives 600, and neither leaves it unset. The rows also hold the accepted edges, since a
    /// step of 1 and a size of 16384 pass here while 1.5 and 16385 are refused in the next table.
    /// An upper-case X works in a size, and a seed may be negative.
    /// </summary>
    [Theory]
    [InlineData("",
        "headless=False scene=- frames=- limit=- dt=0.016666668 input=- size=1280x720 data=- seed=- shot=- help=False")]
    [InlineData("--headless",
        "headless=True scene=- frames=- limit=600 dt=0.016666668 input=- size=1280x720 data=- seed=- shot=- help=False")]
    [InlineData("--frames 30",
        "headless=False scene=- frames=30 limit=30 dt=0.016666668 input=- size=1280x720 data=- seed=- shot=- help=False")]
    [InlineData("--headless --scene 0 --frames 1 --dt 0.5 --input runs/drag.txt --size 640x480 --data-dir /tmp/k --seed -5",
        "headless=True scene=0 frames=1 limit=1 dt=0.5 input=runs/drag.txt size=640x480 data=/tmp/k seed=-5 shot=- help=False")]
    [InlineData("--seed 2147483647 --scene 12 --size 1X1 --dt 1e-3",
        "headless=False scene=12 frames=- limit=- dt=0.001 input=- size=1x1 data=- seed=2147483647 shot=- help=False")]
    [InlineData("--headless --scene scenes/demo.json",
        "headless=True scene=scenes/demo.json frames=- limit=600 dt=0.016666668 input=- size=1280x720 data=- seed=- shot=- help=False")]
    [InlineData("--dt 1 --size 16384x16384",
        "headless=False scene=- frames=- limit=- dt=1 input=- size=16384x16384 data=- seed=- shot=- help=False")]
    [InlineData("--screenshot shots/a.png --frames 45",
        "headless=False scene=- frames=45 limit=45 dt=0.016666668 input=- size=1280x720 data=- seed=- shot=shots/a.png help=False")]
    [InlineData("-h",
        "headless=False scene=- frames=- limit=- dt=0.016666668 input=- size=1280x720 data=- seed=- shot=- help=True")]
    [InlineData("--headless --help -h",
        "headless=True scene=- frames=- limit=600 dt=0.016666668 input=- size=1280x720 data=- seed=- shot=- help=True")]
    public void Good_command_lines_set_exactly_what_they_say(string commandLine, string expected)
    {
        // Comparing the whole line also catches a flag that changes a value it does not name.
        Assert.Equal(expected, Describe(RunOptions.Parse(Args(commandLine))));
    }

    /// <summary>
    /// The second value is the flag the message must mention, which matters when two flags
    /// conflict: --record with --headless must name --record, but --record with --input must name
    /// --input. A flag given twice is refused even when it takes no value, and a following flag is
    /// not taken as a value, so "--scene --headless" counts as a scene without one. The step 1e-45
    /// is still above zero as a float, so its refusal shows that being positive is not enough.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--scene=2", "--scene=2")]
    [InlineData("level1", "level1")]
    [InlineData("--scene", "--scene")]
    [InlineData("--scene --headless", "--scene")]
    [InlineData("--scene -1", "--scene")]
    [InlineData("--scene two", "--scene")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames 1.5", "--frames")]
    [InlineData("--frames 99999999999", "--frames")]
    [InlineData("--dt 0", "--dt")]
    [InlineData("--dt -0.1", "--dt")]
    [InlineData("--dt fast", "--dt")]
    [InlineData("--dt NaN", "--dt")]
    [InlineData("--dt 0,5", "--dt")]
    [InlineData("--dt 1e-45", "--dt")]
    [InlineData("--dt 1e30", "--dt")]
    [InlineData("--dt 1.5", "--dt")]
    [InlineData("--input", "--input")]
    [InlineData("--size 1280", "--size")]
    [InlineData("--size 0x720", "--size")]
    [InlineData("--size 1280x", "--size")]
    [InlineData("--size x720", "--size")]
    [InlineData("--size -5x5", "--size")]
    [InlineData("--size 1280x720x2", "--size")]
    [InlineData("--size 2147483647x2147483647", "--size")]
    [InlineData("--size 16385x720", "--size")]
    [InlineData("--bench 100", "--bench")]
    [InlineData("--bench 0 --frames 5", "--bench")]
    [InlineData("--bench 100 --frames 5 --headless", "--bench")]
    [InlineData("--bench 100 --frames 30", "--bench")]
    [InlineData("--showcase --scene 0", "--showcase")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--seed", "--seed")]
    [InlineData("--seed lucky", "--seed")]
    [InlineData("--headless --frames 5 --headless", "--headless")]
    [InlineData("--seed 1 --seed 2", "--seed")]
    [InlineData("--ads", "--ads")]
    [InlineData("--ads always", "--ads")]
    [InlineData("--trace --trace", "--trace")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--screenshot a.png", "--screenshot")]
    [InlineData("--screenshot a.png --frames 5 --headless", "--screenshot")]
    [InlineData("--window --scene 1", "--window")]
    [InlineData("--check-levels --window", "--window")]
    [InlineData("--check-levels --input a.txt", "--input")]
    [InlineData("--check-levels --seed 3", "--seed")]
    [InlineData("--check-levels --scene scenes/demo.json", "--scene")]
    [InlineData("--check-levels --frames 10", "--frames")]
    [InlineData("--check-levels --record a.txt", "--record")]
    [InlineData("--record a.txt --headless", "--record")]
    [InlineData("--record a.txt --input b.txt", "--input")]
    [InlineData("--fixed-step --headless", "--fixed-step")]
    public void Bad_command_lines_throw_a_one_line_message_naming_the_flag(string commandLine, string named)
    {
        // Assert.Throws matches the exact type, so a subclass such as ArgumentOutOfRangeException
        // would fail the row.
        var error = Assert.Throws<ArgumentException>(() => RunOptions.Parse(Args(commandLine)));

        Assert.Contains(named, error.Message);
        // Program prints the refusal as a single line, which a line break inside the message would
        // split.
        Assert.DoesNotContain('\n', error.Message);
    }

    /// <summary>
    /// The --scene rows are well formed, as the first table accepts both an index and a path, so
    /// they are refused only when looked up in the content. The --ads row carries a raw escape
    /// character, which must come back as visible text.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown flag \"--bogus\"")]
    [InlineData("level1", "unexpected argument \"level1\"")]
    [InlineData("--dt 1e-45", "--dt")]
    [InlineData("--dt 1e30", "--dt")]
    [InlineData("--size 2147483647x2147483647", "--size")]
    [InlineData("--ads \u001b[2Jx", "--ads: expected earn, refuse or never, got \"\\u001b[2Jx\"")]
    [InlineData("--headless --scene 4", "--scene: build index 4 is beyond the build list")]
    [InlineData("--headless --scene scenes/nowhere.json", "--scene: \"scenes/nowhere.json\" is in neither")]
    [InlineData("--headless --scene ../content/scenes/demo.json", "--scene: \"../content/scenes/demo.json\" is in neither")]
    public void The_executable_refuses_a_bad_flag_in_one_line_naming_it_and_exits_2(string commandLine, string expected)
    {
        // A new name for each row keeps one run's files from reaching another.
        var data = Path.Combine(Path.GetTempPath(), "kestrel-flags-" + Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        var errors = new StringWriter();

        // The stand-ins' build list of four scenes, so the index beyond it stays the same whatever the game ships.
        int code = Program.Run([.. Args(commandLine), "--data-dir", data], output, errors, StandInContent.Root);

        // Trimming removes the final line break, which would otherwise add an empty second entry
        // and fail the check for a single line.
        var lines = errors.ToString().TrimEnd().Split('\n');
        Assert.True(code == 2, $"exit code {code}: {output}{errors}");
        Assert.Single(lines);
        Assert.StartsWith("kestrel: ", lines[0]);
        Assert.Contains(expected, lines[0]);
        // The pointer to the help came twice when the message carried its own.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(lines[0], "see --help"));
        Assert.DoesNotContain(lines[0], char.IsControl);
        // A refusal may come before the folder is created, and Directory.Delete throws when the
        // folder is missing.
        if (Directory.Exists(data))
            Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void An_empty_value_is_refused()
    {
        // The array is written by hand because Args drops empty entries, which would turn this
        // into the different case of --input with no value at all.
        var error = Assert.Throws<ArgumentException>(() => RunOptions.Parse(["--input", ""]));

        Assert.Contains("--input", error.Message);
    }

    /// <summary>
    /// The sample is the rest of the command line: the flag's own value, if it takes one, then the
    /// companions it needs. For example, --screenshot needs --frames, and --window is given here
    /// with --check-levels and a scene. Null stands for a flag that is accepted alone.
    /// </summary>
    [Theory]
    [InlineData("--headless", null)]
    [InlineData("--scene", "1")]
    [InlineData("--frames", "10")]
    [InlineData("--dt", "0.02")]
    [InlineData("--input", "input.txt")]
    [InlineData("--size", "800x600")]
    [InlineData("--data-dir", "data")]
    [InlineData("--seed", "7")]
    [InlineData("--trace", null)]
    [InlineData("--ads", "earn")]
    [InlineData("--screenshot", "a.png --frames 1")]
    [InlineData("--showcase", null)]
    [InlineData("--bench", "50 --frames 31")]
    [InlineData("--no-instancing", null)]
    [InlineData("--fixed-step", "--screenshot a.png --frames 1")]
    [InlineData("--check-levels", null)]
    [InlineData("--window", "--check-levels --scene 1")]
    [InlineData("--record", "recorded.txt --scene 1")]
    [InlineData("--help", null)]
    [InlineData("-h", null)]
    public void Every_flag_is_accepted_and_has_its_own_help_line(string flag, string? sample)
    {
        // No assertion is needed here, since an exception from Parse fails the test.
        RunOptions.Parse(sample == null ? [flag] : [flag, .. Args(sample)]);

        // Counts the help lines that hold the flag as a whole word once split at spaces and
        // commas, so --scene does not match --screenshot, and a line beginning "-h, --help" would
        // count for both names. Exactly one is required: zero means the flag has no help, and two
        // can mean that another flag's description mentions it as a separate word, so new help
        // text must avoid that.
        int lines = 0;
        foreach (var line in RunOptions.HelpText.Split(Environment.NewLine))
            if (Array.IndexOf(line.Trim().Split([' ', ','], StringSplitOptions.RemoveEmptyEntries), flag) >= 0)
                lines++;
        Assert.Equal(1, lines);
    }

    /// <summary>
    /// Describe leaves out Trace and AdMode, so they are checked here. The first two rows also fix
    /// the defaults: no trace without --trace, and Overlay without --ads.
    /// </summary>
    [Theory]
    [InlineData("--headless", false, StandInAdMode.Overlay)]
    [InlineData("--trace", true, StandInAdMode.Overlay)]
    [InlineData("--ads earn --trace", true, StandInAdMode.EarnEveryReward)]
    [InlineData("--ads refuse", false, StandInAdMode.RefuseEveryReward)]
    [InlineData("--ads never", false, StandInAdMode.NeverLoad)]
    public void Trace_and_the_advertisement_stand_in_are_set_by_their_flags(string commandLine, bool trace, StandInAdMode ads)
    {
        var options = RunOptions.Parse(Args(commandLine));
        Assert.Equal(trace, options.Trace);
        Assert.Equal(ads, options.AdMode);
    }
}
