using System.Numerics;
using System.Reflection;
using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;
using Kestrel.Progress;
using SDKIntegration;

// The game's singletons are static, so tests that build scenes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Kestrel.Level.Tests.Support;

/// <summary>A headless host with a captured log, a temporary data folder and a scene list built from code.</summary>
internal sealed class LevelHost : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly SceneList _scenes = new();

    public LevelHost()
    {
        Log.AddSink(Captured);
        DataFolder = Path.Combine(Path.GetTempPath(), "kestrel-level-tests", Guid.NewGuid().ToString("N"));
        Host = new EngineHost(Log, DataFolder);
    }

    public EngineHost Host { get; }
    public Log Log { get; } = new();
    public MemoryLogSink Captured { get; } = new();
    public string DataFolder { get; }

    public List<string> Errors => Captured.Messages(LogLevel.Error);

    /// <summary>Adds a scene to the build list; returns its build index.</summary>
    public int AddScene(Action<SceneBuilder> build)
    {
        _scenes.Add(build);
        return _scenes.Count - 1;
    }

    public void Boot(int scene = 0) => Host.Boot(_scenes, scene);

    public void Frame(int count = 1) => Host.RunFrames(count, Dt);

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real frame time have passed.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Dt - 1e-3f);
        Frame(frames);
    }

    public void Down(float x = 100, float y = 100) => Host.Pointer.FeedDown(new Vector2(x, y));

    public void Up(float x = 100, float y = 100) => Host.Pointer.FeedUp(new Vector2(x, y));

    /// <summary>A short tap: down for one frame, then up, then a quarter second of game time for the 0.2 s decision.</summary>
    public void Tap(float x = 100, float y = 100)
    {
        Down(x, y);
        Frame();
        Up(x, y);
        float until = Host.Clock.Time + 0.25f;
        for (int i = 0; i < 600 && Host.Clock.Time < until; i++)
            Frame();
    }

    public void Dispose()
    {
        Host.Shutdown();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private sealed class SceneList : ISceneSource
    {
        private readonly List<Action<SceneBuilder>> _builds = new();

        public int Count => _builds.Count;

        public void Add(Action<SceneBuilder> build) => _builds.Add(build);

        public string NameOf(int index) => $"scene {index}";

        public IReadOnlyList<SceneObject> Stage(EngineHost host, int index)
        {
            var builder = new SceneBuilder(host);
            _builds[index](builder);
            return builder.Roots;
        }
    }
}

/// <summary>Stages the objects of one scene, the way the content loader does: constructors run, hooks wait for the scene to go live.</summary>
internal sealed class SceneBuilder(EngineHost host)
{
    private readonly List<SceneObject> _roots = new();

    public EngineHost Host { get; } = host;

    public IReadOnlyList<SceneObject> Roots => _roots;

    public SceneObject Object(string name, string tag = "", Transform? parent = null, Vector3 position = default)
    {
        var obj = Host.CreateStagedObject(name);
        obj.Tag = tag;
        obj.Transform.LocalPosition = position;
        if (parent != null)
            obj.Transform.SetParent(parent, keepWorldPlacement: false);
        else
            _roots.Add(obj);
        return obj;
    }

    public T Add<T>(SceneObject obj, params (string Field, object? Value)[] fields) where T : Component, new()
    {
        var component = obj.AddComponent<T>();
        foreach (var (field, value) in fields)
            Inspector.Set(component, field, value);
        return component;
    }
}

/// <summary>Sets an inspector field by its declared name, on the class or its bases, as scene data does.</summary>
internal static class Inspector
{
    public static void Set(object target, string field, object? value)
    {
        for (var type = target.GetType(); type != null; type = type.BaseType)
        {
            var info = type.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (info != null)
            {
                info.SetValue(target, value);
                return;
            }
        }
        throw new ArgumentException($"{target.GetType().Name} has no field {field}");
    }
}
