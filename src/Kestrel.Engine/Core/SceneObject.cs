using Kestrel.Engine.Mathematics;

namespace Kestrel.Engine.Core;

/// <summary>
/// A thing in the scene: a name, a tag, a physics layer, an active flag, a transform and an ordered
/// list of components. Objects are made by the host (<see cref="EngineHost.CreateObject"/>), by a
/// scene load or by a clone; a template's objects are the same class but never live.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private int _layer;
    private bool _activeInHierarchy = true;

    internal SceneObject(EngineHost host, string name)
    {
        Host = host;
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>The host this object belongs to.</summary>
    public EngineHost Host { get; }

    /// <summary>The object's name; free text, used in log lines and finds.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag; empty when untagged.</summary>
    public string Tag { get; set; } = "";

    /// <summary>The physics layer, 0 to 31. A change applies to this object only, not its children, and at once.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            LayerMask.ValidateLayer(value);
            if (_layer == value)
                return;
            _layer = value;
            for (int i = 0; i < _components.Count; i++)
                _components[i].OnOwnerLayerChanged();
        }
    }

    /// <summary>The object's placement.</summary>
    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True once destruction was requested; the object stays readable until the end of the frame and after.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the object is part of the running scene (false for templates and for scenes still being built).</summary>
    public bool IsLive { get; internal set; }

    /// <summary>The object's components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    internal List<Component> ComponentList => _components;

    /// <summary>True when this object's root was marked to survive scene loads.</summary>
    public bool SurvivesLoads => Transform.Root.Owner.IsMarkedToSurvive;

    internal bool IsMarkedToSurvive { get; set; }

    /// <summary>
    /// Sets the active flag. Activating runs, for every object that becomes active in the hierarchy
    /// (parents first, components in order), the creation hook of components never created and the
    /// enable hook of enabled ones; deactivating runs the disable hooks and ends every frame task and
    /// delayed call of the affected components.
    /// </summary>
    public void SetActive(bool value)
    {
        if (ActiveSelf == value)
            return;
        ActiveSelf = value;
        Host.Lifecycle.RefreshActivation(this);
    }

    /// <summary>Adds a component. On a live, active object its creation and enable hooks run before this returns.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a component of a type known only at run time; see <see cref="AddComponent{T}"/>.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type that can be created", nameof(type));
        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new ArgumentException($"{type.FullName} could not be created", nameof(type)));
        Attach(component);
        return component;
    }

    internal void AttachWithoutHooks(Component component)
    {
        if (component.OwnerOrNull != null)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.OwnerOrNull.Name}'");
        component.OwnerOrNull = this;
        _components.Add(component);
        ComponentsVersion++;
        Host.ComponentsVersion++;
    }

    private void Attach(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"cannot add {component.GetType().Name} to '{Name}': the object is destroyed");
        AttachWithoutHooks(component);
        if (IsLive)
        {
            // Its hooks may look managers up through the current host; it must be this object's, even outside a frame.
            Host.MakeCurrent();
            Host.Lifecycle.Activate(component);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> (a class or an interface) on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T match)
                return match;
        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/> on this object, or null.</summary>
    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]))
                return _components[i];
        return null;
    }

    /// <summary>Tries <see cref="GetComponent{T}"/>.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T match)
                results.Add(match);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.Owner.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or its descendants, depth-first
    /// with this object first; inactive objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && IsLive)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].Owner.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Appends every component of type <typeparamref name="T"/> on this object and its descendants,
    /// depth-first with this object first; inactive objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && IsLive)
            return;
        GetComponents(results);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            children[i].Owner.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>A new list of the components <see cref="GetComponentsInChildren{T}(List{T}, bool)"/> finds.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    /// <summary>Requests destruction of this object and its children at the end of the frame; see <see cref="EngineHost.Destroy(SceneObject)"/>.</summary>
    public void Destroy() => Host.Destroy(this);

    /// <inheritdoc />
    public override string ToString() => Name;

    internal void OnParentChanged() => Host.Lifecycle.RefreshActivation(this);

    /// <summary>Recomputes the cached hierarchy flag; true when it changed.</summary>
    internal bool RecomputeActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool value = ActiveSelf && (parent == null || parent.Owner._activeInHierarchy);
        if (value == _activeInHierarchy)
            return false;
        _activeInHierarchy = value;
        return true;
    }

    internal void RemoveComponent(Component component)
    {
        if (_components.Remove(component))
        {
            ComponentsVersion++;
            Host.ComponentsVersion++;
        }
    }

    /// <summary>Bumped whenever a component is added or removed, so systems can cache what the components do.</summary>
    internal int ComponentsVersion { get; private set; }

    internal void SetActiveSelfWithoutHooks(bool value)
    {
        ActiveSelf = value;
        RecomputeActiveInHierarchy();
    }
}
