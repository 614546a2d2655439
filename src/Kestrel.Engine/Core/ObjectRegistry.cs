namespace Kestrel.Engine.Core;

/// <summary>
/// Every live object, in the order it went live: a loaded scene's objects in file order (parents before
/// children), then objects created or cloned later in creation order. Scene-wide finds walk this order
/// and see only objects that are active in the hierarchy; objects marked for destruction are still seen
/// until the end of the frame.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly List<SceneObject> _objects = new();
    private bool _needsCompaction;

    public int Count => _objects.Count;

    public SceneObject this[int index] => _objects[index];

    /// <summary>Makes a staged tree live: marks every object and lists it, parents first.</summary>
    public void Register(SceneObject root)
    {
        root.IsLive = true;
        _objects.Add(root);
        var children = root.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            Register(children[i].Owner);
    }

    public void MarkRemoved() => _needsCompaction = true;

    public void Compact()
    {
        if (!_needsCompaction)
            return;
        _needsCompaction = false;
        _objects.RemoveAll(static o => !o.IsLive);
    }

    public T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var obj = _objects[i];
            if (!obj.IsLive || !obj.ActiveInHierarchy)
                continue;
            var found = obj.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    public void FindAll<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var obj = _objects[i];
            if (obj.IsLive && obj.ActiveInHierarchy)
                obj.GetComponents(results);
        }
    }

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var obj = _objects[i];
            if (obj.IsLive && obj.ActiveInHierarchy && obj.Tag == tag)
                results.Add(obj);
        }
    }

    public SceneObject? FindByName(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var obj = _objects[i];
            if (obj.IsLive && obj.ActiveInHierarchy && obj.Name == name)
                return obj;
        }
        return null;
    }

    /// <summary>The live roots, in registry order, into <paramref name="results"/>.</summary>
    public void Roots(List<SceneObject> results)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var obj = _objects[i];
            if (obj.IsLive && obj.Transform.Parent == null)
                results.Add(obj);
        }
    }
}
