using System.Globalization;
using System.Reflection;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Content;

/// <summary>
/// The scene lists of the content folder (<c>scenes.json</c>): the build list (<c>"scenes"</c>, the game's
/// scenes by build index) and the development scenes kept apart from it (<c>"extras"</c>), staged through a
/// <see cref="ContentLoader"/> whose template and asset caches live as long as this source.
/// </summary>
public sealed class ContentSceneSource : ISceneSource
{
    /// <summary>The build list's file name, at the top of the content folder.</summary>
    public const string BuildListFile = "scenes.json";

    private readonly List<string> _scenes;
    private readonly List<string> _extras;

    /// <summary>
    /// Reads the scene lists of <paramref name="contentRoot"/>. Throws <see cref="ContentException"/> when the file is
    /// missing or malformed, the build list is empty, or a list names a scene file that does not exist. See <see cref="ContentLoader"/> for
    /// <paramref name="extraAssemblies"/>.
    /// </summary>
    public ContentSceneSource(string contentRoot, IEnumerable<Assembly>? extraAssemblies = null)
        : this(new ContentLoader(contentRoot, extraAssemblies))
    {
    }

    /// <summary>Reads the build list of the loader's content folder; see the other constructor.</summary>
    public ContentSceneSource(ContentLoader loader)
    {
        Loader = loader ?? throw new ArgumentNullException(nameof(loader));
        (_scenes, _extras) = ReadLists();
    }

    /// <summary>The loader that builds the scenes; use it for settings assets so they are the instances scenes get.</summary>
    public ContentLoader Loader { get; }

    /// <summary>The scene files by build index, as content paths.</summary>
    public IReadOnlyList<string> ScenePaths => _scenes;

    /// <summary>The development scene files, as content paths, in list order.</summary>
    public IReadOnlyList<string> ExtraPaths => _extras;

    /// <inheritdoc />
    public int ExtraCount => _extras.Count;

    /// <inheritdoc />
    public string NameOfExtra(int index) => _extras[index];

    /// <inheritdoc />
    public IReadOnlyList<SceneObject> StageExtra(EngineHost host, int index)
    {
        if (index < 0 || index >= _extras.Count)
            throw ContentException.At(BuildListFile, null, null, string.Create(CultureInfo.InvariantCulture, $"development scene index {index} is out of range: the extras list has {_extras.Count} scene(s)"));
        return Loader.StageScene(host, _extras[index]);
    }

    /// <inheritdoc />
    public int Count => _scenes.Count;

    /// <inheritdoc />
    public string NameOf(int index) => _scenes[index];

    /// <inheritdoc />
    public IReadOnlyList<SceneObject> Stage(EngineHost host, int index)
    {
        if (index < 0 || index >= _scenes.Count)
            throw ContentException.At(BuildListFile, null, null, string.Create(CultureInfo.InvariantCulture, $"scene index {index} is out of range: the build list has {_scenes.Count} scene(s)"));
        return Loader.StageScene(host, _scenes[index]);
    }

    private (List<string> Scenes, List<string> Extras) ReadLists()
    {
        var json = Loader.ReadFile(BuildListFile, null, null, "build list");
        Func<string, ContentException> fail = problem => ContentException.At(BuildListFile, null, null, problem);
        var props = ContentJson.Properties(json, "a build list", fail, "scenes", "extras");
        if (!props.TryGetValue("scenes", out var scenes))
            throw fail("the build list needs \"scenes\"");
        var result = ReadList(scenes, "scenes", "the list of scene files");
        if (result.Count == 0)
            throw ContentException.At(BuildListFile, null, "scenes", "the build list names no scene");
        // Development scenes are optional; a game without any needs no empty list.
        var extras = props.TryGetValue("extras", out var extraList)
            ? ReadList(extraList, "extras", "the list of development scene files")
            : new List<string>();
        return (result, extras);
    }

    private List<string> ReadList(System.Text.Json.JsonElement list, string key, string what)
    {
        ContentJson.ArrayOf(list, what, problem => ContentException.At(BuildListFile, null, key, problem));
        var result = new List<string>();
        int index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            var field = string.Create(CultureInfo.InvariantCulture, $"{key}[{index++}]");
            var site = new Site(BuildListFile, null);
            var path = ContentJson.Text(entry, "a scene path", problem => site.Fail(field, problem));
            var file = Loader.Normalize(path, site, field);
            // A missing level should stop the game at start, not when the player reaches it.
            var found = ContentFile.Inspect(Loader.FullPath(file));
            if (found == ContentEntry.Missing)
                throw site.Fail(field, $"scene file '{file}' not found");
            if (ContentFile.NotAFile(found) is { } problem)
                throw ContentException.At(file, null, null, problem);
            result.Add(file);
        }
        return result;
    }
}
