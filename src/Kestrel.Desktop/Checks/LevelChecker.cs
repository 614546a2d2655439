/*
 * Plays game scenes without a window or in one and turns each outcome into one line of text and an
 * exit code. The headless path works out a route per scene from the boot scene's settings, starts
 * each scene once without input to test the content rules, then plays it again with its script,
 * and ends with the playthrough. The windowed path sets up a single scene the same way, or the
 * boot scene when recording without a scene, and hands it to the desktop runner. Both judge a
 * played level from the watch that observed it, through the same function. Nothing is kept between
 * calls; settings and routes are worked out anew each time.
 */
using System.Globalization;
using System.Reflection;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;
using Kestrel.Engine.Input;

namespace Kestrel.Desktop.Checks;

/// <summary>
/// <c>--check-levels</c>: every game scene but the boot scene played in a fresh game the way a player reaches
/// it, after the content rules were checked on it, with its committed script; then the playthrough from the
/// boot scene. One line per scene in the order a player meets them, then a summary.
/// </summary>
internal static class LevelChecker
{
    /// <summary>The exit code when a scene was not won.</summary>
    public const int NotAllWon = ExitCode.LevelNotWon;

    /// <summary>The folder of the content holding the scripts, one per scene file name.</summary>
    public const string ScriptFolder = "checks";

    /// <summary>The script the playthrough plays from the boot scene.</summary>
    public const string PlaythroughScript = "playthrough.txt";

    /// <summary>Game time a level gets before it counts as having no result.</summary>
    public const int SecondsToPlay = 150;

    /// <summary>Frames of a quiet start: loading, then 2 s without input.</summary>
    private const int QuietFrames = 120;

    /// <summary>Frames a boot scene gets to bring the scene under check live.</summary>
    private const int FramesToReach = 600;

    /// <summary>Seconds a playthrough runs on after its script's last event, so its last level can load and save.</summary>
    private const float PlaythroughTail = 5f;

    /// <summary>
    /// Returns BadInput for an unreadable build list and BadFlag for a scene index out of range,
    /// both before anything is played. After that the result is Success only if every reported line
    /// was won.
    /// </summary>
    public static int Run(RunOptions options, TextWriter output, string contentRoot, TextWriter errors)
    {
        ContentSceneSource source;
        try
        {
            source = new ContentSceneSource(contentRoot, new[] { typeof(Kestrel.GameAssembly).Assembly });
        }
        catch (ContentException exception)
        {
            errors.WriteLine($"kestrel: the build list cannot be read: {exception.Message}");
            return ExitCode.BadInput;
        }
        var scenes = source.ScenePaths;
        // Index 0 is refused because the boot scene has no route. This check also guarantees that
        // a chosen index matches a route below: with 8 scenes, 1 to 7 pass.
        if (options.SceneIndex is int wanted && (wanted < 1 || wanted >= scenes.Count))
        {
            errors.WriteLine(RunOptions.Usage(string.Create(CultureInfo.InvariantCulture,
                $"--check-levels --scene: expected a game scene from 1 to {scenes.Count - 1} (0 is the boot scene), got {wanted}")));
            return ExitCode.BadFlag;
        }

        var report = new List<(string Label, int? Scene, string File, string Result, bool Won)>();
        // A boot problem does not stop the check. The routes are then worked out from default
        // settings, so each selected scene still gets its line, and that line carries the problem
        // instead of a played result.
        var settings = BootSettings(source, out var bootProblem);
        var routes = LevelRoutes.InPlayingOrder(LevelRoutes.Of(settings, scenes));
        foreach (var route in routes)
        {
            if (options.SceneIndex is int only && route.Scene != only)
                continue;
            var (result, won) = bootProblem != null ? ($"scene error: {bootProblem}", false) : Check(route, options, settings, contentRoot, output);
            report.Add((Label(route), route.Scene, route.File, result, won));
        }
        // The playthrough crosses many scenes, so it is left out when one scene was asked for.
        if (options.SceneIndex == null)
        {
            var (result, won) = bootProblem != null ? ($"scene error: {bootProblem}", false) : Playthrough(options, contentRoot, output);
            report.Add(("playthrough", null, "", result, won));
        }

        // Max throws on an empty sequence, but the report has at least one entry here: either the
        // playthrough was added, or the index passed the range check and has a route.
        int fileWidth = report.Max(r => r.File.Length) + 2;
        foreach (var (label, scene, file, result, _) in report)
        {
            // The scene number is padded to 9 characters and the file name to the longest one plus
            // 2. The playthrough has neither and gets the same width in spaces: with a longest
            // name of 12 characters, that is 9 + 14 = 23.
            string place = scene is int s ? string.Create(CultureInfo.InvariantCulture, $"scene {s}").PadRight(9) + file.PadRight(fileWidth) : new string(' ', 9 + fileWidth);
            output.WriteLine(label.PadRight(10) + place + result);
        }
        int wonCount = report.Count(r => r.Won);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"checked {report.Count}: {wonCount} won, {report.Count - wonCount} not won"));
        // One line that was not won is enough to fail the whole check.
        return wonCount == report.Count ? ExitCode.Success : NotAllWon;
    }

    /// <summary>
    /// The bonus kind is tested first because a bonus route usually carries a level number too, the
    /// one at which the bonus is offered, and would otherwise be labelled as that level.
    /// </summary>
    private static string Label(LevelRoute route) => route.Kind == SceneKind.Bonus ? "bonus"
        : route.Level is int level ? string.Create(CultureInfo.InvariantCulture, $"level {level}") : "level -";

    /// <summary>The settings asset the boot scene's level manager selects levels with; the defaults when it has none.</summary>
    private static GameSettings BootSettings(ContentSceneSource source, out string? problem)
    {
        problem = null;
        try
        {
            // The boot scene is staged in a host of its own, whose log has no sink, just to read
            // the settings off its objects. No frames are run here.
            var host = new EngineHost(new Log());
            // The settings sit in a private field found by its name as a string, so renaming that
            // field in LevelManager compiles but makes this search come up empty. Inactive objects
            // are searched too.
            foreach (var root in source.Stage(host, 0))
                if (root.GetComponentInChildren<LevelManager>(includeInactive: true) is { } manager
                    && typeof(LevelManager).GetField("_gameSettings", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(manager) is GameSettings settings)
                    return settings;
            problem = $"the boot scene {source.NameOf(0)} has no LevelManager";
        }
        catch (ContentException exception)
        {
            problem = exception.Message;
        }
        // Callers get usable settings even on failure, and must look at the problem to tell these
        // defaults from the authored ones.
        return new GameSettings();
    }

    /// <summary>The script file of a scene, as the content holds it.</summary>
    public static string ScriptOf(string sceneFile) => Path.ChangeExtension(Path.GetFileName(sceneFile), ".txt");

    /// <summary>
    /// Goes from cause to effect and stops at the first failure: no level number, a scene that does
    /// not load, a broken rule, an unusable script, and only then the played result. The scene is
    /// started twice, in separate runs, so the quiet start leaves nothing behind for the scripted
    /// one.
    /// </summary>
    private static (string Result, bool Won) Check(LevelRoute route, RunOptions options, GameSettings settings, string contentRoot, TextWriter output)
    {
        if (route.Level is not int level)
            return ("not reached by any level number", false);
        var (unreached, broken) = StartOf(route, settings, contentRoot);
        if (unreached != null)
            return (unreached, false);
        // Traced, every broken rule gets its line; the report keeps to one line per scene.
        if (options.Trace)
            foreach (var rule in broken)
                output.WriteLine($"[check] {route.File}: {rule}");
        if (broken.Count > 0)
            return ($"broken rule: {broken[0]}{More(broken.Count - 1)}", false);

        // The report shows a path relative to the content folder, so its text does not depend on
        // where that folder lies; the path below is the one opened. An input path from the options
        // replaces both.
        string display = options.InputPath ?? $"content/{ScriptFolder}/{ScriptOf(route.File)}";
        string path = options.InputPath ?? Path.Combine(contentRoot, ScriptFolder, ScriptOf(route.File));
        // Parsed only to report a bad script before playing. The events are dropped, as the run is
        // given the path.
        if (ReadScript(path, display, out _) is string scriptProblem)
            return (scriptProblem, false);

        var play = new CheckSetup
        {
            Scene = route.Scene, Level = level, Bosses = route.Bosses, Bonus = route.Kind == SceneKind.Bonus, Script = path, Trace = options.Trace,
            Size = (options.Width, options.Height),
        };
        // The limit is 150 × 60 = 9000 frames; a win or a loss ends the run sooner.
        var run = CheckedRun.Run(play, contentRoot, output, SecondsToPlay * 60, w => w.WonAt != null || w.LostAt != null);
        return Ending(run);
    }

    /// <summary>How a played level ended, as its line says it.</summary>
    private static (string Result, bool Won) Ending(CheckWatch run)
    {
        // The order of these tests decides the verdict. A scene that never came up has no
        // meaningful times, and a logged error outranks a win, so a level that was won with an
        // error in its log counts as not won.
        if (Unreached(run) is string failed)
            return (failed, false);
        if (run.FirstError is string error)
            return ($"error: {error}", false);
        // Times in the report count from the start of play when there is one, otherwise from when
        // the scene went live. Started at 2 s and won at 14.5 s reads as won in 12.50 s.
        float from = run.Started ?? run.LiveTime;
        if (run.WonAt is float won)
            return (string.Create(CultureInfo.InvariantCulture, $"won in {won - from:0.00} s, {(run.Health is string h ? "hero " + h : "no hero")}, {run.Taps} taps"), true);
        if (run.LostAt is float lost)
            return (string.Create(CultureInfo.InvariantCulture, $"lost at {lost - from:0.00} s"), false);
        return (string.Create(CultureInfo.InvariantCulture, $"no result after {SecondsToPlay} s"), false);
    }

    /// <summary>
    /// <c>--check-levels --scene i --window</c> and <c>--record</c>: the checker's set-up for one scene (for a
    /// recording without a scene, a playthrough from the boot scene) in a window on the checker's frames.
    /// </summary>
    public static int InWindow(RunOptions options, string contentRoot, TextWriter output, TextWriter errors)
    {
        bool recording = options.RecordPath != null;
        CheckSetup setup;
        string heading, place = "";
        if (options.SceneIndex is int index)
        {
            List<LevelRoute> routes;
            try
            {
                (routes, _) = RoutesOf(contentRoot);
            }
            catch (ContentException exception)
            {
                errors.WriteLine($"kestrel: the build list cannot be read: {exception.Message}");
                return ExitCode.BadInput;
            }
            // Routes begin at scene 1, so index 0 finds none and is refused here along with
            // indexes past the end. The number of routes is therefore also the highest valid
            // index.
            var route = routes.FirstOrDefault(r => r.Scene == index);
            if (route == null)
            {
                errors.WriteLine(RunOptions.Usage(string.Create(CultureInfo.InvariantCulture,
                    $"--scene: expected a game scene from 1 to {routes.Count} (0 is the boot scene), got {index}")));
                return ExitCode.BadFlag;
            }
            if (route.Level is not int level)
            {
                output.WriteLine($"{route.File}: not reached by any level number");
                return NotAllWon;
            }
            // A recording plays no script, since its input is what is being recorded.
            string? script = recording ? null : options.InputPath ?? Path.Combine(contentRoot, ScriptFolder, ScriptOf(route.File));
            // Checked before the window opens, so a missing or malformed script ends the command
            // with a message.
            if (script != null && ReadScript(script, script, out _) is string problem)
            {
                output.WriteLine($"{route.File}: {problem}");
                return NotAllWon;
            }
            setup = new CheckSetup { Scene = index, Level = level, Bosses = route.Bosses, Bonus = route.Kind == SceneKind.Bonus, Script = script, Trace = options.Trace, Size = (options.Width, options.Height) };
            heading = $"{Label(route)}, scene {index} {route.File}, recorded with --record";
            place = $"{Label(route)}  scene {index}  {route.File}  ";
        }
        else
        {
            setup = new CheckSetup { Scene = 0, Trace = options.Trace, Size = (options.Width, options.Height) };
            heading = "a playthrough from the boot scene, recorded with --record";
        }

        // The run gets a data folder of its own, which the finally block below removes however the
        // run ends.
        var data = setup.NewDataFolder();
        try
        {
            var flags = setup.Flags(data);
            // The window's run parses its options from this flag list and not from the options
            // passed in, so a setting that should reach it has to be added here.
            if (options.ScreenshotPath != null)
                flags.AddRange(["--screenshot", options.ScreenshotPath]);
            if (options.Frames is int frames)
                flags.AddRange(["--frames", frames.ToString(CultureInfo.InvariantCulture)]);
            CheckWatch? watch = null;
            PointerRecorder? recorder = null;
            // A screenshot run, or a recording from the boot scene, must not end at the first win
            // or loss: the latter goes on through further levels.
            bool toTheEnd = options.ScreenshotPath != null || (recording && setup.Scene == 0);
            var window = new Window.FixedStepWindow
            {
                FixedSize = recording,
                BeforeBoot = run =>
                {
                    // Attached before the first scene boots, so the watch sees that scene's
                    // loading and its log lines. The closures below share these variables, which
                    // stay null if the run fails before this point.
                    watch = new CheckWatch(run.Host, setup, null);
                    run.Host.AddSystem(watch);
                    run.Log.AddSink(watch);
                    if (recording)
                        run.Host.AddSystem(recorder = new PointerRecorder(run.Host, new System.Numerics.Vector2(options.Width, options.Height)) { Heading = heading });
                },
                Done = () => !toTheEnd && watch != null
                    && (watch.WonAt != null || watch.LostAt != null || watch.Frames >= SecondsToPlay * 60 || watch.SceneError != null || watch.WrongScene != null),
                Finished = () =>
                {
                    if (recorder != null && !recorder.TrySave(options.RecordPath!, out var problem))
                        errors.WriteLine($"kestrel: the recording could not be written to {Quote.Text(options.RecordPath!)}: {problem}");
                },
            };
            int code = Window.DesktopRunner.Run(RunOptions.Parse([.. flags]), contentRoot, errors, window);
            // A verdict is given only for a scene played to its result. Recordings and runs to the
            // end return the window's own code, as does a run that failed.
            if (code != ExitCode.Success || watch == null || recording || toTheEnd)
                return code;
            var (result, won) = Ending(watch);
            output.WriteLine(place + result);
            return won ? ExitCode.Success : NotAllWon;
        }
        finally
        {
            // Cleaning up is best effort: an IOException thrown from here would replace the return
            // value or hide an exception already on its way out.
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The scene's start as its check sees it before playing: the reason it cannot be reached or loaded, or the
    /// content rules it breaks (a noisy quiet start last), in a fresh game with no input.
    /// </summary>
    public static (string? Unreached, List<BrokenRule> Broken) StartOf(LevelRoute route, GameSettings settings, string contentRoot)
    {
        if (route.Level is not int level)
            return ("not reached by any level number", []);
        var quiet = new CheckSetup { Scene = route.Scene, Level = level, Bosses = route.Bosses, Bonus = route.Kind == SceneKind.Bonus };
        List<BrokenRule> broken = [];
        // Ends 120 frames after the scene goes live, so live at frame 40 means a stop at 160, and
        // gives up at 720 in total. The rules are checked by the callback while the host exists,
        // and their list is carried out through the captured variable.
        var start = CheckedRun.Run(quiet, contentRoot, TextWriter.Null, FramesToReach + QuietFrames,
            w => w.LiveFrame is int live && w.Frames >= live + QuietFrames,
            live: host => broken = ContentRules.Check(host, route.Kind, settings));
        if (Unreached(start) is string unreached)
            return (unreached, []);
        // An error is preferred over a warning, and only the first is quoted. It is added last, so
        // a broken content rule is the one the one-line report names.
        if ((start.FirstError ?? start.FirstWarning) is string noise)
            broken.Add(new BrokenRule("(scene)", $"loading and 2 s without input must log no error and no warning; logged: {noise}"));
        return (null, broken);
    }

    /// <summary>The routes to the game scenes of a content folder, with the settings the boot scene selects levels by.</summary>
    public static (List<LevelRoute> Routes, GameSettings Settings) RoutesOf(string contentRoot)
    {
        var source = new ContentSceneSource(contentRoot, new[] { typeof(Kestrel.GameAssembly).Assembly });
        var settings = BootSettings(source, out _);
        return (LevelRoutes.InPlayingOrder(LevelRoutes.Of(settings, source.ScenePaths)), settings);
    }

    /// <summary>
    /// Null means that the right scene went live. The specific reasons come first, because a scene
    /// that failed to load would also have no live frame.
    /// </summary>
    private static string? Unreached(CheckWatch run) =>
        run.SceneError is string problem ? $"scene error: {problem}"
        : run.WrongScene is string wrong ? $"scene error: {wrong}"
        : run.LiveFrame == null ? "scene error: the scene did not go live" : null;

    /// <summary>
    /// Takes the count beyond the rule already shown: 3 broken rules pass 2 and give "(and 2
    /// more)", while a single one adds nothing.
    /// </summary>
    private static string More(int count) => count > 0 ? string.Create(CultureInfo.InvariantCulture, $" (and {count} more)") : "";

    /// <summary>Null when the script can be played; otherwise the report's ending for it.</summary>
    private static string? ReadScript(string path, string display, out IReadOnlyList<PointerScriptEvent> events)
    {
        // Set first so that each failing path leaves an empty list and not an unassigned one.
        events = [];
        if (!File.Exists(path))
            return $"no script: {display}";
        try
        {
            events = PointerScript.Parse(File.ReadAllText(path), display);
            return null;
        }
        catch (PointerScriptException exception)
        {
            return $"script error: {exception.Message}";
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return $"script error: {display}: {exception.Message}";
        }
    }

    private static (string Result, bool Won) Playthrough(RunOptions options, string contentRoot, TextWriter output)
    {
        string display = $"content/{ScriptFolder}/{PlaythroughScript}";
        string path = Path.Combine(contentRoot, ScriptFolder, PlaythroughScript);
        if (ReadScript(path, display, out var events) is string problem)
            return (problem, false);
        float last = events.Count > 0 ? events[^1].Time : 0f;
        // Rounded up so the tail is not cut short. A last event at 100 s gives 105 s of play,
        // about 6300 frames at 60 a second; an empty script still runs for 5 s.
        int frames = (int)MathF.Ceiling((last + PlaythroughTail) / CheckedRun.Step);
        int level = 0, bosses = 0;
        var setup = new CheckSetup { Scene = 0, Script = path, Trace = options.Trace, Size = (options.Width, options.Height) };
        // The condition never ends the run early, since a win is only one step of a playthrough.
        // The stored progress is read just before the end, while the host can still be asked, with
        // 1 and 0 standing for keys not yet written.
        var run = CheckedRun.Run(setup, contentRoot, output, frames, _ => false, beforeEnd: host =>
        {
            level = host.Settings.GetInt(LevelManager.LevelKey, 1);
            bosses = host.Settings.GetInt(LevelManager.BossKey, 0);
        });
        if (run.SceneError is string sceneProblem)
            return ($"scene error: {sceneProblem}", false);
        if (run.FirstError is string error)
            return ($"error: {error}", false);
        int ended = run.Wins + run.Losses;
        // Needs at least one win and no loss. Five wins and one loss read as "won 5 of 6" and
        // fail, and a script that finishes no level fails with "won 0 of 0".
        return (string.Create(CultureInfo.InvariantCulture, $"won {run.Wins} of {ended}, CurrentLevel {level}, BossCompleted {bosses}"),
            run.Wins > 0 && run.Losses == 0);
    }
}
