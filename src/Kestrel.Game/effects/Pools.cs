using Kestrel.Engine.Core;

/// <summary>
/// A pooled object's component. Its pool calls <see cref="Set"/> before the object's first use, so an element
/// that has been given a pool knows it is handed out: it stays out on its first frame instead of going
/// straight back (only an object the scene placed directly, with no pool, goes back then).
/// </summary>
public interface IPoolElement
{
    /// <summary>Makes the object ready for a new use (position, parent, active state, timers); a <see cref="Pool"/> calls it on every hand-out.</summary>
    void Reset();

    /// <summary>Gives the object back to the pool <see cref="Set"/> named, through that pool's <c>AddElement</c>.</summary>
    void ReturnToPool();

    /// <summary>Remembers the owning pool (an <see cref="ElementsPool"/> passes itself).</summary>
    void Set(Pool pool);

    /// <summary>A start hook no pool calls.</summary>
    void Begin();
}

/// <summary>A pool that hands out scene objects ready for use.</summary>
public interface IPool
{
    /// <summary>An object ready for use; null when the pool cannot make any.</summary>
    SceneObject? GetElement();
}

/// <summary>A pool that hands out the elements themselves, for the caller to get ready.</summary>
public interface IElemetsPool
{
    /// <summary>The next element; null when the pool cannot make any.</summary>
    IPoolElement? GetElement();

    /// <summary>Takes an element back.</summary>

    void AddElement(IPoolElement element);
}

/// <summary>
/// Hands out prepared clones of a template and keeps the returned ones inactive under its own object, last in
/// first out. It makes <c>_startSize</c> of them on its first frame and one more whenever it is asked while empty;
/// it never shrinks and never destroys one. A template without an <see cref="IPoolElement"/> on its root is
/// reported once, and such a pool makes and hands out nothing.
/// </summary>
public class Pool : Component, IPool
{
    private Template? _elementsPrefab;
    private int _startSize;
    private readonly List<SceneObject> _elementsGO = new();

    // 0 until the template has been looked at, then 1 when it can be pooled and -1 when not.
    private int _templateState;

    /// <summary>The template's name, "None" without one (log lines).</summary>
    protected string TemplateName => _elementsPrefab?.Name ?? "None";

    protected int StartSize => _startSize;

    /// <summary>How many objects wait in the pool (tests, benchmarks).</summary>
    public virtual int IdleCount => _elementsGO.Count;

    protected override void OnFirstFrame()
    {
        if (!TemplateUsable())
            return;
        for (int i = 0; i < _startSize; i++)
        {
            var clone = Host.Clone(_elementsPrefab!);
            clone.SetActive(false);
            clone.Transform.SetParent(Transform);
            _elementsGO.Add(clone);
        }
    }

    /// <summary>The most recently returned object, or a fresh clone when none waits, given this pool and reset; null when the template cannot be pooled.</summary>
    public SceneObject? GetElement()
    {
        if (!TemplateUsable())
            return null;
        SceneObject? obj = null;
        while (obj == null && _elementsGO.Count > 0)
        {
            int last = _elementsGO.Count - 1;
            obj = _elementsGO[last];
            _elementsGO.RemoveAt(last);
            if (obj.IsDestroyed)
                obj = null;
        }
        obj ??= Host.Clone(_elementsPrefab!);
        var element = obj.GetComponent<IPoolElement>()!;
        element.Set(this);
        element.Reset();
        return obj;
    }

    /// <summary>Takes an object back: it waits inactive under the pool. A second return of the same object is not noticed.</summary>
    public void AddElement(SceneObject obj)
    {
        _elementsGO.Add(obj);
        obj.SetActive(false);
        obj.Transform.SetParent(Transform);
    }

    /// <summary>Clones the template for this pool's own use; null when it cannot be pooled.</summary>
    protected SceneObject? CloneTemplate() => TemplateUsable() ? Host.Clone(_elementsPrefab!) : null;

    /// <summary>Whether the template carries an <see cref="IPoolElement"/>; the first time it does not, says so in the log.</summary>
    protected bool TemplateUsable()
    {
        if (_templateState == 0)
        {
            _templateState = _elementsPrefab?.Root.GetComponent<IPoolElement>() != null ? 1 : -1;
            if (_templateState < 0)
                Host.Log.Error("Prefab " + TemplateName + " doesn't exitst IPoolElemets in " + Owner.Name);
        }
        return _templateState > 0;
    }
}

/// <summary>
/// Hands out the elements themselves, first in first out, unprepared: the caller gets the element ready,
/// and the element deactivates and re-parents itself when it comes back. Each element is given this pool
/// once, when it is made.
/// </summary>
public class ElementsPool : Pool, IElemetsPool
{
    private readonly List<IPoolElement> _elemets = new();

    public override int IdleCount => _elemets.Count;

    protected override void OnFirstFrame()
    {
        if (!TemplateUsable())
            return;
        for (int i = 0; i < StartSize; i++)
            CreateNewElement();
    }

    /// <summary>The element idle the longest, or a new one when none waits; null when the template cannot be pooled.</summary>
    public new IPoolElement? GetElement()
    {
        if (_elemets.Count == 0 && !CreateNewElement())
            return null;
        var element = _elemets[0];
        _elemets.RemoveAt(0);
        return element;
    }

    /// <summary>Takes an element back behind every element already waiting. A second return is not noticed.</summary>
    public void AddElement(IPoolElement element) => _elemets.Add(element);

    private bool CreateNewElement()
    {
        var clone = CloneTemplate();
        if (clone == null)
            return false;
        var element = clone.GetComponent<IPoolElement>()!;
        element.Set(this);
        _elemets.Add(element);
        return true;
    }
}
