using System.Text.Json;
using Kestrel.Engine.Content;

namespace Kestrel.Engine.Animation;

/// <summary>Reads clip and state machine assets from JSON text and prepares them.</summary>
public static class AnimationContent
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>A prepared clip from <paramref name="json"/>; <paramref name="file"/> names it in errors.</summary>
    public static ClipAsset ParseClip(string json, string file)
    {
        var clip = Deserialize<ClipAsset>(json, file);
        clip.Prepare(file);
        return clip;
    }

    /// <summary>A prepared state machine asset from <paramref name="json"/>, its clips looked up in <paramref name="clips"/>.</summary>
    public static AnimationGraphAsset ParseGraph(string json, string file, ClipLibrary clips)
    {
        var graph = Deserialize<AnimationGraphAsset>(json, file);
        graph.Prepare(file, clips);
        return graph;
    }

    /// <summary>Every "*.clip.json" file under <paramref name="folder"/> (sub-folders included), prepared, in a new library.</summary>
    public static ClipLibrary LoadClipFolder(string folder)
    {
        var library = new ClipLibrary();
        var files = Directory.GetFiles(folder, "*.clip.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
            library.Add(ParseClip(System.IO.File.ReadAllText(path), path));
        return library;
    }

    private static T Deserialize<T>(string json, string file) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options)
                ?? throw ContentException.At(file, null, null, "the file holds null instead of an asset");
        }
        catch (JsonException exception)
        {
            string where = exception.LineNumber is long line ? $" at line {line + 1}" : "";
            var field = exception.Path?.TrimStart('$', '.');
            throw new ContentException(ContentException.At(file, null, field, $"not valid JSON{where}: {FirstLine(exception.Message)}").Message, exception);
        }
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOf('\n');
        return end < 0 ? text : text[..end].TrimEnd();
    }
}
