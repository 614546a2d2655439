using System.Text.Json;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Animation;

/// <summary>Reads clip and state machine assets from JSON text and prepares them.</summary>
public static class AnimationContent
{
    // As strict as scenes: keys are the fields' camelCase names exactly, and an unknown or repeated key is
    // an error, since a misspelt one would otherwise be ignored without a word.
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>A prepared clip from <paramref name="json"/>; <paramref name="file"/> names it in errors.</summary>
    public static ClipAsset ParseClip(string json, string file) => ParseClip(System.Text.Encoding.UTF8.GetBytes(json), file);

    private static ClipAsset ParseClip(byte[] json, string file)
    {
        var clip = Deserialize<ClipAsset>(json, file);
        clip.Prepare(file);
        return clip;
    }

    /// <summary>A prepared state machine asset from <paramref name="json"/>, its clips looked up in <paramref name="clips"/>.</summary>
    public static AnimationGraphAsset ParseGraph(string json, string file, ClipLibrary clips) =>
        ParseGraph(System.Text.Encoding.UTF8.GetBytes(json), file, clips);

    private static AnimationGraphAsset ParseGraph(byte[] json, string file, ClipLibrary clips)
    {
        var graph = Deserialize<AnimationGraphAsset>(json, file);
        graph.Prepare(file, clips);
        return graph;
    }

    /// <summary>
    /// Every "*.clip.json" and then every "*.graph.json" file under <paramref name="folder"/> of the content folder
    /// <paramref name="contentRoot"/> (sub-folders included), prepared. Files are named relative to the content
    /// folder with '/', in errors and in <see cref="AnimationLibrary.Graph"/>. Two clips of one name are an error.
    /// </summary>
    public static AnimationLibrary LoadFolder(string contentRoot, string folder = "animation")
    {
        var root = Path.GetFullPath(contentRoot);
        var clips = new ClipLibrary();
        var clipFiles = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in FilesUnder(root, folder, "*.clip.json"))
        {
            var file = Relative(root, path);
            var clip = ParseClip(ContentFile.ReadBytes(path, file), file);
            if (clipFiles.TryGetValue(clip.Name, out var earlier))
                throw ContentException.At(file, null, "name", $"clip '{clip.Name}' is already defined in {earlier}");
            clipFiles[clip.Name] = file;
            clips.Add(clip);
        }
        var graphs = new Dictionary<string, AnimationGraphAsset>(StringComparer.Ordinal);
        foreach (var path in FilesUnder(root, folder, "*.graph.json"))
        {
            var file = Relative(root, path);
            graphs[file] = ParseGraph(ContentFile.ReadBytes(path, file), file, clips);
        }
        return new AnimationLibrary(clips, graphs);
    }

    private static string[] FilesUnder(string root, string folder, string pattern)
    {
        var files = Directory.GetFiles(Path.Combine(root, folder), pattern, SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private static string Relative(string root, string path) => ContentFile.Relative(root, path);

    private static T Deserialize<T>(byte[] json, string file) where T : class
    {
        var text = ContentJson.CheckedText(json, file);
        try
        {
            return JsonSerializer.Deserialize<T>(text.Span, Options)
                ?? throw ContentException.At(file, null, null, "the file holds null instead of an asset");
        }
        catch (JsonException exception)
        {
            string where = exception.LineNumber is long line ? $"line {line + 1}: " : "";
            var field = exception.Path?.TrimStart('$', '.');
            // A key the asset has no field for is a misspelling far more often than broken JSON.
            var problem = exception.Message.Contains("could not be mapped", StringComparison.Ordinal)
                ? $"unknown key (keys are the {typeof(T).Name.Replace("Asset", "", StringComparison.Ordinal).ToLowerInvariant()}'s field names, spelt exactly)"
                : $"not valid JSON: {FirstLine(exception.Message)}";
            throw new ContentException(ContentException.At(file, null, field, where + problem).Message, exception);
        }
        catch (Exception exception) when (exception is not ContentException and not OutOfMemoryException)
        {
            throw new ContentException(ContentException.At(file, null, null, $"cannot be read: {ContentJson.OneLine(exception.Message)}").Message, exception);
        }
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOf('\n');
        return end < 0 ? text : text[..end].TrimEnd();
    }
}
