
/*
 * Runs the headless host over a small content folder written to a temporary directory, or over the
 * game's own content, and checks the exit code, the printed log and trace, and the files left in
 * the data folder. The constructor writes the scenes, input scripts and unusable data folders
 * afresh for each case, and Dispose removes them. Most tests go through HeadlessRunner.Run with
 * parsed arguments; two use GameBootstrap.StartRun to act between frames, and one starts a child
 * process. Trace lines read "[trace] seconds s Event details", so the tests that split them on
 * spaces find the event at index 3.
 */
namespace Kestrel.Desktop.Tests;

/// <summary>
/// Each run here is given a data folder below _root. A new test must do the same, or it would work
/// on whatever folder the host picks by default and could meet progress stored by another run.
/// </summary>
public class HeadlessRunnerTests : IDisposable
{
    /// <summary>
    /// Unique to the instance, and xUnit makes one instance per case, so no case sees the scripts,
    /// progress or logs of another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-headless-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Lays out what the tests refer to by name or number. The greetings of the beacons are the
    /// texts that Runs looks for, so each scene has its own and a match tells which scene was
    /// really opened.
    /// </summary>
    public HeadlessRunnerTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "content", "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "content", "physics"));
        // An empty layer list is valid content; the scenes here get by without named layers.
        File.WriteAllText(Path.Combine(_root, "content", "physics", "layers.json"), """{ "layers": [] }""");
        // The order matters: the tests open demo as 0, broken as 1 and level as 2, and one case
        // expects index 3 to be just past the end. The extras have no number and are opened by
        // their path.
        File.WriteAllText(Path.Combine(_root, "content", "scenes.json"), """{ "scenes": ["scenes/demo.json", "scenes/broken.json", "scenes/level.json"], "extras": ["scenes/extra.json", "scenes/lasting.json"] }""");
        // A level's spine: the cage breaks on cue a second after the scene starts.
        File.WriteAllText(Path.Combine(_root, "content", "scenes", "level.json"), """
            { "objects": [
              { "name": "Game", "components": [ { "type": "Kestrel.GameManager.GameController" }, { "type": "Kestrel.GameManager.LevelController" } ] },
              { "name": "Registry", "components": [ { "type": "Kestrel.GameManager.GeneralObjects" } ] },
              { "name": "Canvas", "components": [ { "type": "Kestrel.Engine.Ui.UiCanvas" } ], "children": [
                { "name": "Input", "components": [
                  { "type": "Kestrel.Engine.Ui.UiRect", "fields": { "_anchorMin": [0, 0], "_anchorMax": [1, 1], "_sizeDelta": [0, 0] } },
                  { "type": "Kestrel.Engine.Ui.UiImage", "fields": { "Color": [0, 0, 0, 0] } },
                  { "type": "Kestrel.Inputs.InputPanel" } ] } ] },
              { "name": "Hero", "position": [0, 0, 3], "components": [ { "type": "Kestrel.Units.PlayerController", "fields": { "_maxHealh": 10 } } ] },
              { "name": "Prison", "components": [ { "type": "Kestrel.Traps.Prison" }, { "type": "Kestrel.Traps.ScriptedHit", "fields": { "_delay": 1, "_damage": 5 } } ] },
              { "name": "Beacon", "components": [ { "type": "Kestrel.Demo.DemoBeacon", "fields": { "_greeting": "level log line" } } ] }
            ] }
            """);
        File.WriteAllText(Path.Combine(_root, "content", "scenes", "demo.json"), """
            { "objects": [ { "name": "Beacon", "components": [ { "type": "Kestrel.Demo.DemoBeacon", "fields": { "_greeting": "hello from the test" } } ] } ] }
            """);
        File.WriteAllText(Path.Combine(_root, "content", "scenes", "extra.json"), """
            { "objects": [ { "name": "Beacon", "components": [ { "type": "Kestrel.Demo.DemoBeacon", "fields": { "_greeting": "hello from the extras" } } ] } ] }
            """);
        // What the first scene keeps for the whole run: the progress record, read at the start and written at the end.
        File.WriteAllText(Path.Combine(_root, "content", "scenes", "lasting.json"), """
            { "objects": [ { "name": "Lasting", "components": [
              { "type": "GameSettingsBeahviour", "fields": { "_gameSettings": { "asset": "settings/game.json" } } },
              { "type": "Kestrel.Progress.ProgressBehaviour", "fields": { "GameSettings": { "asset": "settings/game.json" } } } ] } ] }
            """);
        // The lasting scene refers to settings/game.json, so the folder and the file must be there
        // before that scene is loaded.
        Directory.CreateDirectory(Path.Combine(_root, "content", "settings"));
        // Min and Max are equal so that the delay can come out only as 5. The test of the stored
        // progress compares the whole file, where this 5 and the tip delay of 3 appear as
        // _nextBonesLevel and _nextBonusLevelTip.
        File.WriteAllText(Path.Combine(_root, "content", "settings", "game.json"), """
            { "type": "GameSettings", "fields": { "BonusLevelsDelay": { "Min": 5, "Max": 5 }, "BonusLevelTipDelay": 3 } }
            """);
        // On disk in the content folder, but in neither list: not a scene of this game.
        File.WriteAllText(Path.Combine(_root, "content", "scenes", "stray.json"), """
            { "objects": [ { "name": "Beacon", "components": [ { "type": "Kestrel.Demo.DemoBeacon", "fields": { "_greeting": "stray" } } ] } ] }
            """);
        // A word where the field takes a number. The scene is in the build list, so --scene
        // accepts it and the failure comes from loading it: exit code 1, not 2.
        File.WriteAllText(Path.Combine(_root, "content", "scenes", "broken.json"), """
            { "objects": [ { "name": "Beacon", "components": [ { "type": "Kestrel.Demo.DemoBeacon", "fields": { "_reportEvery": "often" } } ] } ] }
            """);
        // Scripts count y from the top and the game from the bottom: 700 here is logged as 20,
        // which is 720 - 700. The comment line shows that scripts may hold them.
        File.WriteAllText(Path.Combine(_root, "good.txt"), "# a tap\n0.05 down 10 700\n0.1 up 10 700\n");
        // Timed to fall between two long steps. With --dt 1 cut to a third of a second the frames
        // end at 0.333, 0.667 and 1.000, so a tap due at 0.9 is delivered in the third.
        File.WriteAllText(Path.Combine(_root, "late.txt"), "0.9 down 640 360\n0.95 up 640 360\n");
        File.WriteAllText(Path.Combine(_root, "bad.txt"), "0.05 down 10 700\n0.1 tap 10 700\n");
        // A data folder where the progress record can be neither read nor written.
        Directory.CreateDirectory(Path.Combine(_root, "blocked", "Progress.json"));
        // A link whose target does not exist, nor does the folder above the target. Making the
        // link does not need either of them.
        File.CreateSymbolicLink(Path.Combine(_root, "dangling"), Path.Combine(_root, "nowhere", "deeper"));
    }

    public void Dispose()
    {
        // The recursive delete removes the dangling link itself without following it. An I/O
        // failure here is ignored so that it does not hide the result of the test.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Exit code 2 stands for a command line that is refused before anything runs, a bad --scene or
    /// --data-dir; 1 is for content or an input script that cannot be used. A scene path has to
    /// match its entry in scenes.json as written, so "./scenes/demo.json" and the absolute path are
    /// refused although both lead to a listed file.
    /// </summary>
    public static TheoryData<string, int, string> Runs => new()
    {
        // arguments (with {root}), expected exit code, expected text in the output
        { "--headless --scene 0 --frames 30 --input {root}/good.txt", 0, "Pointer down at (10, 20)" },
        { "--headless --frames 30", 0, "hello from the test" },
        { "--headless --scene 0 --frames 30", 0, "Headless run finished: 30 frames" },
        { "--headless --scene scenes/level.json --frames 30", 0, "level log line" },
        { "--headless --scene scenes/extra.json --frames 30", 0, "hello from the extras" },
        { "--headless --scene 3 --frames 30", 2, "kestrel: --scene: build index 3 is beyond the build list, which has 3 scene(s) numbered 0 to 2 (see --help)" },
        { "--headless --scene scenes/stray.json --frames 30", 2, "--scene: \"scenes/stray.json\" is in neither the \"scenes\" nor the \"extras\" list of scenes.json" },
        { "--headless --scene ./scenes/demo.json --frames 30", 2, "--scene: \"./scenes/demo.json\" is in neither" },
        { "--headless --scene {root}/content/scenes/demo.json --frames 30", 2, "is in neither" },
        { "--headless --frames 30 --input {root}", 1, "is a folder, not a file" },
        { "--headless --scene 1 --frames 30", 1, "scenes/broken.json: object 'Beacon'" },
        { "--headless --scene 0 --frames 30 --input {root}/bad.txt", 1, "bad.txt:2" },
        { "--headless --scene 0 --frames 30 --input {root}/missing.txt", 1, "missing.txt" },
        // A step longer than the clock takes is cut for the script too: the tap lands at 1 s of game time, not at 0.333.
        { "--headless --scene 2 --dt 1 --frames 9 --trace --input {root}/late.txt", 0, "] 1.000 s Tap " },
        // An endless device is refused at the size limit instead of filling the memory.
        { "--headless --frames 30 --input /dev/zero", 1, "The input script \"/dev/zero\" is larger than 64 MB" },
        // A data folder that cannot be one: one line, not a stack trace.
        { "--headless --frames 30 --data-dir {root}/good.txt", 2, "kestrel: --data-dir: \"" },
        { "--headless --frames 30 --data-dir {root}/good.txt/deeper", 2, "cannot be the data folder: it could not be created" },
        { "--headless --frames 30 --data-dir {root}/dangling", 2, "cannot be the data folder: it is a link to \"" },
        // The end of a headless run is the end of the game: the record is written then. One that cannot be read is
        // said at the start and never written over, and the game plays on all the same.
        { "--headless --scene scenes/lasting.json --frames 30", 0, "Progress saved" },
        { "--headless --scene scenes/lasting.json --frames 30 --trace", 0, "s Progress level 1 bosses 0 banknotes 0 keys 0 skin DefaultHero cards 1,0,0,0,0,0,0,0,0,0" },
        { "--headless --scene scenes/lasting.json --frames 30 --data-dir {root}/blocked", 0, "(a folder stands there, not a file); the game plays on a new progress" },
        { "--headless --scene scenes/lasting.json --frames 30 --data-dir {root}/blocked", 0, "Progress was not saved to" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Run_prints_the_log_and_exits_with_the_right_code(string arguments, int exitCode, string expected)
    {
        // The root is put in before the split, so neither a row nor the temporary path may hold a
        // space, or one argument would become two.
        var args = arguments.Replace("{root}", _root).Split(' ');
        // Rows that test the data folder bring their own; the others get a fresh one.
        if (!args.Contains("--data-dir"))
            args = [.. args, "--data-dir", Path.Combine(_root, "data")];
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = HeadlessRunner.Run(RunOptions.Parse(args), output, Path.Combine(_root, "content"), errors);
        // The expected text may be on either writer: the log goes to the first and refusals to the
        // second. Joining them lets one column serve both.
        var printed = output.ToString() + errors.ToString();
        Assert.True(code == exitCode, printed);
        Assert.True(printed.Contains(expected, StringComparison.Ordinal), printed);
        // A refused scene is a command-line problem: one line on the error output, no scene ran, and nothing was
        // written (a mistyped --scene wiped the last run's log).
        if (code == 2)
        {
            // Trim drops the final line break, so one printed line counts as one. An empty error
            // output would count as one too, but then the expected text could not have been found
            // above, since the normal output must be empty here.
            Assert.Equal((1, ""), (errors.ToString().Trim().Split('\n').Length, output.ToString()));
            Assert.False(Directory.Exists(Path.Combine(_root, "data")), "a refused flag created the data folder");
        }
    }

    [Theory]
    [InlineData("> /dev/full")]
    [InlineData(">&- 2>&-")]
    public void A_standard_output_that_takes_nothing_does_not_crash_the_run(string redirection)
    {
        // A full disk or a closed descriptor threw out of the first log line, with a stack trace and no shutdown.
        if (OperatingSystem.IsWindows())
            return;
        var data = Path.Combine(_root, "data");
        // Goes through a shell because the redirections are shell syntax. The error stream is
        // captured so that a failure can show it; in the second case the child closes it and the
        // capture stays empty.
        var start = new System.Diagnostics.ProcessStartInfo("sh") { RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        // With exec the runtime takes the place of the shell, so the exit code below is the host's
        // own. The assembly path and the data folder arrive as $0 and $1, which keeps spaces in
        // them harmless, while the redirection has to be part of the command text to take effect.
        start.ArgumentList.Add($"exec dotnet \"$0\" --headless --frames 30 --trace --data-dir \"$1\" {redirection}");
        start.ArgumentList.Add(typeof(HeadlessRunner).Assembly.Location);
        start.ArgumentList.Add(data);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Read before waiting for the exit: a child that fills the pipe with nobody reading would
        // block and never finish.
        var errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "the run did not finish");
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {errors}");
        // Standard output is lost in both cases, so the log file is where the run can prove that
        // it reached its last frame.
        Assert.Contains("Headless run finished: 30 frames", File.ReadAllText(Path.Combine(data, "kestrel.log")));
    }

    [Fact]
    public void Trace_prints_the_level_and_input_events_in_order_and_leaves_the_log_alone()
    {
        // Each run has a data folder of its own, so both start without stored progress and log alike.
        string Run(params string[] extra)
        {
            // The count of extra arguments names the folder: "data1" for the traced run and
            // "data0" for the plain one. Ninety frames of 1/60 s last 1.5 s, enough for the cage
            // to be hit at 1 s and the level to be won.
            var args = new[] { "--headless", "--scene", "2", "--frames", "90", "--input", Path.Combine(_root, "good.txt"), "--data-dir", Path.Combine(_root, "data" + extra.Length) };
            var output = new StringWriter();
            Assert.Equal(0, HeadlessRunner.Run(RunOptions.Parse(args.Concat(extra).ToArray()), output, Path.Combine(_root, "content")));
            return output.ToString();
        }

        var traced = Run("--trace").Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        var plain = Run().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

        // For example "[trace] 0.100 s Tap (10, 20, 3)" splits into the tag, the time, "s" and
        // then "Tap".
        var trace = traced.Where(l => l.StartsWith("[trace]")).Select(l => l.Split(' ')[3]).ToArray();
        // The run starts with the scene going live and ends with one summary line about the main hero, then one
        // about the progress (none in a level alone).
        Assert.Equal(["Scene", "Tap", "LevelStarted", "TapUp", "Health", "LevelWin", "Hero", "Progress"], trace);
        Assert.Contains(traced, l => l.StartsWith("[trace]") && l.EndsWith("Tap (10, 20, 3)"));
        // The pattern leaves the hero's position and health open, since they depend on the
        // physics, and fixes just the form of the line.
        Assert.Matches(@"^\[trace\] [0-9.]+ s Hero (none|hips \(.+\) health [0-9.]+/[0-9.]+( dead)? web (attached|free))$", traced.Last(l => l.Contains(" s Hero ")));
        // This scene holds no progress component, so the summary has no record to report and says
        // none.
        Assert.EndsWith(" s Progress none", traced.Last(l => l.StartsWith("[trace]")));
        // With the trace lines taken out, both runs must print the same log in the same order:
        // tracing may add lines but not change or drop any.
        Assert.Equal(plain, traced.Where(l => !l.StartsWith("[trace]")).ToArray());
        Assert.DoesNotContain(plain, l => l.Contains("trace"));
    }

    [Fact]
    public void The_demo_level_starts_on_its_scripted_tap_and_is_won_when_its_cage_breaks()
    {
        // Opened on its own by its file, so no level manager: the collector stays idle and works out no sum.
        var content = GameBootstrap.ContentRoot;
        // The game's own content and script, with 180 frames giving 3 s of play.
        var args = new[] { "--headless", "--scene", "scenes/level_demo.json", "--frames", "180", "--trace",
            "--input", Path.Combine(content, "input", "level_demo.txt"), "--data-dir", Path.Combine(_root, "data") };
        var output = new StringWriter();

        Assert.Equal(0, HeadlessRunner.Run(RunOptions.Parse(args), output, content));

        var lines = output.ToString().Split(Environment.NewLine).Where(l => l.StartsWith("[trace]")).ToArray();
        // Stays in step with lines, index for index, so lines[5] in the last check is the Health
        // entry of this list. An event added before it moves that index.
        var trace = lines.Select(l => l.Split(' ')[3]).ToArray();
        Assert.Equal(["Scene", "Press", "Tap", "LevelStarted", "TapUp", "Health", "LevelWin", "Hero", "Progress"], trace);
        // The cage's one blow takes all of its health, and the line says what is left of how much.
        Assert.Matches(@"^\[trace\] [0-9.]+ s Health Prison 0/3$", lines[5]);
    }

    [Fact]
    public void A_press_line_taps_a_free_element_lands_on_what_covers_one_and_warns_for_one_that_cannot_be_pressed()
    {
        var content = GameBootstrap.ContentRoot;
        // The ads option lets the offered reward be earned without a real advertisement, which the
        // trace shows as "Reward BonusLevel" after the press on the bonus button.
        var args = new[] { "--headless", "--scene", "scenes/ui-buttons.json", "--frames", "200", "--trace", "--ads", "earn",
            "--input", Path.Combine(content, "input", "ui-buttons.txt"), "--data-dir", Path.Combine(_root, "data") };
        var output = new StringWriter();

        Assert.Equal(0, HeadlessRunner.Run(RunOptions.Parse(args), output, content));

        var lines = output.ToString().Split(Environment.NewLine);
        // Drops the tag, the time and the unit but keeps the details, because here it matters
        // which element took each press. Scene -1 stands where a scene from the build list would
        // show its number.
        var trace = lines.Where(l => l.StartsWith("[trace]")).Select(l => string.Join(' ', l.Split(' ').Skip(3))).ToArray();
        // The bonus button rests invisible until the start button shows it; the covered button's tap goes to the sheet over it.
        Assert.Equal(["Scene -1 scenes/ui-buttons.json", "RewardLoaded", "Press StartButton", "Press Cover", "Press BonusLevelButton", "Reward BonusLevel", "Hero none", "Progress none"], trace);
        var warnings = lines.Where(l => l.StartsWith("[warning]")).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.StartsWith($"[warning] {Path.Combine(content, "input", "ui-buttons.txt")}:2: press \"BonusLevelButton\"", warnings[0]);
        Assert.Contains("ui-buttons.txt:5: press \"NoSuchButton\"", warnings[1]);
        // The offer must reach the analytics file in the data folder as well as the trace.
        Assert.Contains("\"event\":\"ad_offer\",\"reward_type\":\"BonusLevel\"", File.ReadAllText(Path.Combine(_root, "data", "analytics.jsonl")));
    }

    [Fact]
    public void A_run_starts_with_a_silent_sound_output_and_the_trace_prints_each_sound_started()
    {
        var output = new StringWriter();
        var options = RunOptions.Parse(["--headless", "--scene", "0", "--trace", "--data-dir", Path.Combine(_root, "data")]);
        // Started without HeadlessRunner because the test has to play a sound between frames. The
        // run is disposed before the trace is read.
        using (var run = GameBootstrap.StartRun(options, new RunSetup
        {
            ContentRoot = Path.Combine(_root, "content"),
            Console = new Kestrel.Engine.Diagnostics.MemoryLogSink(),
            TraceOutput = output,
            Errors = output,
        }))
        {
            var audio = run.Host.GetSystem<Kestrel.Engine.Audio.AudioSystem>();
            // The null-conditional makes a missing audio system fail this check instead of
            // throwing, and lets the next use assume that it is there.
            Assert.IsType<Kestrel.Engine.Audio.SilentAudioOutput>(audio?.Output);
            // Moves the game clock to the 0.250 s expected in the trace line. The step stays below
            // the third of a second at which steps are cut.
            run.Host.RunFrame(0.25f);
            // The clip is built in memory from 800 zero samples, 0.1 s at 8000 a second, so no
            // sound file is needed and the name is just what the trace prints.
            audio!.Play(Kestrel.Engine.Audio.SoundClip.FromSamples("sounds/pop.wav", 8000, new short[800]));
        }
        Assert.Contains("[trace] 0.250 s Sound sounds/pop.wav", output.ToString().Split(Environment.NewLine));
    }

    [Fact]
    public void Runs_on_one_data_folder_create_the_progress_then_load_it_then_recover_it_from_the_backup_when_it_is_torn()
    {
        // All three runs use this one folder, and each depends on what the run before left in it,
        // so their order cannot change.
        var data = Path.Combine(_root, "data");
        var file = Path.Combine(data, "Progress.json");
        string Run()
        {
            var output = new StringWriter();
            var args = new[] { "--headless", "--scene", "scenes/lasting.json", "--frames", "10", "--trace", "--data-dir", data };
            Assert.Equal(0, HeadlessRunner.Run(RunOptions.Parse(args), output, Path.Combine(_root, "content")));
            return output.ToString();
        }

        var first = Run();
        Assert.Contains("New Progress was created", first);
        Assert.Contains("Progress saved", first);
        // Compares the whole stored text, so a new, renamed or reordered field in the progress
        // record fails here. The 5 and the 3 at the end come from the settings that the
        // constructor wrote.
        Assert.Equal("""{"SkinsInfo":{"_keys":[0,1,2,3,4,5,6,7,8,9],"_values":[1,0,0,0,0,0,0,0,0,0]},"LevelsInfo":{"_keys":[],"_values":[]},"LastChoosenSkin":0,"Vibrate":true,"_keysCount":0,"_banknoteCount":0,"_nextBonesLevel":5,"_nextBonusLevelTip":3}""", File.ReadAllText(file));

        var second = Run();
        Assert.Contains("Progress has been loaded", second);
        // Checked after the second run, when there was an earlier record to keep as a backup; the
        // third run recovers from it.
        Assert.True(File.Exists(file + ".bak"));

        // The cut falls inside the _keys array, so what remains is unclosed JSON that cannot be
        // parsed, as after a write that was broken off.
        var torn = File.ReadAllBytes(file)[..40];
        File.WriteAllBytes(file, torn);
        var third = Run();
        Assert.Contains($"Progress file {file} is damaged", third);
        // The same values as a sound record gives, so the third run plays on with the progress
        // that the backup held.
        Assert.Contains("s Progress level 1 bosses 0 banknotes 0 keys 0 skin DefaultHero cards 1,0,0,0,0,0,0,0,0,0", third);
        // The damaged bytes are set aside unchanged, not thrown away when the record is written
        // again.
        Assert.Equal(torn, File.ReadAllBytes(file + ".bad"));
        Assert.StartsWith("{\"SkinsInfo\"", File.ReadAllText(file));
    }

    [Fact]
    public void A_stop_asked_for_as_ctrl_c_and_sigterm_ask_for_it_saves_the_progress_as_the_run_shuts_down()
    {
        var data = Path.Combine(_root, "data");
        var output = new StringWriter();
        var options = RunOptions.Parse(["--headless", "--scene", "scenes/lasting.json", "--data-dir", data]);
        var log = new Kestrel.Engine.Diagnostics.MemoryLogSink();
        // The using block is part of the test: the save is expected when the run is disposed, so
        // the file is read once inside the block and once after it.
        using (var run = GameBootstrap.StartRun(options, new RunSetup
        {
            ContentRoot = Path.Combine(_root, "content"),
            Console = log,
            TraceOutput = output,
            Errors = output,
        }))
        {
            run.Host.RunFrame(1f / 60f);
            run.Host.Singletons.Get<Kestrel.Progress.ProgressObserver>()!.AddCurrency(Kestrel.Progress.CurrencyType.Key, 3);
            run.RequestStop();
            Assert.True(run.StopRequested);
            // Asking for a stop sets the flag and saves nothing yet. That the file can be read at
            // all shows it was already written before the shutdown.
            Assert.DoesNotContain("\"_keysCount\":3", File.ReadAllText(Path.Combine(data, "Progress.json")));
        }
        Assert.Contains("\"_keysCount\":3", File.ReadAllText(Path.Combine(data, "Progress.json")));
        // The save has to be the last thing logged, so nothing may log after it during the
        // shutdown.
        Assert.Equal("Progress saved", log.Lines[^1].Message);
    }

    [Fact]
    public void The_swing_course_script_shows_a_web_sticking_to_a_beam_and_bouncing_off_the_glass()
    {
        var content = GameBootstrap.ContentRoot;
        var args = new[] { "--headless", "--scene", "scenes/swing-course.json", "--frames", "300", "--trace",
            "--input", Path.Combine(content, "input", "swing-effects.txt"), "--data-dir", Path.Combine(_root, "data") };
        var output = new StringWriter();

        Assert.Equal(0, HeadlessRunner.Run(RunOptions.Parse(args), output, content));

        var lines = output.ToString().Split(Environment.NewLine);
        // The end of the line names what the web stuck to, which ties the hit to one particular
        // beam.
        Assert.Contains(lines, l => l.EndsWith("on 'Beam 3'", StringComparison.Ordinal));
        var effects = lines.Where(l => l.Contains(" s Effect ", StringComparison.Ordinal)).ToArray();
        // Assert.All passes on an empty list, so the two checks after it are needed to show that
        // both effects really occurred.
        Assert.All(effects, l => Assert.Matches(@"^\[trace\] [0-9]+\.[0-9]{3} s Effect (Attach|Dettach) \(-?[0-9.]+, -?[0-9.]+, -?[0-9.]+\)$", l));
        Assert.Contains(effects, l => l.Contains("Effect Attach", StringComparison.Ordinal));
        Assert.Contains(effects, l => l.Contains("Effect Dettach", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    [Fact]
    public void The_goal_course_script_passes_both_buttons_then_breaks_the_cage_with_the_arrow_turning_to_each_goal()
    {
        var content = GameBootstrap.ContentRoot;
        // The frame count is a budget of 90 s at 60 frames a second, and the whole course has to
        // be won within it.
        var args = new[] { "--headless", "--scene", "scenes/goal-course.json", "--frames", "5400", "--trace",
            "--input", Path.Combine(content, "input", "goal-course.txt"), "--data-dir", Path.Combine(_root, "data") };
        var output = new StringWriter();

        Assert.Equal(0, HeadlessRunner.Run(RunOptions.Parse(args), output, content));

        var lines = output.ToString().Split(Environment.NewLine);
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        // These lines come without the tag and time, so they can be matched from their first word.
        // "Level" has no space after it in order to take in both LevelStarted and LevelWin.
        var goals = TraceText.Lines(output.ToString())
            .Where(l => l.StartsWith("Arrow ", StringComparison.Ordinal) || l.StartsWith("Passed ", StringComparison.Ordinal) || l.StartsWith("Level", StringComparison.Ordinal))
            .ToArray();
        // The last button in the file is found last and so is the first goal; the arrow is set on the first frame.
        Assert.Equal(["Arrow Gate 1/Button", "LevelStarted", "Passed Gate 1/Button", "Arrow Gate 2/Button",
            "Passed Gate 2/Button", "Arrow Prison", "LevelWin", "Passed Prison"], goals);
        // 0.017 s is one frame of 1/60 s, so the arrow has its goal from the first frame on.
        Assert.StartsWith("[trace] 0.017 s Arrow ", lines.First(l => l.Contains(" s Arrow ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_arena_script_takes_the_hero_past_every_kind_attacking_it_while_the_guard_drops_its_shield_and_the_platform_brute_falls()
    {
        var content = GameBootstrap.ContentRoot;
        // The fixed seed makes the random choices of the enemies repeat, so that this one script
        // meets the same fight on each run.
        var args = new[] { "--headless", "--scene", "scenes/arena.json", "--frames", "3600", "--seed", "1", "--trace",
            "--input", Path.Combine(content, "input", "arena.txt"), "--data-dir", Path.Combine(_root, "data") };
        var output = new StringWriter();

        Assert.Equal(0, HeadlessRunner.Run(RunOptions.Parse(args), output, content));

        var lines = output.ToString().Split(Environment.NewLine);
        // Finds the first line after a given one that ends with the text, or has it followed by a
        // position in brackets, and returns its index. Passing that index to another call demands
        // an order; without it the search begins at the top. FindIndex gives -1 for no match,
        // which is never greater than after, so a missing line fails with its text in the message.
        int At(string text, int after = -1)
        {
            int index = Array.FindIndex(lines, after + 1, l => l.EndsWith(text, StringComparison.Ordinal) || l.Contains(text + " (", StringComparison.Ordinal));
            Assert.True(index > after, $"no '{text}' after line {after}");
            return index;
        }
        foreach (var enemy in new[] { "Brute", "Boss", "Guard" })
            At($"Param {enemy} PlayerNear=true");
        // The inner call runs first, so the shield has to be dropped and then raised again after
        // that.
        At("Node Guard/DropShield off", At("Node Guard/DropShield on"));
        // Taking the larger index means that both signs of lost balance must come before the fall,
        // in whichever order they appear.
        At("Died PlatformBrute", Math.Max(At("Node PlatformBrute/Balance on"), At("Param PlatformBrute BalanceIsLost=true")));
        // Read from the inside out: the brute is stunned, then its health reaches 0 of 3, then it
        // dies.
        At("Died Brute", At("Health Brute 0/3", At("Param Brute IsStunned=true")));
        // Each node just has to switch on at some time; no order is asked among them.
        foreach (var node in new[] { "Brute/Melee", "Guard/Melee", "Boss/Melee", "SoldierMelee/Melee", "SoldierRange/Shoot", "SoldierRange/Aim",
            "Patroller/Melee", "Slugger/Swing", "Gunner/Shoot", "Gunner/Aim", "Bomber/Throw", "Burster/Burst", "Burster/Teleport", "Drone/Fly", "Drone/Fan" })
            At($"Node {node} on");
        // Effect lines end with a position, so these are found by the bracket form in At.
        foreach (var effect in new[] { "Shoot", "BulletStrike", "PlasmaStrike", "BombExplosion", "TeleportIn", "TeleportOut" })
            At($"Effect {effect}");
        // The patroller walks its legs: the turner sets "Move" once it faces its point, the walker clears it on arrival.
        At("Param Patroller Move=true", At("Param Patroller Move=false", At("Param Patroller Move=true")));
        Assert.True(lines.Count(l => l.Contains(" Health Hero ", StringComparison.Ordinal)) >= 3);
        // The hero's own death is left out, so the three must be enemies.
        Assert.True(lines.Count(l => l.Contains(" Died ", StringComparison.Ordinal) && !l.EndsWith("Died Hero", StringComparison.Ordinal)) >= 3);
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal) || l.StartsWith("[warning]", StringComparison.Ordinal));
    }
}
