/*
 * Checks that both subset fonts hold a glyph for the texts listed here, for the content strings
 * that go beyond ASCII and for printable ASCII. The theory reads a font's character map, gathers
 * strings from the JSON files through Strings and lets Report collect the gaps, so one failure
 * lists them together. The other test covers the reader itself: what Missing returns and which
 * bytes are refused.
 */
using System.Text.Json;
using Kestrel.Engine.Ui;

namespace Kestrel.Engine.Tests.Ui;

public class FontCoverageTests
{
    // The texts the game shows that are written in code rather than in content files.
    private static readonly string[] CodeTexts =
    {
        "失败！", "通关！", "关卡", "再试一次", "获取奖励", " 卡片", "x{0} FOR FREE",
        "0123456789", "+", "x", "/",
    };

    public static TheoryData<string> Fonts => new() { "NotoSansSC-Regular-subset.otf", "NotoSansSC-Bold-subset.otf" };

    internal static string RepoRoot() => Repository.Root;

    [Theory]
    [MemberData(nameof(Fonts))]
    public void Every_player_facing_text_has_its_glyphs(string font)
    {
        var root = RepoRoot();
        var map = FontCharacterMap.Read(Path.Combine(root, "content", "fonts", font));
        var problems = new List<string>();
        foreach (var text in CodeTexts)
            Report(map, text, "code", problems);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "content"), "*.json", SearchOption.AllDirectories))
        {
            // Content files may carry comments; the loader skips them and so must this check.
            using var document = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            // A string made up only of ASCII is skipped, as the loop below covers those characters
            // once for the whole font. One character beyond 0x7F is enough to have the whole
            // string checked.
            foreach (var text in Strings(document.RootElement))
                if (text.Any(c => c > 0x7F))
                    Report(map, text, Path.GetRelativePath(root, file), problems);
        }
        // Runs from space to tilde; control characters need no glyph.
        for (int c = 0x20; c < 0x7F; c++)
            if (!map.Has(c))
                problems.Add($"ASCII '{(char)c}' is missing");
        Assert.True(problems.Count == 0, $"{font} lacks glyphs (rebuild the subset as content/fonts/README.txt says):\n" + string.Join("\n", problems));
    }

    [Fact]
    public void Reader_rejects_what_is_not_a_single_font_face()
    {
        var map = FontCharacterMap.Read(Path.Combine(RepoRoot(), "content", "fonts", "NotoSansSC-Bold-subset.otf"));
        // The result keeps the order of the text and leaves out characters the font has, here the
        // last three.
        Assert.Equal("胜利", map.Missing("胜利！失败"));
        // The line break is not reported, although it has no visible shape.
        Assert.Equal("", map.Missing("关卡 3\n"));

        // The tag "ttcf" marks a collection of several faces, and the error should point to that
        // format.
        var collection = new byte[64];
        "ttcf"u8.CopyTo(collection);
        var error = Assert.Throws<InvalidDataException>(() => FontCharacterMap.Parse(collection));
        Assert.Contains(".ttc", error.Message);
        Assert.Throws<InvalidDataException>(() => FontCharacterMap.Parse(new byte[64]));

        var path = Path.Combine(Path.GetTempPath(), "kestrel-broken-" + Guid.NewGuid().ToString("N") + ".otf");
        // Six bytes end before a font's header is complete.
        File.WriteAllBytes(path, new byte[] { 0, 1, 0, 0, 0, 9 });
        try
        {
            // Parse sees only bytes, so it is Read that can name the file in the error.
            var truncated = Assert.Throws<InvalidDataException>(() => FontCharacterMap.Read(path));
            Assert.Contains(path, truncated.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static void Report(FontCharacterMap map, string text, string where, List<string> problems)
    {
        var missing = map.Missing(text);
        if (missing.Length > 0)
            problems.Add($"\"{text}\" ({where}) needs {missing}");
    }

    /// <summary>
    /// Walks depth first and yields values only, not property names: {"a": ["x", {"b": "y"}]} gives
    /// x, then y. Numbers, booleans and null yield nothing.
    /// </summary>
    private static IEnumerable<string> Strings(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                yield return element.GetString()!;
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    foreach (var s in Strings(item))
                        yield return s;
                break;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                    foreach (var s in Strings(property.Value))
                        yield return s;
                break;
        }
    }
}
