/*
 * Checks how clip and graph JSON is read and how its errors are worded. The first class parses
 * single clips from strings, one good and several each broken in one way. The second writes files
 * into a temporary folder and loads them together, which brings in the rules that span files:
 * unique clip names and graph states that name an existing clip. Message text is part of what is
 * tested, so rewording an error in the loader can fail these tests.
 */
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Tests.Animation;

public class ClipContentTests
{
    /// <summary>
    /// Has no "length", so the length must come from the keys, and it holds a // line, which the
    /// parser has to accept although strict JSON does not.
    /// </summary>
    private const string Good = """
        {
          // fades a panel in while it grows
          "name": "Show",
          "loop": false,
          "curves": [
            { "component": "Fader", "property": "Alpha", "interpolation": "smooth",
              "keys": [ { "time": 0, "value": [0] }, { "time": 0.25, "value": [1] } ] },
            { "path": "Panel", "property": "scale",
              "keys": [ { "time": 0, "value": [0.8, 0.8, 1] }, { "time": 0.3, "value": [1, 1, 1] } ] }
          ]
        }
        """;

    [Fact]
    public void Parse_clip_reads_fields_and_takes_its_length_from_the_last_key()
    {
        var clip = AnimationContent.ParseClip(Good, "ui/show.clip.json");
        Assert.Equal("Show", clip.Name);
        // The two curves end at 0.25 and 0.3, and the later end wins.
        Assert.Equal(0.3f, clip.Length, 5);
        Assert.False(clip.Loop);
        Assert.Equal(2, clip.Prepared.Length);
        // Time 0.125 is half-way to the key at 0.25, where smooth easing gives 3 * 0.25 - 2 *
        // 0.125 = 0.5.
        Assert.Equal(0.5f, clip.Prepared[0].Sample(0.125f).X, 4);
    }

    /// <summary>
    /// Each row breaks one rule and lists the object path, field and words the message must
    /// contain. The row with a lone key at time 0 is refused because a length taken from that key
    /// would be 0.
    /// </summary>
    [Theory]
    [InlineData("""{ "curves": [ { "property": "wobble", "keys": [ { "time": 0, "value": [1] } ] } ] }""", "curves[0]", "property", "'wobble'")]
    [InlineData("""{ "curves": [ { "component": "NoSuchThing", "property": "Alpha", "keys": [ { "time": 0, "value": [1] } ] } ] }""", "curves[0]", "component", "NoSuchThing")]
    [InlineData("""{ "curves": [ { "component": "Fader", "property": "Missing", "keys": [ { "time": 0, "value": [1] } ] } ] }""", "curves[0]", "property", "Missing")]
    [InlineData("""{ "curves": [ { "property": "position", "keys": [ { "time": 0, "value": [1, 2] } ] } ] }""", "curves[0].keys[0]", "value", "needs 3")]
    [InlineData("""{ "curves": [ { "property": "position", "keys": [ { "time": 0.5, "value": [0,0,0] }, { "time": 0.5, "value": [1,1,1] } ] } ] }""", "curves[0].keys[1]", "time", "increasing")]
    [InlineData("""{ "curves": [ { "property": "position", "keys": [] } ] }""", "curves[0]", "keys", "at least one key")]
    [InlineData("""{ "curves": [ { "property": "active", "interpolation": "bouncy", "keys": [ { "time": 0, "value": [1] } ] } ] }""", "curves[0]", "interpolation", "bouncy")]
    [InlineData("""{ "curves": [ { "property": "active", "keys": [ { "time": 0, "value": [1] } ] } ] }""", "", "length", "above 0")]
    [InlineData("""{ "length": "long" }""", "", "length", "not valid JSON")]
    public void Parse_clip_names_the_file_and_the_field_of_a_bad_clip(string json, string objectPath, string field, string problem)
    {
        var error = Assert.Throws<ContentException>(() => AnimationContent.ParseClip(json, "bad.clip.json"));
        Assert.StartsWith("bad.clip.json: ", error.Message);
        // An empty path stands for the clip itself, for which there is no object to look for.
        if (objectPath.Length > 0)
            Assert.Contains($"object '{objectPath}'", error.Message);
        Assert.Contains($"field '{field}'", error.Message);
        Assert.Contains(problem, error.Message);
    }
}

public class AnimationFolderTests
{
    /// <summary>
    /// Its only key sits at 0.5 rather than 0, which gives the clip a usable length without a
    /// "length" field.
    /// </summary>
    private const string Clip = """{ "name": "wave", "curves": [ { "property": "position", "keys": [ { "time": 0.5, "value": [0, 0, 0] } ] } ] }""";

    [Fact]
    public void Load_folder_refuses_two_clips_of_one_name_and_names_files_from_the_content_folder()
    {
        using var temp = new Kestrel.Engine.Tests.Services.TempFolder();
        Directory.CreateDirectory(temp.File("animation/a"));
        Directory.CreateDirectory(temp.File("animation/b"));
        File.WriteAllText(temp.File("animation/a/wave.clip.json"), Clip);
        File.WriteAllText(temp.File("animation/b/wave.clip.json"), Clip);
        var error = Assert.Throws<ContentException>(() => AnimationContent.LoadFolder(temp.Path));
        // The error falls on the file in b and points back to a, so this also pins the loading
        // order and the forward slashes in relative paths.
        Assert.Equal("animation/b/wave.clip.json: field 'name': clip 'wave' is already defined in animation/a/wave.clip.json", error.Message);

        // The duplicate has to go first, or loading would stop at it again before reaching the
        // graph's error.
        File.Delete(temp.File("animation/b/wave.clip.json"));
        File.WriteAllText(temp.File("animation/b/broken.graph.json"), """{ "layers": [ { "name": "L", "states": [ { "name": "S", "clip": "wav" } ] } ] }""");
        error = Assert.Throws<ContentException>(() => AnimationContent.LoadFolder(temp.Path));
        Assert.StartsWith("animation/b/broken.graph.json: object 'layers[0].states[0]': field 'clip': no clip named 'wav'", error.Message);
    }
}
