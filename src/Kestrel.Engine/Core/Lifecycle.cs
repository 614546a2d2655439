using Kestrel.Engine.Diagnostics;

namespace Kestrel.Engine.Core;

/// <summary>The lifecycle moments the engine delivers, for guarded dispatch and error messages.</summary>
internal enum Hook
{
    Create,
    Enable,
    Disable,
    FirstFrame,
    Frame,
    PhysicsStep,
    Destroyed,
}

/// <summary>
/// Owns every component's lifecycle state: creation, enable and disable on activation changes, the
/// queue of first frames, and the lists of components that receive every-frame and physics-step hooks.
/// Every call into game code goes through <see cref="Call"/>, which isolates exceptions.
/// </summary>
internal sealed class Lifecycle
{
    /// <summary>First-frame hooks may add components that are due the same frame; this bounds a runaway chain.</summary>
    private const int MaxFirstFramePasses = 64;

    private readonly EngineHost _host;
    private List<Component> _pendingFirstFrame = new();
    private List<Component> _firstFrameBatch = new();
    private readonly List<Component> _frameReceivers = new();
    private readonly List<Component> _stepReceivers = new();
    private readonly Stack<List<SceneObject>> _scratchLists = new();
    private bool _receiversNeedCompaction;

    public Lifecycle(EngineHost host) => _host = host;

    /// <summary>Runs one hook of one component; an exception is logged with the component and object and swallowed.</summary>
    public void Call(Component component, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create: component.OnCreate(); break;
                case Hook.Enable: component.OnEnable(); break;
                case Hook.Disable: component.OnDisable(); break;
                case Hook.FirstFrame: component.OnFirstFrame(); break;
                case Hook.Frame: component.OnFrame(); break;
                case Hook.PhysicsStep: component.OnPhysicsStep(); break;
                case Hook.Destroyed: component.OnDestroyed(); break;
            }
        }
        catch (Exception exception)
        {
            ReportException(component, hook.ToString(), exception);
        }
    }

    /// <summary>Logs an exception that escaped game code, naming the component type and its object.</summary>
    public void ReportException(Component component, string where, Exception exception)
    {
        _host.Log.Error($"{exception.GetType().Name} in {component.GetType().FullName}.{where} on '{component.OwnerOrNull?.Name}': {exception.Message}{Environment.NewLine}{exception.StackTrace}");
    }

    /// <summary>
    /// Brings a component of a live object up to date with its object's activation: creation if it was never
    /// created, then the enable hook if it is enabled, then a place in the first-frame queue.
    /// </summary>
    public void Activate(Component component)
    {
        var owner = component.OwnerOrNull;
        if (owner == null || !owner.IsLive || !owner.ActiveInHierarchy || component.IsDestroyed)
            return;
        if (!component.Created)
        {
            component.Created = true;
            Call(component, Hook.Create);
        }
        // The creation hook may have disabled, deactivated or destroyed things.
        if (!component.Enabled || component.EnableDelivered || !owner.ActiveInHierarchy || component.IsDestroyed)
            return;
        component.EnableDelivered = true;
        Call(component, Hook.Enable);
        if (!component.FirstFrameDone && !component.FirstFrameQueued)
        {
            component.FirstFrameQueued = true;
            _pendingFirstFrame.Add(component);
        }
    }

    /// <summary>Delivers the disable hook if the enable hook was delivered; with <paramref name="endTasks"/> also ends its tasks and delayed calls.</summary>
    public void Deactivate(Component component, bool endTasks)
    {
        if (endTasks)
            _host.Tasks.CancelEverything(component);
        if (!component.EnableDelivered)
            return;
        component.EnableDelivered = false;
        Call(component, Hook.Disable);
    }

    /// <summary>
    /// Recomputes the hierarchy flag of <paramref name="root"/> and its descendants and, for a live object,
    /// runs the hooks of every object whose flag changed, parents first and components in order.
    /// </summary>
    public void RefreshActivation(SceneObject root)
    {
        var changed = _scratchLists.Count > 0 ? _scratchLists.Pop() : new List<SceneObject>();
        CollectActivationChanges(root, changed);
        if (root.IsLive)
        {
            for (int i = 0; i < changed.Count; i++)
            {
                var obj = changed[i];
                var components = obj.ComponentList;
                if (obj.ActiveInHierarchy)
                {
                    for (int c = 0; c < components.Count; c++)
                        Activate(components[c]);
                }
                else
                {
                    for (int c = 0; c < components.Count; c++)
                        Deactivate(components[c], endTasks: true);
                }
            }
        }
        changed.Clear();
        _scratchLists.Push(changed);
    }

    private static void CollectActivationChanges(SceneObject obj, List<SceneObject> changed)
    {
        if (!obj.RecomputeActiveInHierarchy())
            return;
        changed.Add(obj);
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            CollectActivationChanges(children[i].Owner, changed);
    }

    /// <summary>Runs the creation and enable hooks of a subtree that just went live, parents first.</summary>
    public void ActivateTree(SceneObject root)
    {
        if (!root.ActiveInHierarchy)
            return;
        var components = root.ComponentList;
        for (int c = 0; c < components.Count; c++)
            Activate(components[c]);
        var children = root.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            ActivateTree(children[i].Owner);
    }

    /// <summary>
    /// Runs the first-frame hooks that are due: every queued component that is enabled and active. A component
    /// that is not gets its first frame the next time it is enabled and active.
    /// </summary>
    public void RunFirstFrames()
    {
        for (int pass = 0; pass < MaxFirstFramePasses && _pendingFirstFrame.Count > 0; pass++)
        {
            (_pendingFirstFrame, _firstFrameBatch) = (_firstFrameBatch, _pendingFirstFrame);
            for (int i = 0; i < _firstFrameBatch.Count; i++)
            {
                var component = _firstFrameBatch[i];
                component.FirstFrameQueued = false;
                if (component.FirstFrameDone || !component.IsActiveAndEnabled)
                    continue;
                component.FirstFrameDone = true;
                AddToReceivers(component);
                Call(component, Hook.FirstFrame);
            }
            _firstFrameBatch.Clear();
        }
    }

    private void AddToReceivers(Component component)
    {
        var mask = HookOverrides.Of(component.GetType());
        if (mask == HookMask.None)
            return;
        component.InReceiverLists = true;
        if ((mask & HookMask.Frame) != 0)
            _frameReceivers.Add(component);
        if ((mask & HookMask.PhysicsStep) != 0)
            _stepReceivers.Add(component);
    }

    /// <summary>Runs every-frame hooks, in the order the components had their first frame.</summary>
    public void RunFrameHooks() => RunReceivers(_frameReceivers, Hook.Frame);

    /// <summary>Runs physics-step hooks, in the order the components had their first frame.</summary>
    public void RunPhysicsStepHooks() => RunReceivers(_stepReceivers, Hook.PhysicsStep);

    private void RunReceivers(List<Component> receivers, Hook hook)
    {
        // Receivers are only added by first-frame passes and only removed between frames, so the count is stable here.
        int count = receivers.Count;
        for (int i = 0; i < count; i++)
        {
            var component = receivers[i];
            if (component.IsActiveAndEnabled)
                Call(component, hook);
        }
    }

    /// <summary>Forgets a destroyed component; the receiver lists are compacted once, at <see cref="CompactReceivers"/>.</summary>
    public void Forget(Component component)
    {
        if (component.InReceiverLists)
        {
            component.InReceiverLists = false;
            _receiversNeedCompaction = true;
        }
    }

    /// <summary>Drops destroyed components from the receiver lists, keeping the order of the others.</summary>
    public void CompactReceivers()
    {
        if (!_receiversNeedCompaction)
            return;
        _receiversNeedCompaction = false;
        _frameReceivers.RemoveAll(static c => !c.InReceiverLists);
        _stepReceivers.RemoveAll(static c => !c.InReceiverLists);
    }

    /// <summary>Logs that a lifecycle rule refused an operation.</summary>
    public void Refuse(string message) => _host.Log.Write(LogLevel.Error, message);
}
