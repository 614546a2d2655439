using System.Text.Json;
using Kestrel.Engine.Content;

namespace Kestrel.Game.Tests.Support;

/// <summary>A content folder of its own under the temp folder, deleted with everything in it on dispose.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "kestrel-game-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public ContentFolder Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>Writes one scene as the whole build list and boots the host on it.</summary>
    public ContentSceneSource Boot(GameTestHost test, string sceneJson)
    {
        Write("scenes/test.json", sceneJson);
        Write(ContentSceneSource.BuildListFile, JsonSerializer.Serialize(new { scenes = new[] { "scenes/test.json" } }));
        var source = new ContentSceneSource(Root, new[] { typeof(ContentFolder).Assembly, typeof(BController.BehaviourController).Assembly });
        test.Host.Boot(source);
        return source;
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
}
