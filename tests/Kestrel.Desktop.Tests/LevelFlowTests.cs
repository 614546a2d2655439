/*
 * Plays the game headless in process, with a fixed seed and a data folder of its own, and asserts
 * on what the run prints and leaves on disk. A test first puts any stored settings or progress
 * into the data folder, then calls Run, or Trace when the trace lines are enough. Run itself
 * requires exit code 0 and no error line, so those checks hold for every test here. Trace lines
 * have the form "[trace] time s words": tests match their endings, reduce them with TraceText.Said
 * or read the time with TimeOf, while Analytics reads the event file afterwards.
 */
using System.Globalization;

namespace Kestrel.Desktop.Tests;

/// <summary>The game as a player starts it: the boot scene picks the stored level's scene, and a level pays and shows its pickups.</summary>
public sealed class LevelFlowTests : IDisposable
{
    /// <summary>
    /// Just a path at first: Run and CopyInto create the folder. xUnit makes a new instance per
    /// test case, so no stored state passes from one case to another.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kestrel-flow-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Keeps the trace lines in printed order; the checks inside Run still apply to the lines
    /// dropped here.
    /// </summary>
    private string[] Trace(string? storedSettings, params string[] flags) =>
        Run(storedSettings, flags).Where(l => l.StartsWith("[trace]", StringComparison.Ordinal)).ToArray();

    // Every line the run printed: its log and its trace, in order.
    private string[] Run(string? storedSettings, params string[] flags)
    {
        // The folder must exist before the settings can be written. Null settings write no file,
        // which stands for a player's first start.
        Directory.CreateDirectory(_data);
        if (storedSettings != null)
            File.WriteAllText(Path.Combine(_data, "settings.json"), storedSettings);
        var output = new StringWriter();
        var options = RunOptions.Parse(["--headless", "--seed", "3", "--trace", "--data-dir", _data, .. flags]);
        // The same writer is passed twice, so log and trace lines land in one text in the order
        // they were printed.
        Assert.Equal(0, HeadlessRunner.Run(options, output, StandInContent.Root, output));
        var lines = output.ToString().Split(Environment.NewLine);
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        return lines;
    }

    private static string Input(string name) => Path.Combine(StandInContent.Root, "input", name);

    /// <summary>
    /// Has to be called before Run, which reads the stored progress from the data folder.
    /// </summary>
    private void StoreProgressWithTheBonusDue() =>
        CopyInto(Path.Combine(AppContext.BaseDirectory, "fixtures", "progress", "bonus-due.json"), "Progress.json");

    private void CopyInto(string file, string name)
    {
        Directory.CreateDirectory(_data);
        File.Copy(file, Path.Combine(_data, name));
    }

    /// <summary>
    /// Matches the raw text of each JSON line, so it depends on there being no space after the
    /// colon. The closing quote keeps a name from matching a longer one. A missing file counts as
    /// no events, so asserting on an event that was not logged does not throw.
    /// </summary>
    private string[] Analytics(string eventName)
    {
        var file = Path.Combine(_data, "analytics.jsonl");
        return File.Exists(file) ? File.ReadAllLines(file).Where(l => l.Contains($"\"event\":\"{eventName}\"", StringComparison.Ordinal)).ToArray() : [];
    }

    /// <summary>
    /// No stored file and a CurrentLevel of -3 both lead to the first level's scene, while 2 leads
    /// to the next one.
    /// </summary>
    [Theory]
    [InlineData(null, "Scene 2 scenes/pickup-course.json")]
    [InlineData("""{"CurrentLevel": 2}""", "Scene 3 scenes/level_demo.json")]
    [InlineData("""{"CurrentLevel": -3, "BossCompleted": 9}""", "Scene 2 scenes/pickup-course.json")]
    public void Without_a_scene_flag_the_boot_scene_goes_live_first_and_loads_the_stored_level(string? stored, string level)
    {
        var scenes = Trace(stored, "--frames", "30").Where(l => l.Contains(" s Scene ", StringComparison.Ordinal)).Select(TraceText.Said);
        Assert.Equal(["Scene 0 scenes/boot.json", level], scenes);
        // Starting up must leave the stored file exactly as it was, out-of-range values included.
        if (stored != null)
            Assert.Equal(stored, File.ReadAllText(Path.Combine(_data, "settings.json")));
    }

    [Fact]
    public void The_demo_level_reached_from_the_boot_scene_pays_the_bonus_and_the_speed_bonus_for_its_seconds()
    {
        var trace = Trace("""{"CurrentLevel": 2}""", "--frames", "180", "--input", Input("level_demo.txt"));

        float started = TimeOf(trace, "LevelStarted"), won = TimeOf(trace, "LevelWin");
        // The speed bonus is 25 * 60 divided by the seconds from start to win, added to a flat
        // 100, and the cast drops the fraction. A win after 1.6 s gives 100 + 937.5, so 1037.
        int expected = (int)(100 + 25 * 60 / (won - started));
        Assert.Contains(trace, l => l.EndsWith(" s LevelBanknotes " + expected.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    [Fact]
    public void The_pickup_course_played_on_its_own_shows_banknotes_and_keys_taken_and_is_won_without_banking()
    {
        var trace = Trace(null, "--scene", "scenes/pickup-course.json", "--frames", "1800",
            "--input", Input("pickup-course.txt"));

        Assert.Contains(trace, l => l.EndsWith(" s Collected Banknote 10", StringComparison.Ordinal));
        Assert.Contains(trace, l => l.EndsWith(" s Collected Key 1", StringComparison.Ordinal));
        Assert.Single(trace, l => l.EndsWith(" s LevelWin", StringComparison.Ordinal));
        // Opened on its own, the collector stays idle: nothing is worked out or banked.
        Assert.DoesNotContain(trace, l => l.Contains(" s LevelBanknotes ", StringComparison.Ordinal));
    }

    /// <summary>
    /// No input script is passed. The frame counts equal those of the scripted runs of the same
    /// scenes, so the levels get as much time as a run that wins.
    /// </summary>
    [Theory]
    [InlineData("scenes/pickup-course.json", "1800")]
    [InlineData("scenes/bonus-stand-in.json", "1260")]
    public void A_stand_in_level_left_alone_is_never_won_for_its_cage_breaks_only_by_the_heros_crashes(string scene, string frames)
    {
        var trace = Trace(null, "--scene", scene, "--frames", frames);

        // Stricter than the absence of a win: the cage must not lose health at all.
        Assert.DoesNotContain(trace, l => l.Contains(" s Health Prison ", StringComparison.Ordinal));
        Assert.DoesNotContain(trace, l => l.EndsWith(" s LevelWin", StringComparison.Ordinal));
    }

    [Theory]
    // The stand-in's advertisement loads at 1 s, the script presses the bonus button at 2 s.
    [InlineData("earn", new[] { "Scene 0 scenes/boot.json", "Scene 2 scenes/pickup-course.json", "RewardLoaded", "Press BonusLevelButton", "Reward BonusLevel", "Scene 1 scenes/bonus-stand-in.json", "RewardLoaded" })]
    [InlineData("refuse", new[] { "Scene 0 scenes/boot.json", "Scene 2 scenes/pickup-course.json", "RewardLoaded", "Press BonusLevelButton", "RewardLoaded" })]
    // Nothing ever loads: the button is never offered, so the press finds nothing to tap.
    [InlineData("never", new[] { "Scene 0 scenes/boot.json", "Scene 2 scenes/pickup-course.json" })]
    public void A_level_with_the_bonus_due_offers_it_on_its_start_screen_and_a_watched_advertisement_opens_the_bonus_level(string ads, string[] expected)
    {
        // The bonus is due only through this stored progress, so it has to be in place before the
        // run.
        StoreProgressWithTheBonusDue();
        var lines = Run(null, "--frames", "300", "--ads", ads, "--input", Input("bonus-offer.txt"));

        var trace = lines.Where(l => l.StartsWith("[trace]", StringComparison.Ordinal)).ToArray();
        // Compared with the whole first word of a line, so "Reward" does not also pick up
        // "RewardLoaded".
        string[] offerWords = ["Scene", "RewardLoaded", "Press", "Reward"];
        Assert.Equal(expected, trace.Select(TraceText.Said).Where(l => offerWords.Contains(l.Split(' ')[0])).ToArray());
        // The bonus level does not move the level number on.
        Assert.StartsWith("Progress level 1 ", TraceText.Said(trace[^1]), StringComparison.Ordinal);
        Assert.Equal(ads == "earn", lines.Contains("[info] BonusLevel"));
        var pressWarning = lines.Where(l => l.StartsWith("[warning]", StringComparison.Ordinal) && l.Contains("bonus-offer.txt:2: press \"BonusLevelButton\"", StringComparison.Ordinal));
        Assert.Equal(ads == "never" ? 1 : 0, pressWarning.Count());
        var offers = Analytics("ad_offer");
        if (ads == "never")
            Assert.Empty(offers);
        else
            Assert.Single(offers, o => o.Contains("\"reward_type\":\"BonusLevel\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_start_button_hides_both_start_screen_buttons_and_the_next_tap_beside_them_starts_the_level()
    {
        StoreProgressWithTheBonusDue();
        // The script can be written here because storing the progress has already created the
        // folder.
        var script = Path.Combine(_data, "start.txt");
        // At 1.5 s a real tap on the start button, whose face sits low in the middle of the 1280 x 720 screen; the
        // offer showed at 1 s. Then both buttons are gone, and the tap at the centre reaches the touch surface.
        File.WriteAllLines(script, ["1.5 down 640 570", "1.55 up 640 570", "2.0 press BonusLevelButton", "2.0 press StartButton", "2.2 down 640 360", "2.25 up 640 360"]);
        var lines = Run(null, "--frames", "200", "--ads", "earn", "--input", script);

        var said = lines.Where(l => l.StartsWith("[trace]", StringComparison.Ordinal)).Select(TraceText.Said).ToArray();
        string[] words = ["RewardLoaded", "Press", "Tap", "LevelStarted"];
        // Press lines keep their full text to show which button was hit; other lines are cut to
        // their first word, so details after it do not matter. The two presses at 2.0 s must leave
        // no trace line, since their buttons are gone by then.
        Assert.Equal(["RewardLoaded", "Press StartButton", "Tap", "LevelStarted"], said.Select(l => l.StartsWith("Press ", StringComparison.Ordinal) ? l : l.Split(' ')[0]).Where(w => words.Contains(w.Split(' ')[0])).ToArray());
        // One warning for each of the two presses at 2.0 s that found no button.
        Assert.Equal(2, lines.Count(l => l.StartsWith("[warning]", StringComparison.Ordinal) && l.Contains("start.txt:", StringComparison.Ordinal)));
        Assert.Contains("[info] Level start: 1", lines);
    }

    [Fact]
    public void The_demo_level_reached_from_the_boot_scene_reports_its_start_and_its_win_with_the_play_time()
    {
        var lines = Run("""{"CurrentLevel": 2}""", "--frames", "180", "--input", Input("level_demo.txt"));

        Assert.Contains("[info] Level start: 2", lines);
        // The play time must be written with a decimal point or as a whole number, with nothing
        // after it.
        Assert.Matches(@"^\[info\] Level end: 2 Result: win Playtime: [0-9]+(\.[0-9]+)?$", Assert.Single(lines, l => l.StartsWith("[info] Level end:", StringComparison.Ordinal)));
        Assert.Contains("\"level_id\":\"level_2\"", Assert.Single(Analytics("level_start")), StringComparison.Ordinal);
        var finish = Assert.Single(Analytics("level_finish"));
        Assert.Contains("\"level_id\":\"level_2\"", finish, StringComparison.Ordinal);
        Assert.Contains("\"result\":\"win\"", finish, StringComparison.Ordinal);
    }

    [Fact]
    public void Pausing_resuming_pausing_and_giving_up_by_the_hud_buttons_runs_the_level_events_in_order()
    {
        // "LevelWin" is listed though it is not expected, so a win would enter the sequence and
        // fail the comparison. "LevelFeild" is spelled as the trace prints it; correcting it here
        // alone would make the filter miss the line.
        string[] words = ["LevelStarted", "Press PauseButton", "PauseOn", "Press ResumeButton", "PauseOff", "PauseOn", "Press HomeButton", "PauseOff", "LevelFeild", "LevelWin"];
        var said = Trace(null, "--frames", "600", "--input", Input("hud-pause.txt")).Select(TraceText.Said).Where(s => words.Contains(s));
        // Giving up from the pause must end the pause before the level is reported as failed.
        Assert.Equal(["LevelStarted", "Press PauseButton", "PauseOn", "Press ResumeButton", "PauseOff", "Press PauseButton", "PauseOn", "Press HomeButton", "PauseOff", "LevelFeild"], said);
    }

    [Fact]
    public void The_bonus_stand_in_played_by_its_script_takes_banknotes_and_is_won()
    {
        var trace = Trace(null, "--scene", "scenes/bonus-stand-in.json", "--frames", "1260", "--input", Input("bonus-stand-in.txt"));

        Assert.Contains(trace, l => l.Contains(" s Collected Banknote ", StringComparison.Ordinal));
        Assert.Single(trace, l => l.EndsWith(" s LevelWin", StringComparison.Ordinal));
        Assert.DoesNotContain(trace, l => l.EndsWith(" s LevelFeild", StringComparison.Ordinal));
    }

    /// <summary>
    /// Expects exactly one line ending in the word, and Single throws otherwise. For "[trace] 2.35
    /// s LevelWin" the second piece, "2.35", is parsed with the invariant culture.
    /// </summary>
    private static float TimeOf(string[] trace, string word)
    {
        var line = trace.Single(l => l.EndsWith(" s " + word, StringComparison.Ordinal));
        return float.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
    }
}
