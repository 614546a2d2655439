/*
 * Guards the sprite pictures in the content folder and the loading of the list that names them.
 * The first test gathers picture paths from the catalog and from the JSON files, then reads each
 * picture and counts its pixels by alpha. The second writes broken lists to a temporary folder and
 * expects an error that names the list.
 */
using System.Text.RegularExpressions;
using Kestrel.Engine.Tests.Rendering;
using Kestrel.Engine.Ui;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Tests.Ui;

public class SpriteContentTests
{
    private static string ContentRoot => Path.Combine(FontCoverageTests.RepoRoot(), "content");

    [Fact]
    public void Every_sprite_the_content_names_exists_and_is_a_picture_with_a_shape()
    {
        var catalog = SpriteCatalog.Load(ContentRoot);
        // A set, so a picture named in several places is read once; paths differing only in case
        // stay separate.
        var files = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sprite in catalog.Sprites.Values)
            files.Add(sprite.Path);
        // Scenes and templates may name a picture file directly.
        foreach (var json in Directory.EnumerateFiles(ContentRoot, "*.json", SearchOption.AllDirectories))
            foreach (Match match in Regex.Matches(File.ReadAllText(json), "\"(sprites/[^\"]+\\.png)\""))
                files.Add(match.Groups[1].Value);

        foreach (var file in files)
        {
            var path = Path.Combine(ContentRoot, file);
            Assert.True(File.Exists(path), $"{file} is named but missing");
            var picture = PngPicture.Read(path);
            // Half-transparent pixels count as neither. A 64 by 64 picture needs at least one
            // clear pixel and more than 4096 / 10 = 409 solid ones.
            int clear = 0, solid = 0;
            for (int y = 0; y < picture.Height; y++)
                for (int x = 0; x < picture.Width; x++)
                {
                    byte a = picture[x, y].A;
                    if (a == 0) clear++;
                    else if (a == 255) solid++;
                }
            // An icon: drawn shape on a see-through ground, not a blank or a full square.
            Assert.True(clear > 0 && solid > picture.Width * picture.Height / 10, $"{file}: {solid} solid and {clear} clear pixels");
        }
    }

    /// <summary>
    /// The rows are broken syntax, an array in place of an object, an empty path, a null path, a
    /// repeated key and a number for a path.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[\"sprites/key.png\"]")]
    [InlineData("{\"Key\": \"\"}")]
    [InlineData("{\"Key\": null}")]
    [InlineData("{\"Key\": \"sprites/key.png\", \"Key\": \"sprites/card.png\"}")]
    [InlineData("{\"Key\": 7}")]
    public void A_bad_sprite_list_is_reported_naming_its_file(string text)
    {
        var root = Path.Combine(Path.GetTempPath(), "kestrel-sprites-" + Guid.NewGuid().ToString("N"));
        // Writing a file does not create its folder, so this comes first.
        Directory.CreateDirectory(Path.Combine(root, "sprites"));
        try
        {
            File.WriteAllText(Path.Combine(root, SpriteCatalog.ListFile), text);
            var error = Assert.Throws<ContentException>(() => SpriteCatalog.Load(root));
            // The message gives the path relative to the content root, not the temporary folder.
            Assert.StartsWith("sprites/sprites.json: ", error.Message);

            // A missing list is no error, unlike a broken one: it loads as an empty catalog.
            File.Delete(Path.Combine(root, SpriteCatalog.ListFile));
            Assert.Empty(SpriteCatalog.Load(root).Sprites);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
