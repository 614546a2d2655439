/*
 * Runs the `--check-levels` command in process on temporary content folders and asserts on its
 * exit code and printed lines. Fixture copies the shipped content and lets WriteFixture overwrite
 * the build list, the settings, three level scenes and their scripts; Check then runs the program
 * on that folder and splits what it printed. The case under test takes one scene slot and levels
 * meant to win fill the other two, so a whole check has a known outcome. Level, Prison and Girl
 * are JSON texts filled by plain text replacement, so a filled-in piece must leave valid JSON
 * behind. The tests expect exit code 0 when everything is won, 4 when a level is not won and 1
 * when the build list cannot be read.
 */
using System.Text.RegularExpressions;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The level checker on a small content folder of its own: the shipped content with a build list of four
/// scenes (the boot scene, a bonus scene, a boss scene and one regular level) and a level built for each case.
/// </summary>
public sealed class LevelCheckerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this list holds the folders of the
    /// running case alone, and Dispose deletes them whether it passed or failed.
    /// </summary>
    private readonly List<string> _folders = new();

    public void Dispose()
    {
        foreach (var folder in _folders)
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The ranges are indexes into the build list that WriteFixture writes: scene 1 is the bonus,
    /// scene 2 the boss, and scene 3 is left as the one regular level. BossLevelDelay 5 is why the
    /// boss scene is reported as level 5. Cases alter this text with Replace on exact fragments
    /// such as "BossLevelDelay": 5, so a change of spacing or value here would turn those
    /// replacements into no-ops and the cases would run on ordinary settings.
    /// </summary>
    private const string Settings = """
        { "type": "GameSettings", "fields": { "BonusLevels": { "Min": 1, "Max": 1 }, "BossLevels": { "Min": 2, "Max": 2 },
          "BonusLevelsDelay": { "Min": 4, "Max": 6 }, "BonusLevelTipDelay": 3, "BossLevelDelay": 5, "KeysCountForOpen": 3 } }
        """;

    // The start screen takes every touch until its start button sends it away; then one tap starts the level.
    internal const string OneTap = "0.2 press StartButton\n0.55 down 640 360\n0.6 up 640 360\n";

    /// <summary>
    /// A level that keeps every rule: the shell, a hero placed by the scene, a cage that breaks on cue at
    /// <c>{cage}</c> seconds and the girl; each case writes its own parts into the marked places.
    /// </summary>
    private const string Level = """
        { "objects": [
          { "template": "templates/level/shell.json", "name": "Shell", "overrides": [
            { "path": "Spawner", "component": "Kestrel.GameManager.PlayerSpawner", "fields": { "_defaultPlayerControllerPrefab": null } },
            { "path": "Bonus", "component": "Kestrel.BonusLevel.BonusLevelController", "fields": { "_isBonusLevel": {bonus}, "_isBossLevel": {boss} } }
            {overrides} ] },
          { "name": "Hero", "position": [0, 4, 0], "children": [ { "id": "hips", "name": "Hips", "position": [0, 1, 0] } ],
            "components": [ { "type": "Kestrel.Units.PlayerController", "fields": { "_maxHealh": 100, "_hips": { "ref": "hips" } } } {hero} ] },
          {prison},
          {girl}
          {objects} ] }
        """;

    /// <summary>
    /// A single hit of 5 exceeds the cage's health of 3, so the cage breaks at {cage} seconds
    /// without help from the hero. The {inPrison} place sits after the components array, so text
    /// put there must begin with a comma and add a further property, as the children of the "girl
    /// in the cage" case do.
    /// </summary>
    private const string Prison = """
        { "name": "Prison", "position": [20, 0, 0], "components": [
          { "type": "Kestrel.Traps.Prison", "fields": { "_maxHealh": 3 } },
          { "type": "Kestrel.Traps.ScriptedHit", "fields": { "_delay": {cage}, "_damage": 5 } } ] {inPrison} }
        """;

    /// <summary>
    /// The camera reference has to name the child's id. The "two girls" case renames both with one
    /// Replace, which keeps ids unique and the second girl's reference intact.
    /// </summary>
    private const string Girl = """
        { "name": "Girl", "position": [20, 0, 0], "children": [ { "id": "girlCamera", "name": "CameraPoint", "position": [0, 2, -6] } ],
          "components": [ { "type": "Kestrel.Finish.FinishGirl", "fields": { "_cameraTransform": { "ref": "girlCamera" } } } ] }
        """;

    /// <summary>
    /// Position and size are passed as JSON array text. The extra text must start with a comma,
    /// since it continues the components array. With two dollar signs only doubled braces are holes
    /// and single ones stay JSON; the trigger flag is spelled out because C# would format a bool as
    /// "True", which JSON does not accept.
    /// </summary>
    private static string Box(string name, int layer, string position, string size, bool trigger = false, string extra = "") =>
        $$"""{ "name": "{{name}}", "layer": {{layer}}, "position": {{position}}, "components": [ { "type": "Kestrel.Engine.Physics.BoxVolume", "fields": { "_size": {{size}}, "_isTrigger": {{(trigger ? "true" : "false")}} } } {{extra}} ] }""";

    /// <summary>One checker case: where its level sits in the build list, what it holds, its script and the ending of its line.</summary>
    internal sealed record Case(int Scene = 3, string? Script = OneTap, string? SettingsText = null, string Overrides = "", string Hero = "",
        string InPrison = "", string PrisonText = Prison, string GirlText = Girl, string Objects = "", float Cage = 2f, string Expected = "");

    /// <summary>
    /// Timings here decide which reason is reported. In "lost" the hero (health 100) takes 500 at 1
    /// s, before the cage breaks at 2 s. "error in play" fails at 2.5 s: after the 2 s without
    /// input that "noisy start" trips at 1 s, and before its cage breaks at 4 s. In "no result" the
    /// cage would need 1000 s, past the 150 s limit. "Decoy" and "Cage Floor" stand where an object
    /// is removed, because the template's commas require one there. Overrides come after the
    /// template's own, and "flags" relies on the later value winning.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["lost"] = new(Hero: """, { "type": "Kestrel.Traps.ScriptedHit", "fields": { "_delay": 1, "_damage": 500 } }""", Expected: "lost at "),
        ["no result"] = new(Cage: 1000, Expected: "no result after 150 s"),
        ["no script"] = new(Script: null, Expected: "no script: content/checks/case.txt"),
        ["bad script line"] = new(Script: "0.5 down 640 360\n0.55 sideways 640 360\n", Expected: "script error: content/checks/case.txt:2: "),
        ["error in play"] = new(Objects: """, { "name": "Jinx", "components": [ { "type": "Kestrel.Traps.ScriptedHit", "fields": { "_delay": 2.5 } } ] }""",
            Cage: 4, Expected: "error: ScriptedHit on 'Jinx' has no unit to strike"),
        ["not reached"] = new(SettingsText: Settings.Replace("\"BossLevelDelay\": 5", "\"BossLevelDelay\": 1"), Expected: "not reached by any level number"),
        ["scene error"] = new(Objects: """, { "name": "Odd", "components": [ { "type": "No.Such.Component" } ] }""", Expected: "scene error: "),
        ["clock"] = new(Overrides: """, { "path": "Clock", "component": "TimeControll.TimeController", "fields": { "_defaultTimeScale": 0.02 } }""",
            Expected: "broken rule: object 'Shell/Clock': TimeController has _defaultTimeScale 0.02 and _fixedUpdateTime 0.02; a level needs 1 and 0.02"),
        ["flags"] = new(Overrides: """, { "path": "Bonus", "component": "Kestrel.BonusLevel.BonusLevelController", "fields": { "_isBonusLevel": true } }""",
            Expected: "broken rule: object 'Shell/Bonus': _isBonusLevel true and _isBossLevel false in a regular scene of the build list; it needs false and false"),
        ["boss delay"] = new(SettingsText: Settings.Replace("\"BossLevelDelay\": 5", "\"BossLevelDelay\": 0"),
            Expected: "broken rule: object 'Shell/Game': GameSettings 'BossLevelDelay' is 0; it must be at least 2"),
        ["keys"] = new(SettingsText: Settings.Replace("\"KeysCountForOpen\": 3", "\"KeysCountForOpen\": 4"),
            Expected: "broken rule: object 'Shell/Game': GameSettings 'KeysCountForOpen' is 4; it must be 3"),
        ["side heroes"] = new(Overrides: """, { "path": "Spawner", "component": "Kestrel.GameManager.PlayerSpawner", "fields": { "_sidePlayersCount": 10 } }""",
            Expected: "broken rule: object 'Shell/Spawner': _sidePlayersCount is 10; at most 9"),
        ["no goal"] = new(PrisonText: """{ "name": "Decoy" }""", Expected: "broken rule: object '(scene)': no goal"),
        ["two girls"] = new(Objects: ", " + Girl.Replace("\"Girl\"", "\"Girl 2\"").Replace("girlCamera", "girlCamera2"),
            Expected: "broken rule: object 'Prison': a prison needs exactly one FinishGirl in the scene; there are 2"),
        ["girl in the cage"] = new(GirlText: """{ "name": "Cage Floor" }""", InPrison: ", \"children\": [ " + Girl + " ]",
            Expected: "broken rule: object 'Prison/Girl': the girl lies inside the prison's hierarchy but not among its inside objects"),
        ["boss without its enemy"] = new(Objects: """, { "name": "Brute", "tag": "Boss" }""", Expected: "broken rule: object 'Brute': tagged \"Boss\" but carries no StrongEnemy"),
        ["kill zone in a boss scene"] = new(Scene: 2, Overrides: """, { "path": "Bonus", "component": "Kestrel.BonusLevel.BonusLevelController", "fields": { "_isBossLevel": true } }""",
            Objects: ", " + Box("Pit", 0, "[10, -10, 0]", "[4, 1, 6]", trigger: true, extra: """, { "type": "Kestrel.GameManager.Destroyer" }"""),
            Expected: "broken rule: object 'Pit': a kill zone in a boss scene"),
        ["solid on a hazard layer"] = new(Objects: ", " + Box("Level", 23, "[10, -3, 0]", "[8, 1, 6]"), Expected: "broken rule: object 'Level': a static solid collider on layer 23"),
        ["thin piece"] = new(Objects: ", " + Box("Beam", 29, "[10, -3, 0]", "[8, 0.5, 6]"),
            Expected: "broken rule: object 'Beam': a solid piece 8 x 0.5 x 6; it must be at least 1 across in x and y and 6 deep"),
        ["web anchor inside a solid"] = new(Objects: ", " + Box("Roof", 29, "[0, 12, 0]", "[4, 2, 6]"),
            Expected: "broken rule: object 'Roof': the web anchor 12 units above the spawn point (0, 12, 0) lies inside this collider"),
        ["graph node not listed"] = new(Objects: """
            , { "id": "graph", "name": "Graph", "components": [
                { "type": "BController.BehaviourController", "fields": { "Behaviours": [ { "ref": "graph", "component": "BController.BaseBehaviours.EnterBehaviour" } ] } },
                { "type": "BController.BaseBehaviours.EnterBehaviour", "fields": { "Connections": { "Connections": [ { "InputBehaviour": { "ref": "leave" } } ] } } },
                { "type": "BController.BaseBehaviours.AnyStateBehaviour" } ],
              "children": [ { "id": "leave", "name": "Leave", "components": [ { "type": "BController.BaseBehaviours.ExitBehaviour", "fields": { "BehaviorName": "Leave" } } ] } ] }
            """, Expected: "broken rule: object 'Graph/Leave': graph node ExitBehaviour 'Leave' is led to by a connection but is missing from the Behaviours of 'Graph'"),
        ["skins"] = new(Overrides: """, { "path": "Skins", "component": "Kestrel.GameManager.SkinManager", "fields": { "_skins": [ { "template": "templates/heroes/crimson.json" } ] } }""",
            Expected: "broken rule: object 'Shell/Skins': SkinManager must hold the 10 hero templates in SkinType order; it holds Crimson"),
        ["cards"] = new(Overrides: """, { "path": "Skins", "component": "CardManager", "fields": { "_skinCards": [ { "asset": "settings/cards/default-hero.json" } ] } }""",
            Expected: "broken rule: object 'Shell/Skins': CardManager must hold the 10 cards in SkinType order; it holds DefaultHero"),
        ["noisy start"] = new(Objects: """, { "name": "Jinx", "components": [ { "type": "Kestrel.Traps.ScriptedHit", "fields": { "_delay": 1 } } ] }""",
            Expected: "broken rule: object '(scene)': loading and 2 s without input must log no error and no warning; logged: ScriptedHit on 'Jinx' has no unit to strike"),
    };

    /// <summary>
    /// The theory receives names and looks the case up itself: Case is internal, so a public test
    /// method could not take it as a parameter, and a name keeps the test's label short.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    /// <summary>
    /// One run per entry of Cases, with the check narrowed to the scene the case sits in. The other
    /// two levels are present in the folder but do not count, which is why the summary must say one
    /// was checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_level_that_is_not_won_gets_its_reason_on_its_line_and_the_check_exits_4(string name)
    {
        var c = Cases[name];
        var (code, lines) = Check(Fixture(c), "--scene", c.Scene.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // The joined output is the failure message, so a wrong exit code shows what the checker
        // printed.
        Assert.True(code == 4, string.Join('\n', lines));
        // The fixture names the case's scene "case" whichever slot it takes, so this search works
        // for boss cases too. Single also fails if the scene were reported twice.
        var line = Assert.Single(lines, l => l.Contains(" scenes/case.json ", StringComparison.Ordinal));
        Assert.Contains(c.Expected, line, StringComparison.Ordinal);
        Assert.Equal("checked 1: 0 won, 1 not won", lines[^1]);
    }

    /// <summary>
    /// Pins the full format of a winning line. OneTap presses the start button and then makes one
    /// touch, from 0.55 s to 0.6 s, and the line must report 1 taps, so the button press is not
    /// counted.
    /// </summary>
    [Fact]
    public void A_level_won_by_its_script_reports_its_time_health_and_taps_and_the_check_exits_0()
    {
        // A thin base on layer 0 with its collider switched off, as a level places spikes on its floor: no rule sees it.
        var offBase = """, { "name": "Spikes", "position": [8, 0, 0], "components": [ { "type": "Kestrel.Engine.Physics.BoxVolume", "enabled": false, "fields": { "_size": [3, 0.4, 1] } } ] }""";
        var (code, lines) = Check(Fixture(new Case(Objects: offBase)), "--scene", "3");

        Assert.True(code == 0, string.Join('\n', lines));
        // The hundredths are left open, so any time from 1.00 to 1.99 s passes, while health, taps
        // and column spacing must match exactly.
        Assert.Matches(new Regex(@"^level 1   scene 3  scenes/case\.json  won in 1\.[0-9]{2} s, hero 100/100, 1 taps$"), lines[0]);
        Assert.Equal("checked 1: 1 won, 0 not won", lines[^1]);
    }

    /// <summary>
    /// Without a scene flag the three level scenes are checked and then the playthrough, which
    /// makes the total of 4. The boot scene gets no line. The boss line follows the regular level
    /// because BossLevelDelay makes it level 5, although its scene index is lower.
    /// </summary>
    [Fact]
    public void The_whole_check_lists_the_levels_by_level_number_then_the_bonus_then_the_playthrough()
    {
        var root = Fixture(new Case());
        // The whole check plays this script from checks/playthrough.txt as its last entry. One tap
        // is enough here because the cage breaks on its own.
        File.WriteAllText(Path.Combine(root, "checks", "playthrough.txt"), OneTap);

        var (code, lines) = Check(root);

        Assert.True(code == 0, string.Join('\n', lines));
        Assert.Equal(5, lines.Length);
        Assert.StartsWith("level 1   scene 3  scenes/case.json   won in ", lines[0]);
        Assert.StartsWith("level 5   scene 2  scenes/boss.json   won in ", lines[1]);
        Assert.StartsWith("bonus     scene 1  scenes/bonus.json  won in ", lines[2]);
        Assert.Equal("playthrough                            won 1 of 1, CurrentLevel 1, BossCompleted 0", lines[3]);
        Assert.Equal("checked 4: 4 won, 0 not won", lines[4]);
    }

    [Fact]
    public void A_build_list_that_cannot_be_read_exits_1()
    {
        var root = Fixture(new Case());
        // Cutting the JSON off in the middle of the array makes the list unparsable while the file
        // still exists, so this covers a broken list and not a missing one.
        File.WriteAllText(Path.Combine(root, "scenes.json"), "{ \"scenes\": [ ");

        var (code, _) = Check(root);

        Assert.Equal(1, code);
    }

    /// <summary>
    /// Runs the checker without starting a process and returns its exit code with its printed
    /// lines. On exit code 1 the error text is returned as the single line instead, so callers that
    /// join the lines into a failure message show the cause.
    /// </summary>
    private (int Code, string[] Lines) Check(string root, params string[] flags)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(["--check-levels", .. flags], output, errors, root);
        // Dropping empty entries removes the piece after the final line break, so lines[^1] is the
        // summary line.
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        return (code, code == 1 ? [errors.ToString()] : lines);
    }

    private string Fixture(Case c)
    {
        var root = CopyOf(GameBootstrap.ContentRoot);
        // The folder is registered before the fixture is written, so Dispose still removes it if
        // writing fails.
        _folders.Add(root);
        WriteFixture(root, c);
        return root;
    }

    /// <summary>Turns a copy of the shipped content into a checker fixture: the case's level at its place in the build list, a winning level at the others.</summary>
    internal static void WriteFixture(string root, Case c)
    {
        // Entry i names scene i + 1, since scene 0 is the boot scene. With Scene 2 the names are
        // bonus, case, level; with Scene 3 they are bonus, boss, case. Scene must lie from 1 to 3,
        // or no scene would carry the case.
        string[] names = [c.Scene == 1 ? "case" : "bonus", c.Scene == 2 ? "case" : "boss", c.Scene == 3 ? "case" : "level"];
        File.WriteAllText(Path.Combine(root, "scenes.json"), $$"""
            { "scenes": [ "scenes/boot.json", "scenes/{{names[0]}}.json", "scenes/{{names[1]}}.json", "scenes/{{names[2]}}.json" ], "extras": [] }
            """);
        File.WriteAllText(Path.Combine(root, "settings", "game.json"), c.SettingsText ?? Settings);
        // CreateDirectory accepts a folder that already exists, so it does not matter whether the
        // copied content brought its own checks folder.
        var checks = Directory.CreateDirectory(Path.Combine(root, "checks")).FullName;
        for (int scene = 1; scene <= 3; scene++)
        {
            bool isCase = scene == c.Scene;
            // The order matters: {prison} goes first because the Prison text brings {inPrison} and
            // {cage} with it, and those are filled further down the chain. The bonus and boss
            // flags follow the slot and not the case, so an unmodified level satisfies the flag
            // rule in any slot. The cage time is written with the invariant culture so that a
            // decimal comma cannot break the JSON.
            var text = Level.Replace("{prison}", isCase ? c.PrisonText : Prison).Replace("{girl}", isCase ? c.GirlText : Girl)
                .Replace("{bonus}", scene == 1 ? "true" : "false").Replace("{boss}", scene == 2 ? "true" : "false")
                .Replace("{overrides}", isCase ? c.Overrides : "").Replace("{hero}", isCase ? c.Hero : "")
                .Replace("{inPrison}", isCase ? c.InPrison : "").Replace("{objects}", isCase ? c.Objects : "")
                .Replace("{cage}", (isCase ? c.Cage : 2f).ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.WriteAllText(Path.Combine(root, "scenes", names[scene - 1] + ".json"), text);
            // A case with a null script gets no file, which is what "no script" tests; the filler
            // levels get OneTap regardless.
            if (!isCase || c.Script != null)
                File.WriteAllText(Path.Combine(checks, names[scene - 1] + ".txt"), isCase ? c.Script! : OneTap);
        }
    }

    /// <summary>A copy of a folder and everything in it, in a new temporary folder.</summary>
    internal static string CopyOf(string source)
    {
        // The random part keeps tests that run at the same time out of each other's folders.
        var target = Path.Combine(Path.GetTempPath(), "kestrel-checker-" + Guid.NewGuid().ToString("N"));
        // Folders are made before files because File.Copy does not create missing ones.
        foreach (var folder in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(target, Path.GetRelativePath(source, folder)));
        // The search above lists subfolders only, so a source without any would otherwise leave no
        // target to copy into.
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(target, Path.GetRelativePath(source, file)));
        return target;
    }
}
