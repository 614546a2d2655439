/*
 * Lets engine tests run a real EngineHost by hand, one fixed-length frame at a time, and read back
 * what happened. TestHost owns the log sink and the journal, and its constructor makes that
 * journal the one the recorder components on the current thread write to. A test creates the
 * TestHost first, adds recorders through Create, advances with Frame and reads the lines with
 * Take. CodeSceneSource supplies scenes from delegates in place of scene files.
 */
using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;

namespace Kestrel.Engine.Tests.Support;

/// <summary>A host with a captured log and a shared event journal that test components write to.</summary>
internal sealed class TestHost
{
    public const float Dt = 1f / 60f;

    /// <summary>
    /// The sink is attached before the host is built, so messages logged during the host's
    /// construction are captured too. The random folder name keeps hosts from sharing stored data.
    /// </summary>
    public TestHost()
    {
        Log = new Log();
        Log.AddSink(Captured);
        DataFolder = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));
        Host = new EngineHost(Log, DataFolder);
        // The newest TestHost on a thread takes over the journal, so recorders of an earlier one
        // would then write here as well.
        Recorder.Journal = Journal;
    }

    public EngineHost Host { get; }
    public string DataFolder { get; }
    public Log Log { get; }
    public MemoryLogSink Captured { get; } = new();
    public List<string> Journal { get; } = new();

    public List<string> Errors => Captured.Messages(LogLevel.Error);

    /// <summary>
    /// Runs frames of 1/60 s each, so Frame(3) passes 0.05 s of unscaled time.
    /// </summary>
    public void Frame(int count = 1) => Host.RunFrames(count, Dt);

    /// <summary>Journal lines since the last call.</summary>
    public List<string> Take()
    {
        // Copied and then cleared in place, because recorders hold this same list; swapping in a
        // new one would cut them off.
        var lines = new List<string>(Journal);
        Journal.Clear();
        return lines;
    }

    public SceneObject Create(string name, params Type[] components)
    {
        var obj = Host.CreateObject(name);
        foreach (var type in components)
            obj.AddComponent(type);
        return obj;
    }
}

/// <summary>A scene list built from code, so scene tests do not depend on the file format.</summary>
internal sealed class CodeSceneSource : ISceneSource
{
    private readonly List<(string Name, Func<EngineHost, IReadOnlyList<SceneObject>> Build)> _scenes = new();

    public CodeSceneSource Add(string name, Func<EngineHost, IReadOnlyList<SceneObject>> build)
    {
        _scenes.Add((name, build));
        return this;
    }

    public int Count => _scenes.Count;

    public string NameOf(int index) => _scenes[index].Name;

    /// <summary>
    /// Runs the delegate anew on each call and keeps nothing, so staging an index twice builds
    /// twice.
    /// </summary>
    public IReadOnlyList<SceneObject> Stage(EngineHost host, int index) => _scenes[index].Build(host);
}

/// <summary>Writes every lifecycle moment to the journal as "name:Hook".</summary>
internal class Recorder : Component
{
    /// <summary>
    /// One value per thread, so tests running in parallel on other threads do not mix their lines.
    /// Where none is set, Note drops the line.
    /// </summary>
    [ThreadStatic] public static List<string>? Journal;
    public string Label = "";

    protected string Id => Label.Length > 0 ? Label : Owner.Name;

    protected void Note(string what) => Journal?.Add($"{Id}:{what}");

    protected internal override void OnCreate() => Note("Create");
    protected internal override void OnEnable() => Note("Enable");
    protected internal override void OnDisable() => Note("Disable");
    protected internal override void OnFirstFrame() => Note("FirstFrame");
    protected internal override void OnFrame() => Note("Frame");
    protected internal override void OnPhysicsStep() => Note("Step");
    protected internal override void OnDestroyed() => Note("Destroyed");
}

/// <summary>A recorder without per-frame hooks, so journals stay short.</summary>
internal class QuietRecorder : Component
{
    public string Label = "";

    /// <summary>
    /// Goes to the Recorder's journal, so lines from both kinds of component stand in one sequence
    /// and can be compared for order.
    /// </summary>
    private void Note(string what) => Recorder.Journal?.Add($"{(Label.Length > 0 ? Label : Owner.Name)}:{what}");

    protected internal override void OnCreate() => Note("Create");
    protected internal override void OnEnable() => Note("Enable");
    protected internal override void OnDisable() => Note("Disable");
    protected internal override void OnFirstFrame() => Note("FirstFrame");
    protected internal override void OnDestroyed() => Note("Destroyed");
}
