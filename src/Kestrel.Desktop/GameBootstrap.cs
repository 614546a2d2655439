using Kestrel.Engine.Content;
using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;
using Kestrel.Engine.Services;

namespace Kestrel.Desktop;

/// <summary>What both hosts do the same way: where the content is, the host's services, the log file.</summary>
internal static class GameBootstrap
{
    /// <summary>The content folder copied next to the executable.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Creates the engine host for a run; the log file goes to the data folder.</summary>
    public static EngineHost CreateHost(HeadlessOptions options, Log log)
    {
        var dataRoot = DataFolder.Resolve(options.DataDirectory);
        TryAddLogFile(log, Path.Combine(dataRoot, "kestrel.log"));
        var host = new EngineHost(log, dataRoot);
        if (options.Seed is int seed)
            host.Random.Seed(seed);
        host.Pointer.ScreenSize = new System.Numerics.Vector2(options.Width, options.Height);
        return host;
    }

    /// <summary>The build list and scenes of the content folder; throws <see cref="ContentException"/> when the list is unusable.</summary>
    public static ISceneSource LoadScenes(string contentRoot) =>
        new ContentSceneSource(contentRoot, new[] { typeof(Kestrel.GameAssembly).Assembly });

    /// <summary>The physics layer file of the content folder, when it has one.</summary>
    public const string PhysicsLayersFile = "physics/layers.json";

    /// <summary>Gives the host's physics the content's layer matrix (which layers collide); throws <see cref="ContentException"/> when the file is unusable.</summary>
    public static void UsePhysicsLayers(EngineHost host, string contentRoot)
    {
        var path = Path.Combine(contentRoot, PhysicsLayersFile);
        if (File.Exists(path))
            Engine.Physics.PhysicsWorld.Of(host).Layers = Engine.Physics.LayerMatrix.Load(path);
    }

    private static void TryAddLogFile(Log log, string path)
    {
        try
        {
            log.AddSink(new FileLogSink(path));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A read-only home must not stop the game; the console still has every line.
            log.Warning($"No log file: {path} could not be opened ({exception.Message})");
        }
    }
}
