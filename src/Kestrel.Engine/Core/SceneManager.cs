namespace Kestrel.Engine.Core;

/// <summary>Supplies the scenes of the build list, staged (built but not live), by build index.</summary>
public interface ISceneSource
{
    /// <summary>Number of scenes in the build list.</summary>
    int Count { get; }

    /// <summary>A short name of the scene at <paramref name="index"/> (its file), for messages.</summary>
    string NameOf(int index);

    /// <summary>
    /// Builds the scene at <paramref name="index"/> into staged root objects owned by <paramref name="host"/>,
    /// in file order. Throws <see cref="ContentException"/> when the scene cannot be built; nothing is
    /// live until the manager commits the result.
    /// </summary>
    IReadOnlyList<SceneObject> Stage(EngineHost host, int index);
}

/// <summary>
/// Loads scenes by build index. A load requested during a frame takes effect after that frame (the last
/// request of a frame wins): the new scene is built first, and only if it builds cleanly is every object
/// that does not survive loads destroyed (with its destruction hooks) and the new scene made live, its
/// creation and enable hooks run in file order. Its first-frame hooks come in the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private ISceneSource? _source;
    private int? _pending;

    internal SceneManager(EngineHost host) => _host = host;

    /// <summary>The scene list; set once by the host before the first load.</summary>
    public ISceneSource? Source
    {
        get => _source;
        set => _source = value;
    }

    /// <summary>Number of scenes in the build list (0 without a source).</summary>
    public int Count => _source?.Count ?? 0;

    /// <summary>Build index of the active scene, or -1 before the first load.</summary>
    public int ActiveIndex { get; private set; } = -1;

    /// <summary>
    /// Raised when a requested scene cannot be loaded, with its build index and the error (already logged): at
    /// once for an index outside the build list, at the end of the frame for a scene that could not be built.
    /// The running scene goes on untouched, so whoever asked can ask again.
    /// </summary>
    public event Action<int, ContentException>? LoadFailed;

    /// <summary>
    /// Raised at the end of a frame when a requested scene has been built and is about to replace the running
    /// one, with its build index: the old scene is still live and none of its destruction hooks has run yet.
    /// </summary>
    public event Action<int>? Replacing;

    /// <summary>True while a load request waits for the end of the frame.</summary>
    public bool IsLoadPending => _pending.HasValue;

    /// <summary>
    /// Requests the scene at <paramref name="buildIndex"/>; it replaces the current one after this frame.
    /// An index outside the build list is refused with an error in the log and <see cref="LoadFailed"/>, and
    /// changes nothing.
    /// </summary>
    public bool Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Count)
        {
            var message = $"Cannot load scene {buildIndex}: the build list has {Count} scene(s), numbered 0 to {Count - 1}";
            _host.Log.Error(message);
            LoadFailed?.Invoke(buildIndex, new ContentException(message));
            return false;
        }
        _pending = buildIndex;
        return true;
    }

    /// <summary>Loads a scene at once, outside any frame (the host's boot). Throws when it cannot be built.</summary>
    internal void LoadNow(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Count)
            throw new ContentException($"scene index {buildIndex} is out of range: the build list has {Count} scene(s)");
        Commit(buildIndex, Stage(buildIndex));
    }

    /// <summary>Carries out a pending load; a scene that fails to build is reported and the old scene keeps running.</summary>
    internal void ApplyPendingLoad()
    {
        if (_pending is not int index)
            return;
        _pending = null;
        IReadOnlyList<SceneObject> staged;
        try
        {
            staged = Stage(index);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // A source other than the content folder may fail in its own way; it is still a scene that could not be built.
            var failure = exception as ContentException
                ?? new ContentException($"{_source!.NameOf(index)}: cannot be loaded: {exception.GetType().Name}: {exception.Message.ReplaceLineEndings(" ")}", exception);
            _host.Log.Error($"Scene {index} was not loaded: {failure.Message}");
            _host.ReportContentFailure(failure);
            LoadFailed?.Invoke(index, failure);
            return;
        }
        Replacing?.Invoke(index);
        Commit(index, staged);
    }

    private IReadOnlyList<SceneObject> Stage(int index) => _source!.Stage(_host, index);

    private void Commit(int index, IReadOnlyList<SceneObject> roots)
    {
        _host.DestroyAllExceptSurvivors();
        ActiveIndex = index;
        foreach (var root in roots)
            _host.Objects.Register(root);
        foreach (var root in roots)
            _host.Lifecycle.ActivateTree(root);
    }
}
