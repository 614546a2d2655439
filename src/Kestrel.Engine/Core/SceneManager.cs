namespace Kestrel.Engine.Core;

/// <summary>
/// Supplies the scenes of the build list, staged (built but not live), by build index, and optionally
/// development scenes kept apart from it (the extras), which level selection and <see cref="Count"/> never see.
/// </summary>
public interface ISceneSource
{
    /// <summary>Number of scenes in the build list.</summary>
    int Count { get; }

    /// <summary>Number of development scenes kept apart from the build list; none unless the source has some.</summary>
    int ExtraCount => 0;

    /// <summary>A short name of the development scene at <paramref name="index"/> (its file), for messages and lookups.</summary>
    string NameOfExtra(int index) => throw new ArgumentOutOfRangeException(nameof(index), "this scene source has no development scenes");

    /// <summary>Builds the development scene at <paramref name="index"/>, staged, as <see cref="Stage"/> builds a build-list scene.</summary>
    IReadOnlyList<SceneObject> StageExtra(EngineHost host, int index) => throw new ArgumentOutOfRangeException(nameof(index), "this scene source has no development scenes");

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
/// Loads scenes by build index (or, for development, a scene of the source's extras). A load requested during a frame takes effect after that frame (the last
/// request of a frame wins): the new scene is built first, and only if it builds cleanly is every object
/// that does not survive loads destroyed (with its destruction hooks) and the new scene made live, its
/// creation and enable hooks run in file order. Its first-frame hooks come in the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private ISceneSource? _source;
    // Scenes are numbered in one range here: the build list first, then the extras after it.
    private int? _pending;
    private int _active = -1;

    internal SceneManager(EngineHost host) => _host = host;

    /// <summary>The scene list; set once by the host before the first load.</summary>
    public ISceneSource? Source
    {
        get => _source;
        set => _source = value;
    }

    /// <summary>Number of scenes in the build list (0 without a source).</summary>
    public int Count => _source?.Count ?? 0;

    /// <summary>Build index of the active scene, or -1 before the first load and while a development scene runs.</summary>
    public int ActiveIndex => _active < Count ? _active : -1;

    /// <summary>The name (file) of the active scene, from either list; null before the first load.</summary>
    public string? ActiveName => _active < 0 ? null : _active < Count ? _source!.NameOf(_active) : _source!.NameOfExtra(_active - Count);

    /// <summary>
    /// Requests the active scene again, whichever list it came from (a level's restart); it replaces the
    /// current one after this frame. Before the first load there is nothing to reload and it returns false.
    /// </summary>
    public bool Reload()
    {
        if (_active < 0)
        {
            _host.Log.Error("Cannot reload the scene: no scene has been loaded yet");
            return false;
        }
        _pending = _active;
        return true;
    }

    /// <summary>
    /// Raised when a requested scene cannot be loaded, with its build index and the error (already logged): at
    /// once for an index outside the build list, at the end of the frame for a scene that could not be built.
    /// The running scene goes on untouched, so whoever asked can ask again. A development scene that fails
    /// again on <see cref="Reload"/> is reported with <see cref="Count"/> plus its place among the extras.
    /// </summary>
    public event Action<int, ContentException>? LoadFailed;

    /// <summary>
    /// Raised at the end of a frame when a requested scene has been built and is about to replace the running
    /// one, with its build index (a reloaded development scene: <see cref="Count"/> plus its place among the
    /// extras): the old scene is still live and none of its destruction hooks has run yet. A handler that
    /// throws is logged; the other handlers and the replacement still go on.
    /// </summary>
    public event Action<int>? Replacing;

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

    /// <summary>Loads a development scene at once, outside any frame (the host's boot). Throws when it cannot be built.</summary>
    internal void LoadExtraNow(int extraIndex)
    {
        int extras = _source?.ExtraCount ?? 0;
        if (extraIndex < 0 || extraIndex >= extras)
            throw new ContentException($"development scene index {extraIndex} is out of range: there are {extras} development scene(s)");
        Commit(Count + extraIndex, Stage(Count + extraIndex));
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
            string name = index < Count ? _source!.NameOf(index) : _source!.NameOfExtra(index - Count);
            var failure = exception as ContentException
                ?? new ContentException($"{name}: cannot be loaded: {exception.GetType().Name}: {exception.Message.ReplaceLineEndings(" ")}", exception);
            _host.Log.Error(index < Count ? $"Scene {index} was not loaded: {failure.Message}" : $"Scene {name} was not loaded: {failure.Message}");
            _host.ReportContentFailure(failure);
            Raise(LoadFailed, index, failure);
            return;
        }
        Raise(Replacing, index);
        Commit(index, staged);
    }

    // Handlers run at the end of the frame, where nothing else would catch them: one that throws is logged like
    // a failing hook, and the others and the load itself go on, so a scene is never half replaced.
    private void Raise(Action<int>? handlers, int index)
    {
        if (handlers == null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<int>)handler)(index);
            }
            catch (Exception exception)
            {
                ReportHandlerFault(handler, nameof(Replacing), exception);
            }
        }
    }

    private void Raise(Action<int, ContentException>? handlers, int index, ContentException failure)
    {
        if (handlers == null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<int, ContentException>)handler)(index, failure);
            }
            catch (Exception exception)
            {
                ReportHandlerFault(handler, nameof(LoadFailed), exception);
            }
        }
    }

    private void ReportHandlerFault(Delegate handler, string eventName, Exception exception)
    {
        if (handler.Target is Component component)
            _host.Lifecycle.ReportException(component, eventName + " handler", exception);
        else
            _host.Log.Error($"{exception.GetType().Name} in a {eventName} handler ({handler.Method.DeclaringType?.FullName}.{handler.Method.Name}): {exception.Message}{Environment.NewLine}{exception.StackTrace}");
    }

    private IReadOnlyList<SceneObject> Stage(int index) => index < Count ? _source!.Stage(_host, index) : _source!.StageExtra(_host, index - Count);

    private void Commit(int index, IReadOnlyList<SceneObject> roots)
    {
        _host.DestroyAllExceptSurvivors();
        _active = index;
        foreach (var root in roots)
            _host.Objects.Register(root);
        foreach (var root in roots)
            _host.Lifecycle.ActivateTree(root);
    }
}
