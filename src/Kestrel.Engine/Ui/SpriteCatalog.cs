using System.Text.Json;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Ui;

/// <summary>
/// The interface's pictures by name (a banknote, a key, a card, each hero skin as "Skin.&lt;name&gt;"), read from
/// the content's sprite list, so game code and content ask for "Key" instead of spelling out a file. Each name
/// hands out one <see cref="Sprite"/>, so the host loads each picture once.
/// </summary>
public sealed class SpriteCatalog
{
    /// <summary>Where the sprite list lives in the content folder.</summary>
    public const string ListFile = "sprites/sprites.json";

    private readonly Dictionary<string, Sprite> _sprites;

    private SpriteCatalog(Dictionary<string, Sprite> sprites) => _sprites = sprites;

    /// <summary>Every name the list gives, with its sprite.</summary>
    public IReadOnlyDictionary<string, Sprite> Sprites => _sprites;

    /// <summary>The sprite of <paramref name="name"/>, or null when the list has no such name.</summary>
    public Sprite? Get(string name) => _sprites.GetValueOrDefault(name);

    /// <summary>
    /// Reads the sprite list of a content folder: one JSON object of names to picture files relative to the
    /// content folder. A folder without a list has no named sprites. Throws <see cref="ContentException"/>
    /// naming the file for a list that cannot be read or gives a name no file.
    /// </summary>
    public static SpriteCatalog Load(string contentRoot)
    {
        var path = Path.Combine(Path.GetFullPath(contentRoot), ListFile);
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        if (ContentFile.Inspect(path) == ContentEntry.Missing)
            return new SpriteCatalog(sprites);
        var json = ContentFile.ReadJson(path, ListFile);
        if (json.ValueKind != JsonValueKind.Object)
            throw ContentException.At(ListFile, null, null, $"expected an object of sprite names and picture files, got {ContentJson.Describe(json)}");
        foreach (var entry in ContentJson.Members(json, problem => ContentException.At(ListFile, null, null, problem)))
        {
            if (entry.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(entry.Value.GetString()))
                throw ContentException.At(ListFile, null, entry.Name, "needs the picture's file, relative to the content folder");
            sprites[entry.Name] = new Sprite(entry.Value.GetString()!);
        }
        return new SpriteCatalog(sprites);
    }
}
