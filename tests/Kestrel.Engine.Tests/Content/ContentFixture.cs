using System.Reflection;
using System.Text.Json;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;

namespace Kestrel.Engine.Tests.Content;

/// <summary>A content folder of its own under the temp folder, deleted with everything in it on dispose.</summary>
internal sealed class ContentFolder : IDisposable
{
    /// <summary>Prefix of the test components' type names, for writing scene files.</summary>
    public const string Ns = "Kestrel.Engine.Tests.Content.";

    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "kestrel-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Log.AddSink(Captured);
        Host = new EngineHost(Log);
    }

    public string Root { get; }
    public Log Log { get; } = new();
    public MemoryLogSink Captured { get; } = new();
    public EngineHost Host { get; }

    public ContentFolder Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public ContentFolder BuildList(params string[] scenes) => Write(ContentSceneSource.BuildListFile, JsonSerializer.Serialize(new { scenes }));

    public ContentSceneSource Source() => new(Root, new[] { typeof(BindingProbe).Assembly });

    /// <summary>Writes one scene as the whole build list and boots the host on it.</summary>
    public ContentSceneSource Boot(string sceneJson)
    {
        Write("scenes/test.json", sceneJson).BuildList("scenes/test.json");
        var source = Source();
        Host.Boot(source);
        return source;
    }

    /// <summary>A live root object or descendant by a path of names, inactive ones included.</summary>
    public SceneObject Find(string path)
    {
        var parts = path.Split('/', 2);
        var roots = new List<SceneObject>();
        Host.Objects.Roots(roots);
        var root = roots.Single(r => r.Name == parts[0]);
        return parts.Length == 1 ? root : root.Transform.Find(parts[1])!.Owner;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>An inspector value, read the way the loader wrote it: by the field's declared name.</summary>
    public static T Read<T>(object target, string field)
    {
        for (var type = target.GetType(); type != null; type = type.BaseType)
        {
            var info = type.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (info != null)
                return (T)info.GetValue(target)!;
        }
        throw new ArgumentException($"{target.GetType().Name} has no field {field}");
    }
}
