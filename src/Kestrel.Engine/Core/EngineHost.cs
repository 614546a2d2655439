using Kestrel.Engine.Diagnostics;
using Kestrel.Engine.Input;
using Kestrel.Engine.Services;
using Kestrel.Engine.Tasks;

namespace Kestrel.Engine.Core;

/// <summary>
/// Runs the game: owns the objects, the clocks, the lifecycle and the frame loop. The desktop host drives
/// it in real time; the headless host and tests drive it with a fixed delta, one <see cref="RunFrame"/> at a time.
/// </summary>
public sealed class EngineHost
{
    [ThreadStatic] private static EngineHost? t_current;

    private readonly List<IEngineSystem> _systems = new();
    private readonly HashSet<object> _sharedAssets = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _rootScratch = new();
    private bool _shutDown;
    private StoredSettings? _settings;

    /// <summary>
    /// Creates a host with an empty scene. It becomes <see cref="Current"/> on this thread. The data folder is
    /// <paramref name="dataFolder"/> when given, else the per-user one; nothing is written there until the game stores something.
    /// </summary>
    public EngineHost(Log? log = null, string? dataFolder = null)
    {
        Log = log ?? new Log();
        Data = new DataFolder(DataFolder.Resolve(dataFolder));
        Random = new GameRandom();
        Clock = new GameClock();
        Pointer = new PointerInput();
        Lifecycle = new Lifecycle(this);
        Tasks = new FrameTaskScheduler(this);
        Objects = new ObjectRegistry();
        Destroyer = new DestroyQueue(this);
        Scenes = new SceneManager(this);
        t_current = this;
    }

    /// <summary>The host most recently created, run, added to or cloned into on this thread, for code that has no component at hand.</summary>
    public static EngineHost Current => t_current ?? throw new InvalidOperationException("no engine host is running on this thread");

    internal static EngineHost? CurrentOrNull => t_current;

    /// <summary>Makes this host <see cref="Current"/> on this thread, as running a frame does.</summary>
    internal void MakeCurrent() => t_current = this;

    /// <summary>This host's managers and services by type: each publishes itself here, so two hosts never share one.</summary>
    public SingletonRegistry Singletons { get; } = new();

    /// <summary>The log.</summary>
    public Log Log { get; }

    /// <summary>Game time, the time scale and the physics step.</summary>
    public GameClock Clock { get; }

    /// <summary>The primary pointer.</summary>
    public PointerInput Pointer { get; }

    /// <summary>Scene loading by build index.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The per-user data folder (saves, stored settings, the log file).</summary>
    public DataFolder Data { get; }

    /// <summary>Whole numbers stored by key, written through at once; the file is "settings.json" in the data folder.</summary>
    public StoredSettings Settings => _settings ??= new StoredSettings(Data.PathOf("settings.json"), Log);

    /// <summary>The shared random generator; seeding it makes what follows reproducible.</summary>
    public GameRandom Random { get; }

    /// <summary>The last content failure of a scene load, for the host to show; null when none happened.</summary>
    public ContentException? LastContentFailure { get; private set; }

    internal Lifecycle Lifecycle { get; }
    internal FrameTaskScheduler Tasks { get; }
    internal ObjectRegistry Objects { get; }
    internal DestroyQueue Destroyer { get; }

    /// <summary>Bumped by every write of a local scale and every change of parent, so systems can skip looking for changed world scales when none happened.</summary>
    internal int TransformScaleVersion { get; set; }

    /// <summary>Event subscriptions made with <see cref="Component.Listen"/> that have not been undone yet.</summary>
    internal int LiveListenings { get; set; }

    /// <summary>Live objects, tasks waiting in any queue (stale entries included until their queue comes round) and live subscriptions (tests).</summary>
    internal (int Objects, int QueuedTasks, int Listenings) LiveCounts => (Objects.Count, Tasks.QueuedCount, LiveListenings);

    /// <summary>Bumped whenever any object of this host gains or loses a component.</summary>
    internal int ComponentsVersion { get; set; }

    /// <summary>Bumped by every request to destroy an object or a component, so systems can skip looking for destroyed ones when none was asked for.</summary>
    internal int DestroyRequests { get; set; }

    /// <summary>Plugs a subsystem into the frame loop; systems run in the order they were added.</summary>
    public void AddSystem(IEngineSystem system) => _systems.Add(system);

    /// <summary>The first registered system of type <typeparamref name="T"/>, or null.</summary>
    public T? GetSystem<T>() where T : class
    {
        foreach (var system in _systems)
            if (system is T match)
                return match;
        return null;
    }

    /// <summary>Marks an object as a shared settings asset: clones keep referring to it rather than copying it.</summary>
    public void RegisterSharedAsset(object asset) => _sharedAssets.Add(asset);

    internal bool IsSharedAsset(object value) => _sharedAssets.Contains(value);

    /// <summary>Creates an empty, active, live object at the root (or under <paramref name="parent"/>, keeping its local placement at the origin).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        Objects.Register(obj);
        if (parent != null)
            obj.Transform.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }

    /// <summary>Creates an object that is not live: part of a template or of a scene being built.</summary>
    public SceneObject CreateStagedObject(string name) => new(this, name);

    /// <summary>Wraps a staged tree as a template. The tree must not be live.</summary>
    public Template CreateTemplate(string name, SceneObject stagedRoot)
    {
        if (stagedRoot.IsLive)
            throw new ArgumentException("a template's objects are never live", nameof(stagedRoot));
        return new Template(name, stagedRoot);
    }

    /// <summary>
    /// Clones an object tree (a live object or a template's root) into the scene. References inside the tree are
    /// remapped to the clone. Without a parent the clone keeps the source's world placement; with one, its
    /// local placement is the source's local placement under the new parent. If the clone is active, its
    /// creation and enable hooks run before this returns.
    /// </summary>
    public SceneObject Clone(SceneObject source, Transform? parent = null)
    {
        var cloner = new Cloner(this);
        var copy = cloner.CloneTree(source);
        if (parent == null && source.Transform.Parent != null)
        {
            copy.Transform.LocalPosition = source.Transform.Position;
            copy.Transform.LocalRotation = source.Transform.Rotation;
            copy.Transform.LocalScale = source.Transform.LossyScale;
        }
        GoLive(copy, parent);
        return copy;
    }

    /// <summary>Clones a template's tree into the scene; see <see cref="Clone(SceneObject, Transform?)"/>.</summary>
    public SceneObject Clone(Template template, Transform? parent = null) => Clone(template.Root, parent);

    /// <summary>Clones the object that carries <paramref name="component"/> and returns the clone's matching component.</summary>
    public T Clone<T>(T component, Transform? parent = null) where T : Component
    {
        var cloner = new Cloner(this);
        var source = component.Owner;
        var copy = cloner.CloneTree(source);
        var match = (T)cloner.CopyOf(component)!;
        if (parent == null && source.Transform.Parent != null)
        {
            copy.Transform.LocalPosition = source.Transform.Position;
            copy.Transform.LocalRotation = source.Transform.Rotation;
        }
        GoLive(copy, parent);
        return match;
    }

    private void GoLive(SceneObject copy, Transform? parent)
    {
        // The clone's creation hooks may look managers up through the current host, even outside a frame.
        t_current = this;
        if (parent != null)
        {
            if (!parent.Owner.IsLive)
                throw new ArgumentException($"cannot clone under '{parent.Owner.Name}': it is not in the running scene", nameof(parent));
            Objects.Register(copy);
            // Parenting before the hooks run keeps activation right when the parent is inactive.
            copy.Transform.SetParent(parent, keepWorldPlacement: false);
            if (copy.ActiveInHierarchy)
                Lifecycle.ActivateTree(copy);
            return;
        }
        Objects.Register(copy);
        Lifecycle.ActivateTree(copy);
    }

    /// <summary>
    /// Requests the destruction of an object and its children. Their tasks, delayed calls and subscriptions end now; their
    /// disable and destruction hooks run at the end of the frame. Destroying twice is harmless.
    /// </summary>
    public void Destroy(SceneObject obj) => Destroyer.Request(obj);

    /// <summary>Destroys an object after <paramref name="seconds"/> of scaled game time.</summary>
    public void Destroy(SceneObject obj, float seconds) => Destroyer.RequestLater(obj, seconds);

    /// <summary>Requests the removal of one component at the end of the frame; its tasks, delayed calls and subscriptions end now.</summary>
    public void Destroy(Component component) => Destroyer.Request(component);

    /// <summary>Marks the root of <paramref name="obj"/>'s tree to survive scene loads; it is destroyed at shutdown.</summary>
    public void KeepAcrossLoads(SceneObject obj) => obj.Transform.Root.Owner.IsMarkedToSurvive = true;

    /// <summary>The first component of type <typeparamref name="T"/> (class or interface) on an active object, in registry order; null when none.</summary>
    public T? FindFirst<T>() where T : class => Objects.FindFirst<T>();

    /// <summary>Appends every component of type <typeparamref name="T"/> on active objects, in registry order.</summary>
    public void FindAll<T>(List<T> results) where T : class => Objects.FindAll(results);

    /// <summary>A new list of every component of type <typeparamref name="T"/> on active objects, in registry order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var results = new List<T>();
        Objects.FindAll(results);
        return results;
    }

    /// <summary>Every active object with the tag, in registry order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var results = new List<SceneObject>();
        Objects.FindAllWithTag(tag, results);
        return results;
    }

    /// <summary>The first active object with the name, in registry order; null when none.</summary>
    public SceneObject? FindByName(string name) => Objects.FindByName(name);

    /// <summary>Loads the first scene at once, before the first frame. Throws <see cref="ContentException"/> when it cannot be built.</summary>
    public void Boot(ISceneSource source, int firstSceneIndex = 0)
    {
        Scenes.Source = source;
        t_current = this;
        Scenes.LoadNow(firstSceneIndex);
    }

    /// <summary>Loads one of the source's development scenes at once, before the first frame, instead of a build-list scene. Throws <see cref="ContentException"/> when it cannot be built.</summary>
    public void BootExtra(ISceneSource source, int extraIndex)
    {
        Scenes.Source = source;
        t_current = this;
        Scenes.LoadExtraNow(extraIndex);
    }

    /// <summary>
    /// Runs one whole frame. This is the only place the order of a frame is written down:
    /// <list type="number">
    /// <item>input: the pointer state of this frame is published; systems read input (UI pointer events);</item>
    /// <item>clocks: real delta (cut to <see cref="GameClock.MaxDeltaTime"/>), scaled delta and times advance;</item>
    /// <item>first-frame hooks that are due (so nothing gets a physics step or every-frame hook before its first frame);</item>
    /// <item>the physics steps owed by the fixed clock, each: physics-step hooks, simulation and contact hooks (systems), then tasks waiting for the physics step;</item>
    /// <item>every-frame hooks;</item>
    /// <item>tasks waiting for the next frame or for elapsed seconds, then due delayed calls and delayed destructions;</item>
    /// <item>animation (systems);</item>
    /// <item>drawing (systems);</item>
    /// <item>tasks waiting for the end of the frame;</item>
    /// <item>destruction of the objects and components marked for it, with their hooks;</item>
    /// <item>a requested scene load.</item>
    /// </list>
    /// </summary>
    public void RunFrame(float realDeltaSeconds)
    {
        if (_shutDown)
            throw new InvalidOperationException("the engine was shut down");
        t_current = this;

        Pointer.BeginFrame();
        for (int i = 0; i < _systems.Count; i++)
            RunSystem(_systems[i], SystemPhase.Input, 0f);

        Clock.BeginFrame(realDeltaSeconds);

        Lifecycle.RunFirstFrames();

        while (Clock.TryBeginStep())
        {
            try
            {
                Lifecycle.RunPhysicsStepHooks();
                float step = Clock.FixedStep;
                for (int i = 0; i < _systems.Count; i++)
                    RunSystem(_systems[i], SystemPhase.Simulate, step);
                Tasks.ResumePhysicsStep();
            }
            finally
            {
                Clock.EndStep();
            }
        }

        Lifecycle.RunFrameHooks();

        Tasks.ResumeFrameWaits();
        Destroyer.PromoteDueDelayed();

        for (int i = 0; i < _systems.Count; i++)
            RunSystem(_systems[i], SystemPhase.Animate, 0f);
        for (int i = 0; i < _systems.Count; i++)
            RunSystem(_systems[i], SystemPhase.Draw, 0f);

        Tasks.ResumeEndOfFrame();

        Destroyer.Flush();

        Scenes.ApplyPendingLoad();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> each.</summary>
    public void RunFrames(int frames, float deltaSeconds)
    {
        for (int i = 0; i < frames; i++)
            RunFrame(deltaSeconds);
    }

    /// <summary>
    /// Ends the run: every live object, those that survive loads included, gets its disable and destruction
    /// hooks (so state is saved), then the systems shut down. Safe to call twice.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown)
            return;
        _shutDown = true;
        t_current = this;
        _rootScratch.Clear();
        Objects.Roots(_rootScratch);
        foreach (var root in _rootScratch)
            Destroyer.Request(root);
        Destroyer.Flush();
        foreach (var system in _systems)
            RunSystem(system, SystemPhase.Shutdown, 0f);
        Log.Flush();
    }

    internal void DestroyAllExceptSurvivors()
    {
        _rootScratch.Clear();
        Objects.Roots(_rootScratch);
        foreach (var root in _rootScratch)
            if (!root.IsMarkedToSurvive)
                Destroyer.Request(root);
        Destroyer.Flush();
        _rootScratch.Clear();
    }

    internal void ReportContentFailure(ContentException exception) => LastContentFailure = exception;

    private enum SystemPhase { Input, Simulate, Animate, Draw, Shutdown }

    private void RunSystem(IEngineSystem system, SystemPhase phase, float step)
    {
        try
        {
            switch (phase)
            {
                case SystemPhase.Input: system.OnInput(); break;
                case SystemPhase.Simulate: system.OnSimulate(step); break;
                case SystemPhase.Animate: system.OnAnimate(); break;
                case SystemPhase.Draw: system.OnDraw(); break;
                case SystemPhase.Shutdown: system.OnShutdown(); break;
            }
        }
        catch (Exception exception)
        {
            // A broken subsystem is an engine fault, but one bad frame must not end the game.
            Log.Error($"{exception.GetType().Name} in {system.GetType().FullName}.{phase}: {exception.Message}{Environment.NewLine}{exception.StackTrace}");
        }
    }
}
