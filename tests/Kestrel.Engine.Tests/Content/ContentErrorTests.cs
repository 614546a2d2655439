/*
 * Feeds broken scenes, templates, assets and build lists to the content source and checks both the
 * wording of the error and the state left behind. Faults surface at different moments: the build
 * list is checked when the source is created, a scene's contents when it is staged, and a scene
 * loaded while the game runs reports through the scene manager instead of throwing. Tests
 * therefore write their files first, create the source next, and then stage, boot or load.
 * Throughout, a failed scene must leave nothing of itself live and must not disturb the one that
 * runs.
 */
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;
using static Kestrel.Engine.Tests.Content.ContentFolder;

namespace Kestrel.Engine.Tests.Content;

public class ContentErrorTests
{
    /// <summary>
    /// The expected messages repeat this path as text, so changing it means changing them too.
    /// </summary>
    private const string BadScene = "scenes/bad.json";

    /// <summary>A level whose hero carries one component with the given fields, next to a bare post.</summary>
    private static string Hero(string component, string fields) => $$"""
        { "objects": [ { "name": "Level", "children": [
            { "name": "Hero", "id": "hero", "components": [ { "type": "{{Ns}}{{component}}", "fields": {{fields}} } ] },
            { "name": "Post", "id": "post" } ] } ] }
        """;

    /// <summary>A level with the given children.</summary>
    private static string Level(string children) => $$"""{ "objects": [ { "name": "Level", "children": [ {{children}} ] } ] }""";

    /// <summary>Templates and assets the bad scenes lean on.</summary>
    private static void WriteSupportFiles(ContentFolder content)
    {
        // Placing a loads b, which places a again. The cycle is noticed inside b.json, and that is
        // the file its error names.
        content.Write("templates/a.json", """{ "root": { "name": "A", "children": [ { "template": "templates/b.json" } ] } }""");
        content.Write("templates/b.json", """{ "root": { "name": "B", "children": [ { "template": "templates/a.json" } ] } }""");
        // A cycle of length one, closed through a component field rather than through placing a
        // child.
        content.Write("templates/self.json", $$"""
            { "root": { "name": "Self", "components": [ { "type": "{{Ns}}Spawner", "fields": { "_template": { "template": "templates/self.json" } } } ] } }
            """);
        // The scene that places this template is itself correct, so the error has to name the
        // template file and the path inside it.
        content.Write("templates/broken.json", $$"""
            { "root": { "name": "Broken", "children": [ { "name": "Child", "components": [ { "type": "{{Ns}}BindingProbe", "fields": { "_count": "many" } } ] } ] } }
            """);
        // It has an Arm but no Hand, which is what the override row needs to miss its path.
        content.Write("templates/hero.json", """{ "root": { "name": "Hero", "children": [ { "name": "Arm" } ] } }""");
        // A valid asset with no fields given: the row that uses it fails on the asset's type, not
        // on its contents.
        content.Write("settings/tuning.json", $$"""{ "type": "{{Ns}}ProbeSettings" }""");
    }

    public static TheoryData<string, string, string> BadScenes => new()
    {
        { "malformed JSON", "{\n  \"objects\": [\n    { \"name\": \"A\",, }\n  ]\n}", "scenes/bad.json: line 3: invalid JSON" },
        { "truncated JSON", """{ "objects": [ { "name": "A" }""", "scenes/bad.json: line 1: invalid JSON" },
        { "unknown component type", Level($$"""{ "name": "Hero", "components": [ { "type": "Kestrel.Nope" } ] }"""),
            "scenes/bad.json: object 'Level/Hero': unknown component type 'Kestrel.Nope'" },
        { "abstract component type", Level($$"""{ "name": "Hero", "components": [ { "type": "{{Ns}}AbstractProbe" } ] }"""),
            $"scenes/bad.json: object 'Level/Hero': component type '{Ns}AbstractProbe' is abstract" },
        { "non-component type", Level($$"""{ "name": "Hero", "components": [ { "type": "{{Ns}}ProbeSettings" } ] }"""),
            $"scenes/bad.json: object 'Level/Hero': '{Ns}ProbeSettings' is not a component type" },
        { "unknown field", Hero("BindingProbe", """{ "_speeed": 1 }"""),
            $"scenes/bad.json: object 'Level/Hero': field '_speeed': {Ns}BindingProbe has no field '_speeed'" },
        { "string for a number", Hero("BindingProbe", """{ "_speed": "fast" }"""),
            "scenes/bad.json: object 'Level/Hero': field '_speed': expected a number, got \"fast\"" },
        { "fraction for an int", Hero("BindingProbe", """{ "_count": 1.5 }"""),
            "scenes/bad.json: object 'Level/Hero': field '_count': expected a whole number, got 1.5" },
        { "out of range", Hero("BindingProbe", """{ "_small": 256 }"""),
            "scenes/bad.json: object 'Level/Hero': field '_small': 256 is out of range for a byte (0 to 255)" },
        { "object for a vector", Hero("BindingProbe", """{ "_v3": {"x": 1} }"""),
            "scenes/bad.json: object 'Level/Hero': field '_v3': expected an array of 3 numbers [x, y, z], got {\"x\": 1}" },
        { "deep in a record's list", Hero("BindingProbe", """{ "_range": { "Marks": [ { "X": 1 }, { "X": "one" } ] } }"""),
            "scenes/bad.json: object 'Level/Hero': field '_range.Marks[1].X': expected a whole number, got \"one\"" },
        { "unknown enum name", Hero("BindingProbe", """{ "_mode": "Run" }"""),
            $"scenes/bad.json: object 'Level/Hero': field '_mode': 'Run' is not a {Ns}ProbeMode" },
        { "dangling reference", Hero("ReferenceProbe", """{ "_target": { "ref": "nobody" } }"""),
            "scenes/bad.json: object 'Level/Hero': field '_target': dangling reference: no object has the id 'nobody'" },
        { "reference lacking the component", Hero("ReferenceProbe", """{ "_target": { "ref": "post" } }"""),
            $"scenes/bad.json: object 'Level/Hero': field '_target': 'Post' has no component that is a {Ns}ProbeTarget" },
        { "duplicate id", Level("""{ "name": "First", "id": "x" }, { "name": "Second", "id": "x" }"""),
            "scenes/bad.json: object 'Level/Second': field 'id': duplicate id 'x'" },
        { "unknown object property", Level("""{ "name": "Hero", "positon": [0, 0, 0] }"""),
            "scenes/bad.json: object 'Level/Hero': unknown property 'positon'" },
        { "object without a name", Level("""{ "id": "x" }"""),
            "scenes/bad.json: object 'Level/[0]': an object needs a \"name\"" },
        { "missing template file", Level("""{ "template": "templates/missing.json", "name": "Ghost" }"""),
            "scenes/bad.json: object 'Level/Ghost': template file 'templates/missing.json' not found" },
        { "template cycle by placement", Level("""{ "template": "templates/a.json" }"""),
            "templates/b.json: object 'B/[0]': template cycle: templates/a.json -> templates/b.json -> templates/a.json" },
        { "template cycle by field", Hero("Spawner", """{ "_template": { "template": "templates/self.json" } }"""),
            "templates/self.json: object 'Self': field '_template': template cycle: templates/self.json -> templates/self.json" },
        { "fault inside a template", Level("""{ "template": "templates/broken.json" }"""),
            "templates/broken.json: object 'Broken/Child': field '_count': expected a whole number, got \"many\"" },
        { "override path not in the template", Level("""{ "template": "templates/hero.json", "overrides": [ { "path": "Arm/Hand", "component": "X" } ] }"""),
            "scenes/bad.json: object 'Level/Hero': field 'overrides[0]': no object at path 'Arm/Hand' under 'Hero'" },
        { "missing asset", Hero("BindingProbe", """{ "_settings": { "asset": "settings/missing.json" } }"""),
            "scenes/bad.json: object 'Level/Hero': field '_settings': asset file 'settings/missing.json' not found" },
        { "asset of the wrong type", Hero("BindingProbe", """{ "_range": { "asset": "settings/tuning.json" } }"""),
            $"scenes/bad.json: object 'Level/Hero': field '_range': the asset 'settings/tuning.json' is a {Ns}ProbeSettings, which does not fit a field of type {Ns}ProbeRange" },
        { "action naming a missing method", Hero("ActionProbe", """{ "_onPress": [ { "target": { "ref": "hero" }, "method": "Press" }, { "target": { "ref": "hero" }, "method": "Nope" } ] }"""),
            "scenes/bad.json: object 'Level/Hero': field '_onPress[1]': no component on 'Hero' has a method 'Nope' taking no argument" },
    };

    /// <summary>
    /// Runs one broken scene through staging alone, without booting. The label only serves to
    /// identify the row when the assertion fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadScenes))]
    public void Bad_scene_fails_with_one_line_naming_file_object_and_field(string fault, string sceneJson, string expected)
    {
        using var content = new ContentFolder();
        WriteSupportFiles(content);
        content.Write(BadScene, sceneJson).BuildList(BadScene);
        // Creating the source succeeds even for malformed JSON, because at this point the scene
        // file only has to exist; its text is parsed by Stage below.
        var source = content.Source();

        var failure = Assert.Throws<ContentException>(() => source.Stage(content.Host, 0));

        // Looks for the expected text anywhere in the message, since the JSON reader may add
        // details after the line number.
        Assert.True(failure.Message.Contains(expected, StringComparison.Ordinal), $"{fault}: {failure.Message}");
        Assert.DoesNotContain('\n', failure.Message);
        var live = new List<SceneObject>();
        // Roots fills the given list with the host's live roots. Objects built before the fault
        // was met must not turn up among them.
        content.Host.Objects.Roots(live);
        Assert.Empty(live);
    }

    [Fact]
    public void An_error_quoting_a_huge_or_control_laden_key_stays_one_short_line()
    {
        using var content = new ContentFolder();
        // The doubled backslash puts a JSON escape into the file, so the parsed key contains a
        // real control character followed by 100,000 letters.
        string key = "_x\\u0007" + new string('k', 100_000);
        content.Write(BadScene, Hero("BindingProbe", $$"""{ "{{key}}": 1 }""")).BuildList(BadScene);
        var source = content.Source();

        var failure = Assert.Throws<ContentException>(() => source.Stage(content.Host, 0));

        // The control character comes back as the visible six-character escape, so quoting the key
        // cannot break the line.
        Assert.StartsWith("scenes/bad.json: object 'Level/Hero': field '_x\\u0007kkk", failure.Message);
        Assert.EndsWith("characters in all)", failure.Message);
        // The text is cut at the maximum length and a short note with the full count follows, for
        // which the upper bound leaves 60 characters.
        Assert.InRange(failure.Message.Length, ContentException.MaxMessageLength, ContentException.MaxMessageLength + 60);
        Assert.DoesNotContain(failure.Message, char.IsControl);
    }

    /// <summary>
    /// Each row holds a label, the text of the build list and a part of the message. A null text
    /// means that the file is not written, which differs from a list that names no scene.
    /// </summary>
    public static TheoryData<string, string?, string> BadBuildLists => new()
    {
        { "missing", null, "scenes.json: file not found" },
        { "malformed", """{ "scenes": [ """, "scenes.json: line 1: invalid JSON" },
        { "not a list", """{ "scenes": "scenes/a.json" }""", "scenes.json: field 'scenes': expected the list of scene files (a JSON array), got \"scenes/a.json\"" },
        { "empty", """{ "scenes": [] }""", "scenes.json: field 'scenes': the build list names no scene" },
        { "not a path", """{ "scenes": [3] }""", "scenes.json: field 'scenes[0]': expected a scene path (a string), got 3" },
        { "missing scene file", """{ "scenes": ["scenes/none.json"] }""", "scenes.json: field 'scenes[0]': scene file 'scenes/none.json' not found" },
        { "outside the folder", """{ "scenes": ["../elsewhere.json"] }""", "scenes.json: field 'scenes[0]': '../elsewhere.json' is outside the content folder" },
    };

    /// <summary>
    /// No scene is staged here: the list, its entries and the presence of the named files are
    /// checked while the source is created, so a bad build fails before anything is booted.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBuildLists))]
    public void Bad_build_list_fails_when_the_source_is_created(string fault, string? buildList, string expected)
    {
        using var content = new ContentFolder();
        // Skipping the write is how the "missing" row gets its fault.
        if (buildList != null)
            content.Write(ContentSceneSource.BuildListFile, buildList);

        var failure = Assert.Throws<ContentException>(() => content.Source());

        Assert.True(failure.Message.Contains(expected, StringComparison.Ordinal), $"{fault}: {failure.Message}");
    }

    [Fact]
    public void Extras_are_development_scenes_that_boot_and_reload_but_are_never_in_the_build_list()
    {
        using var content = new ContentFolder();
        content.Write("scenes/level.json", """{ "objects": [ { "name": "Level" } ] }""")
            .Write("scenes/dev.json", """{ "objects": [ { "name": "Bench" } ] }""")
            .Write(ContentSceneSource.BuildListFile, """{ "scenes": ["scenes/level.json"], "extras": ["scenes/dev.json"] }""");
        var source = content.Source();

        // The index counts within "extras", so 0 is dev.json here and not the level at position 0
        // of the build list.
        content.Host.BootExtra(source, 0);
        var first = content.Find("Bench");
        // Both counts stay at 1 because the development scene is not part of the list. For the
        // same reason it has no index there and the active index is -1, which leaves the name to
        // identify it.
        Assert.Equal((1, 1, -1, "scenes/dev.json"), (source.Count, content.Host.Scenes.Count, content.Host.Scenes.ActiveIndex, content.Host.Scenes.ActiveName));
        // A level's restart reloads whichever scene runs, a development one too.
        Assert.True(content.Host.Scenes.Reload());
        // One frame runs between the request and the checks, which then expect the old object
        // destroyed and a different one under the same name.
        content.Host.RunFrame(1f / 60);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, content.Find("Bench"));
        Assert.Equal("scenes/dev.json", content.Host.Scenes.ActiveName);
        Assert.Empty(content.Captured.Messages(LogLevel.Error));

        // The earlier source has already read its list, so the rewritten file is tested by
        // creating a new source. Extras obey the same rules as scenes: the files must exist and
        // the value must be a list.
        content.Write(ContentSceneSource.BuildListFile, """{ "scenes": ["scenes/level.json"], "extras": ["scenes/none.json"] }""");
        Assert.Equal("scenes.json: field 'extras[0]': scene file 'scenes/none.json' not found", Assert.Throws<ContentException>(() => content.Source()).Message);
        content.Write(ContentSceneSource.BuildListFile, """{ "scenes": ["scenes/level.json"], "extras": "scenes/dev.json" }""");
        Assert.Contains("field 'extras': expected the list of development scene files", Assert.Throws<ContentException>(() => content.Source()).Message);
    }

    [Fact]
    public void Scene_index_out_of_range_is_refused_by_the_source_the_boot_and_the_manager()
    {
        using var content = new ContentFolder();
        content.Write("scenes/a.json", """{ "objects": [ { "name": "Keeper" } ] }""").BuildList("scenes/a.json");
        var source = content.Source();

        // With one scene in the list, index 1 is the first one out of range.
        var staged = Assert.Throws<ContentException>(() => source.Stage(content.Host, 1));
        Assert.Equal("scenes.json: scene index 1 is out of range: the build list has 1 scene(s)", staged.Message);
        Assert.Throws<ContentException>(() => content.Host.Boot(source, 4));

        // The refused boot above must leave the host usable, since the same host now boots the
        // valid scene.
        content.Host.Boot(source, 0);
        var failed = new List<int>();
        // The manager refuses differently from the source and the boot: it returns false and
        // raises LoadFailed instead of throwing, so a game in progress can carry on.
        content.Host.Scenes.LoadFailed += (index, _) => failed.Add(index);
        Assert.False(content.Host.Scenes.Load(7));
        // Checked before a frame runs, so the event has to be raised within the call to Load.
        Assert.Equal([7], failed);
        content.Host.RunFrame(1f / 60);
        // Exactly one log entry may match; repeating the error in the following frame would fail
        // here.
        Assert.Single(content.Captured.Messages(LogLevel.Error), m => m.Contains("Cannot load scene 7", StringComparison.Ordinal));
        Assert.True(content.Find("Keeper").IsLive);
    }

    /// <summary>
    /// The first value selects how the test below spoils the second scene, so a new row needs
    /// matching code there; a key unknown to it would get the same bad _count as "field".
    /// </summary>
    public static TheoryData<string, string> RunTimeFaults => new()
    {
        // how the second scene is broken, what the failure must say
        { "field", "scenes/bad.json: object 'Faulty': field '_count'" },
        { "utf8", "scenes/bad.json: line 1: the file is not valid UTF-8 text" },
        { "surrogate", "scenes/bad.json: line 1: a \\u escape is half a character" },
        { "mass", "scenes/bad.json: object 'Faulty': field '_mass'" },
        { "pipe", "scenes/bad.json: is not a regular file" },
    };

    /// <summary>
    /// Boots a good scene, loads a broken one over it, and checks that the failure is reported in
    /// full while the first scene keeps running.
    /// </summary>
    [Theory]
    [MemberData(nameof(RunTimeFaults))]
    public void Failed_load_leaves_the_running_scene_alive_and_reports_the_fault(string fault, string expected)
    {
        // The pipe is made with mkfifo, which Windows lacks, so the row passes there without
        // testing anything.
        if (fault == "pipe" && OperatingSystem.IsWindows())
            return;
        using var content = new ContentFolder();
        content.Write("scenes/good.json", $$"""{ "objects": [ { "name": "Keeper", "components": [ { "type": "{{Ns}}ProbeTarget" } ] } ] }""");
        // The bad scene fails only after objects before the fault were built: none of them may go live.
        var faulty = fault switch
        {
            "utf8" => "{ \"type\": \"" + Ns + "ProbeTarget\", \"enabled\": true }",
            "surrogate" => "{ \"type\": \"" + Ns + "ProbeTarget\\ud800\" }",
            "mass" => """{ "type": "Kestrel.Engine.Physics.PhysicsBody", "fields": { "_mass": 0 } }""",
            _ => "{ \"type\": \"" + Ns + "BindingProbe\", \"fields\": { \"_count\": \"x\" } }",
        };
        content.Write(BadScene, $$"""{ "objects": [ { "name": "Intruder", "components": [ { "type": "{{Ns}}ProbeTarget" } ] }, { "name": "Faulty", "components": [ {{faulty}} ] } ] }""");
        var path = Path.Combine(content.Root, BadScene);
        // The byte 0xFF cannot occur in UTF-8. It is appended after complete JSON, following a
        // space, so the encoding is the file's only fault.
        if (fault == "utf8")
            File.WriteAllBytes(path, File.ReadAllBytes(path).Concat(new byte[] { 0x20, 0xFF }).ToArray());
        content.BuildList("scenes/good.json", BadScene);
        // Created after the scene text was spoiled, yet it succeeds, since the contents are not
        // examined until the scene is loaded.
        var source = content.Source();
        if (fault == "pipe")
        {
            // Swapped in after the build list was checked, as a file replaced while the game runs.
            File.Delete(path);
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
            mkfifo.WaitForExit();
        }
        content.Host.Boot(source, 0);
        var keeper = content.Find("Keeper");
        var failures = new List<(int Index, string Message)>();
        // Subscribed after the boot, so the list can hold only failures of the load that follows.
        content.Host.Scenes.LoadFailed += (index, failure) => failures.Add((index, failure.Message));

        // Load accepts the request because index 1 is in range, unlike the out-of-range index that
        // it refuses with false. The fault in the file is then looked for after one frame has run.
        Assert.True(content.Host.Scenes.Load(1));
        content.Host.RunFrame(1f / 60);

        Assert.True(keeper.IsLive);
        Assert.False(keeper.IsDestroyed);
        // Same shows that the running object was kept, not destroyed and built again from its
        // file.
        Assert.Same(keeper, content.Host.FindByName("Keeper"));
        Assert.Null(content.Host.FindByName("Intruder"));
        // The active index must not move to 1, or a later restart would reload the broken scene.
        Assert.Equal(0, content.Host.Scenes.ActiveIndex);
        Assert.StartsWith(expected, content.Host.LastContentFailure!.Message);
        // One failed load gives one event, and it carries the index that was asked for, not that
        // of the scene still running. The same fault must also be found in the host's last failure
        // and in the error log.
        var reported = Assert.Single(failures);
        Assert.Equal(1, reported.Index);
        Assert.StartsWith(expected, reported.Message);
        Assert.Contains(content.Captured.Messages(LogLevel.Error), m => m.Contains(expected, StringComparison.Ordinal));

        // The game goes on, and its exit still runs every destruction hook.
        content.Host.RunFrame(1f / 60);
        content.Host.Shutdown();
        Assert.True(keeper.IsDestroyed);
    }
}
