/*
 * Writes a small content folder into a temporary directory, spoils one file in it, runs the
 * headless host over it and checks the exit code and the printed lines. xUnit builds a new
 * instance for each case, so the constructor lays out a sound folder each time and Dispose removes
 * it. A test calls Inflict first and Run second, because the host reads the content as it boots.
 * The cases come from Damages, whose search texts and line numbers refer to the texts in Files, so
 * the two must change together. One further test skips the host and gives named pipes straight to
 * two readers.
 */
using System.Diagnostics;
using System.Text;
using Kestrel.Engine.Core;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// One small, sound content folder, damaged one file at a time: every damage must stop the headless host at
/// boot with exit 1 and one error line naming the file, never a stack trace, a crash or a hang.
/// </summary>
public sealed class DamagedContentTests : IDisposable
{
    /// <summary>
    /// Replace uses both the find and the replace text of a case; InvalidUtf8 uses find as the
    /// place to insert bytes and ignores replace; the other kinds ignore both, which is why their
    /// rows carry empty strings.
    /// </summary>
    public enum Damage
    {
        Replace,
        InvalidUtf8,
        Delete,
        Folder,
        Pipe,
    }

    private const string Level = "scenes/level.json";
    private const string Matrix = "physics/layers.json";
    private const string Clip = "animation/panel-show.clip.json";
    private const string Graph = "animation/panel.graph.json";

    private static readonly Dictionary<string, string> Files = new()
    {
        ["scenes.json"] = """{ "scenes": ["scenes/level.json"] }""",
        [Matrix] = """
            {
              "layers": [
                { "layer": 0, "name": "Default" },
                { "layer": 8, "name": "Level", "collidesWith": [0, 8] }
              ]
            }
            """,
        [Level] = """
            { "objects": [
              { "name": "Camera", "components": [ { "type": "Kestrel.Engine.Rendering.CameraView", "fields": { "_fieldOfView": 60 } } ] },
              { "name": "Time", "components": [ { "type": "TimeControll.TimeController", "fields": { "_fixedUpdateTime": 0.02, "_defaultTimeScale": 1 } } ] },
              { "name": "Crate", "position": [0, 1, 0], "rotation": { "quaternion": [0, 0, 0, 1] }, "scale": [1, 1, 1], "components": [
                { "type": "Kestrel.Engine.Physics.PhysicsBody", "fields": { "_mass": 2 } },
                { "type": "Kestrel.Engine.Physics.BoxVolume", "fields": { "_size": [1, 1, 1] } } ] },
              { "name": "Panel", "components": [ { "type": "Kestrel.Engine.Animation.AnimationStateMachine", "fields": { "_graph": { "asset": "animation/panel.graph.json" } } } ] },
              { "name": "Beacon", "components": [ { "type": "Kestrel.Demo.DemoBeacon", "fields": { "_greeting": "all sound" } } ] }
            ] }
            """,
        [Clip] = """
            { "name": "panel-show", "length": 0.25, "curves": [
              { "path": "", "property": "scale", "keys": [ { "time": 0, "value": [1, 1, 1] }, { "time": 0.25, "value": [2, 2, 2] } ] } ] }
            """,
        [Graph] = """
            { "name": "panel", "parameters": [ { "name": "Show", "kind": "trigger" } ],
              "layers": [ { "name": "Base", "defaultState": "Shown", "states": [ { "name": "Shown" }, { "name": "Show", "clip": "panel-show" } ] } ] }
            """,
    };

    /// <summary>
    /// A new GUID for each instance keeps cases that run at the same time out of each other's
    /// folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-damaged-" + Guid.NewGuid().ToString("N"));

    public DamagedContentTests()
    {
        foreach (var (file, text) in Files)
        {
            var path = PathOf(file);
            // WriteAllText does not create missing folders, and the keys lie in several of them.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
    }

    public void Dispose()
    {
        // A folder that cannot be removed for an I/O reason stays behind in the temp directory
        // rather than failing a test that has already given its result.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private string PathOf(string file) => Path.Combine(_root, "content", file);

    public static TheoryData<string, Damage, string, string, string> Damages => new()
    {
        // file, damage, text to find, its replacement, what the one error line must say
        { Level, Damage.InvalidUtf8, "all sound", "", "scenes/level.json: line 8: the file is not valid UTF-8 text" },
        { Level, Damage.Replace, "all sound", "\\ud800", "scenes/level.json: line 8: a \\u escape is half a character" },
        { Clip, Damage.InvalidUtf8, "panel-show", "", "animation/panel-show.clip.json: line 1: the file is not valid UTF-8" },
        { Matrix, Damage.Replace, "\"Level\"", "\"\\udc00\"", "physics/layers.json: line 4: a \\u escape is half a character" },
        { Level, Damage.Replace, "\"_mass\": 2", "\"_mass\": 0", "scenes/level.json: object 'Crate': field '_mass': PhysicsBody: must be from 0.001 to 1000000" },
        { Level, Damage.Replace, "\"_mass\": 2", "\"_mass\": 1e-40", "field '_mass': PhysicsBody: must be from 0.001" },
        { Level, Damage.Replace, "\"_mass\": 2", "\"_mass\": -3", "field '_mass'" },
        { Level, Damage.Replace, "\"_mass\": 2", "\"_mass\": 1e39", "field '_mass': 1e39 is out of range for a float" },
        { Level, Damage.Replace, "\"_size\": [1, 1, 1]", "\"_size\": [1, 1e30, 1]", "object 'Crate': field '_size': BoxVolume: must be from 0.001 to 10000 on every axis" },
        { Level, Damage.Replace, "\"scale\": [1, 1, 1]", "\"scale\": [1e30, 1, 1]", "object 'Crate': field 'scale': must be within ±10000" },
        { Level, Damage.Replace, "\"position\": [0, 1, 0]", "\"position\": [0, 1e30, 0]", "object 'Crate': field 'position'" },
        { Level, Damage.Replace, "[0, 0, 0, 1]", "[1e30, 1e30, 1e30, 1e30]", "object 'Crate': field 'rotation': the rotation quaternion is too long" },
        { Level, Damage.Replace, "[0, 0, 0, 1]", "[0, 0, 0, 0]", "object 'Crate': field 'rotation': a rotation quaternion cannot be all zeros" },
        { Level, Damage.Replace, "\"_fixedUpdateTime\": 0.02", "\"_fixedUpdateTime\": 0", "object 'Time': field '_fixedUpdateTime'" },
        { Level, Damage.Replace, "\"_fixedUpdateTime\": 0.02", "\"_fixedUpdateTime\": -0.02", "object 'Time': field '_fixedUpdateTime'" },
        { Level, Damage.Replace, "\"_fieldOfView\": 60", "\"_fieldOfView\": 0", "object 'Camera': field '_fieldOfView': CameraView: must be above 0 and below 180" },
        { Level, Damage.Replace, "\"_fieldOfView\": 60", "\"_fieldOfView\": 180", "object 'Camera': field '_fieldOfView'" },
        { Matrix, Damage.Replace, "collidesWith", "colidesWith", "physics/layers.json: field 'layers[1]': unknown property 'colidesWith'" },
        { Matrix, Damage.Replace, "\"layers\"", "\"layer\"", "physics/layers.json: unknown property 'layer' in a layer matrix" },
        { Matrix, Damage.Replace, "\"name\": \"Default\" }", "\"name\": \"Default\" ", "physics/layers.json: line 4: invalid JSON" },
        { Clip, Damage.Replace, "\"length\"", "\"lenght\"", "animation/panel-show.clip.json: field 'lenght': line 1: unknown key" },
        { Graph, Damage.Replace, "\"defaultState\"", "\"defaultStat\"", "animation/panel.graph.json: field 'layers[0].defaultStat': line 2: unknown key" },
        { "scenes.json", Damage.Replace, "scenes/level.json", "scenes/le\\u0000vel.json", "scenes.json: field 'scenes[0]': a content path cannot hold control characters" },
        { Matrix, Damage.Delete, "", "", "physics/layers.json: file not found" },
        { Matrix, Damage.Folder, "", "", "physics/layers.json: is a folder, not a file" },
        { Matrix, Damage.Pipe, "", "", "physics/layers.json: is not a regular file" },
        { Level, Damage.Pipe, "", "", "scenes/level.json: is not a regular file" },
        { Clip, Damage.Pipe, "", "", "animation/panel-show.clip.json: is not a regular file" },
    };

    /// <summary>
    /// The control for the damage cases: if the untouched folder did not boot, a failed boot there
    /// would prove nothing. The greeting comes from the Beacon in the level, so finding it shows
    /// that the scene really ran.
    /// </summary>
    [Fact]
    public void The_sound_folder_boots()
    {
        var (code, output) = Run();
        Assert.True(code == 0, output);
        Assert.Contains("all sound", output);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_stops_the_boot_with_one_line_naming_it(string file, Damage damage, string find, string replace, string expected)
    {
        // The pipe is made with the mkfifo command, which Windows does not have, so there the case
        // passes without checking anything.
        if (damage == Damage.Pipe && OperatingSystem.IsWindows())
            return;
        Inflict(file, damage, find, replace);

        var (code, output) = Run();

        Assert.True(code == ExitCode.BadInput, output);
        // Splitting on '\n' alone may leave a '\r' at the end of a line, which does not matter to
        // the prefix and substring checks used here.
        var errors = output.Split('\n').Where(line => line.StartsWith("[error]", StringComparison.Ordinal)).ToArray();
        Assert.True(errors.Length == 1, output);
        Assert.True(errors[0].Contains(expected, StringComparison.Ordinal), errors[0]);
        // The text with which .NET begins each frame of a printed stack trace.
        Assert.DoesNotContain("   at ", output);
        // The error has to name the file by its path within the content, so the temporary folder
        // must not show up in it.
        Assert.DoesNotContain(_root, errors[0]);
    }

    [Fact]
    public async Task The_readers_outside_the_boot_refuse_a_named_pipe_unopened()
    {
        if (OperatingSystem.IsWindows())
            return;
        // Neither of these two files is in Files; Inflict creates their folders as it makes the
        // pipes.
        Inflict(Kestrel.Engine.Ui.SpriteCatalog.ListFile, Damage.Pipe, "", "");
        Inflict("fonts/text.otf", Damage.Pipe, "", "");

        // Each reader gets a pool thread of its own, so one that blocks leaves this method free to
        // reach its timeout.
        var sprites = Task.Run(() => Assert.Throws<ContentException>(() => Kestrel.Engine.Ui.SpriteCatalog.Load(Path.Combine(_root, "content"))));
        var font = Task.Run(() => Assert.Throws<InvalidDataException>(() => Kestrel.Engine.Ui.FontCharacterMap.Read(PathOf("fonts/text.otf"))));

        // A reader that opened the pipe would wait for a writer forever: time out instead of hanging the run.
        await Task.WhenAll(sprites, font).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal("sprites/sprites.json: is not a regular file (a named pipe, socket or device); content files must be plain files", (await sprites).Message);
        Assert.EndsWith("text.otf: not a regular file", (await font).Message);
    }

    /// <summary>
    /// Damages one file in place. For Replace and InvalidUtf8 the file must exist and hold the find
    /// text; Pipe also works for a file that was never there.
    /// </summary>
    private void Inflict(string file, Damage damage, string find, string replace)
    {
        var path = PathOf(file);
        switch (damage)
        {
            case Damage.Replace:
                var text = File.ReadAllText(path);
                // Without this check a stale search text would replace nothing, and the case would
                // go on to test a sound file. Replace changes all occurrences, so the text should
                // be unique in its file.
                Assert.Contains(find, text);
                File.WriteAllText(path, text.Replace(find, replace));
                break;
            case Damage.InvalidUtf8:
                var bytes = File.ReadAllBytes(path).ToList();
                // IndexOf counts characters while the insertion counts bytes. The two agree as
                // long as the text before the match is plain ASCII, as it is in Files.
                int at = Encoding.UTF8.GetString(bytes.ToArray()).IndexOf(find, StringComparison.Ordinal);
                Assert.True(at >= 0);
                // A lead byte followed by a byte that cannot continue it.
                bytes.InsertRange(at, new byte[] { 0xC3, 0x28 });
                File.WriteAllBytes(path, bytes.ToArray());
                break;
            case Damage.Delete:
                File.Delete(path);
                break;
            case Damage.Folder:
                // CreateDirectory throws when a file already has that name, so the file goes
                // first.
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
            case Damage.Pipe:
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // mkfifo refuses a path that exists. File.Delete does nothing for a missing file,
                // provided its folder exists, hence the line above.
                File.Delete(path);
                using (var mkfifo = Process.Start("mkfifo", path))
                    mkfifo.WaitForExit();
                break;
        }
    }

    /// <summary>
    /// Boots the host for five frames on the damaged content and returns its exit code with all it
    /// printed. The data folder lies beside the content, under the same root, so Dispose clears
    /// both.
    /// </summary>
    private (int Code, string Output) Run()
    {
        var args = new[] { "--headless", "--frames", "5", "--data-dir", Path.Combine(_root, "data") };
        var output = new StringWriter();
        // Run blocks its caller until the host ends, so it goes to another thread where the wait
        // below can give up on it.
        var run = Task.Run(() => HeadlessRunner.Run(RunOptions.Parse(args), output, Path.Combine(_root, "content")));
        // A loader that opened a pipe would wait for a writer forever; the test must say so rather than hang.
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "the headless host did not finish: " + output);
        return (run.Result, output.ToString());
    }
}
