using System.Globalization;
using System.Reflection;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Content;

/// <summary>
/// The build list of the content folder (<c>scenes.json</c>): scene files by build index, staged through a
/// <see cref="ContentLoader"/> whose template and asset caches live as long as this source.
/// </summary>
public sealed class ContentSceneSource : ISceneSource
{
    /// <summary>The build list's file name, at the top of the content folder.</summary>
    public const string BuildListFile = "scenes.json";

    private readonly List<string> _scenes;

    /// <summary>
    /// Reads the build list of <paramref name="contentRoot"/>. Throws <see cref="ContentException"/> when it is
    /// missing, malformed, empty or names a scene file that does not exist. See <see cref="ContentLoader"/> for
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
        _scenes = ReadBuildList();
    }

    /// <summary>The loader that builds the scenes; use it for settings assets so they are the instances scenes get.</summary>
    public ContentLoader Loader { get; }

    /// <summary>The scene files by build index, as content paths.</summary>
    public IReadOnlyList<string> ScenePaths => _scenes;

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

    private List<string> ReadBuildList()
    {
        var json = Loader.ReadFile(BuildListFile, null, null, "build list");
        Func<string, ContentException> fail = problem => ContentException.At(BuildListFile, null, null, problem);
        var props = ContentJson.Properties(json, "a build list", fail, "scenes");
        if (!props.TryGetValue("scenes", out var scenes))
            throw fail("the build list needs \"scenes\"");
        ContentJson.ArrayOf(scenes, "the list of scene files", problem => ContentException.At(BuildListFile, null, "scenes", problem));
        if (scenes.GetArrayLength() == 0)
            throw ContentException.At(BuildListFile, null, "scenes", "the build list names no scene");

        var result = new List<string>();
        int index = 0;
        foreach (var entry in scenes.EnumerateArray())
        {
            var field = string.Create(CultureInfo.InvariantCulture, $"scenes[{index++}]");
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
