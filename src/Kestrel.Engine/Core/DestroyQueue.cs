namespace Kestrel.Engine.Core;

/// <summary>
/// Destruction is requested at any time but carried out at the end of the frame. A request marks the
/// object tree (or component) destroyed and ends its tasks, delayed calls and event subscriptions at once; the disable and
/// destruction hooks run when the queue is flushed, parents first and components in order.
/// </summary>
internal sealed class DestroyQueue
{
    private readonly EngineHost _host;
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<(SceneObject Target, double WakeTime)> _delayed = new();

    public DestroyQueue(EngineHost host) => _host = host;

    public void Request(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        MarkTree(obj);
        _objects.Add(obj);
        _host.DestroyRequests++;
    }

    public void RequestLater(SceneObject obj, float seconds)
    {
        if (seconds <= 0f)
            Request(obj);
        else if (!obj.IsDestroyed)
            _delayed.Add((obj, _host.Clock.PreciseTime + seconds));
    }

    public void Request(Component component)
    {
        if (component.IsDestroyed)
            return;
        component.IsDestroyed = true;
        _host.Tasks.CancelEverything(component);
        component.EndListenings();
        _components.Add(component);
        _host.DestroyRequests++;
    }

    private void MarkTree(SceneObject obj)
    {
        obj.IsDestroyed = true;
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            components[i].IsDestroyed = true;
            _host.Tasks.CancelEverything(components[i]);
            components[i].EndListenings();
        }
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            MarkTree(children[i].Owner);
    }

    /// <summary>Moves delayed destructions whose time has come into the queue.</summary>
    public void PromoteDueDelayed()
    {
        double now = _host.Clock.PreciseTime;
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            if (_delayed[i].WakeTime <= now)
            {
                var target = _delayed[i].Target;
                _delayed.RemoveAt(i);
                Request(target);
            }
        }
    }

    /// <summary>Carries out every pending destruction, including those requested by destruction hooks on the way.</summary>
    public void Flush()
    {
        // Index loops: hooks may queue more destructions while we go.
        for (int i = 0; i < _components.Count; i++)
            DestroyComponent(_components[i]);
        _components.Clear();
        for (int i = 0; i < _objects.Count; i++)
        {
            var obj = _objects[i];
            if (!obj.IsLive)
                continue; // already removed as part of an ancestor, or never went live
            var parent = obj.Transform.Parent;
            RunDestructionHooks(obj);
            RemoveTree(obj);
            // Detaching is plain bookkeeping; the parent's activation is untouched.
            if (parent != null && !parent.Owner.IsDestroyed)
                parent.ChildList.Remove(obj.Transform);
            // Components destroyed by those hooks go now too.
            for (int c = 0; c < _components.Count; c++)
                DestroyComponent(_components[c]);
            _components.Clear();
        }
        _objects.Clear();
        _host.Objects.Compact();
        _host.Lifecycle.CompactReceivers();
    }

    private void DestroyComponent(Component component)
    {
        var owner = component.OwnerOrNull;
        if (owner == null || !owner.IsLive || !owner.ComponentList.Contains(component))
            return;
        FinishComponent(component);
        owner.RemoveComponent(component);
    }

    private void FinishComponent(Component component)
    {
        _host.Lifecycle.Deactivate(component, endTasks: false);
        if (component.Created)
            _host.Lifecycle.Call(component, Hook.Destroyed);
        _host.Tasks.CancelEverything(component);
        _host.Lifecycle.Forget(component);
    }

    private void RunDestructionHooks(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
            FinishComponent(components[i]);
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            RunDestructionHooks(children[i].Owner);
    }

    private void RemoveTree(SceneObject obj)
    {
        obj.IsLive = false;
        _host.Objects.MarkRemoved();
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            RemoveTree(children[i].Owner);
    }
}
