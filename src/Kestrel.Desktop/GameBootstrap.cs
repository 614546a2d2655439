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
        Kestrel.Progress.ProgressObserver.Install(host);
        return host;
    }

    /// <summary>
    /// Loads the content's project settings into the host (the layer collision matrix), then boots the scene.
    /// Throws <see cref="ContentException"/> naming the file and field when any of it is unusable.
    /// </summary>
    public static void Boot(EngineHost host, string contentRoot, ISceneSource scenes, int sceneIndex)
    {
        Kestrel.Engine.Physics.PhysicsWorld.Of(host).Layers = Kestrel.Engine.Physics.LayerMatrix.FromContent(contentRoot);
        host.Boot(scenes, sceneIndex);
    }

    /// <summary>The build list and scenes of the content folder; throws <see cref="ContentException"/> when the list is unusable.</summary>
    public static ISceneSource LoadScenes(string contentRoot) =>
        new ContentSceneSource(contentRoot, new[] { typeof(Kestrel.GameAssembly).Assembly });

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
