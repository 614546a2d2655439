using System.Collections;
using Kestrel.Engine.Tasks;

namespace Kestrel.Engine.Core;

/// <summary>
/// Base of every behaviour attached to a scene object. The engine calls the virtual hooks at fixed
/// moments of the component's life; the order within one frame is written down in <see cref="EngineHost.RunFrame"/>.
/// A hook that throws is logged with the component's type and object name, and the frame goes on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal List<FrameTask>? RunningTasks;
    private List<Subscription>? _listenings;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => OwnerOrNull ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    internal SceneObject? OwnerOrNull { get; set; }

    /// <summary>The owner's transform.</summary>
    public Transform Transform => Owner.Transform;

    /// <summary>The host running this component's object.</summary>
    public EngineHost Host => Owner.Host;

    /// <summary>
    /// Whether the component takes part in the frame. A disabled component gets no every-frame,
    /// physics-step or first-frame hook; its running frame tasks keep running.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (OwnerOrNull is { IsLive: true } owner)
            {
                if (value)
                    owner.Host.Lifecycle.Activate(this);
                else
                    owner.Host.Lifecycle.Deactivate(this, endTasks: false);
            }
        }
    }

    /// <summary>True when enabled, not destroyed and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && OwnerOrNull is { ActiveInHierarchy: true, IsLive: true };

    /// <summary>True once destruction of this component (or its object) was requested.</summary>
    public bool IsDestroyed { get; internal set; }

    // Lifecycle state, owned by Lifecycle.
    internal bool Created;
    internal bool EnableDelivered;
    internal bool FirstFrameDone;
    internal bool FirstFrameQueued;
    internal bool InReceiverLists;
    /// <summary>Bumped whenever the component's tasks and delayed calls are cancelled wholesale.</summary>
    internal int CancelEpoch;

    /// <summary>
    /// Runs once, when the object is first active in a live scene: inside <see cref="SceneObject.AddComponent{T}"/>,
    /// inside a clone, on activation, or when a loaded scene goes live (every creation hook of a scene
    /// runs before any of its first-frame hooks). Sibling components of one object are created in their order.
    /// </summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Runs after creation and on every later enable or activation.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Runs when the component is disabled, its object deactivated, or before its destruction hook.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>
    /// Runs once in the component's life, at the start of the first frame in which it is enabled and active,
    /// before that frame's physics steps; it comes before any every-frame or physics-step hook of the component.
    /// </summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Runs once per frame, after the frame's physics steps, while enabled and active.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Runs once per physics step, before the simulation, while enabled and active. Game time reads the fixed clock here.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Runs after the simulation of the first physics step in which a solid contact with another collider exists.</summary>
    protected internal virtual void OnCollisionBegin(Collision collision) { }

    /// <summary>Runs after the simulation of every physics step in which a solid contact exists, the first one included.</summary>
    protected internal virtual void OnCollisionLasting(Collision collision) { }

    /// <summary>Runs after the simulation of the first physics step in which this object overlaps a trigger (or is one and is overlapped).</summary>
    protected internal virtual void OnTriggerEnter(Component otherCollider) { }

    /// <summary>Runs after the simulation of every physics step of a trigger overlap, the first one included.</summary>
    protected internal virtual void OnTriggerLasting(Component otherCollider) { }

    /// <summary>
    /// Runs once when the component is destroyed: at the end of the frame in which its object (or it) was
    /// destroyed, when a scene load removes its scene, or at shutdown for objects that survive loads.
    /// Only components that were created get it.
    /// </summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>Called when the owner's physics layer changes, so physics can refilter at once.</summary>
    internal virtual void OnOwnerLayerChanged() { }

    /// <summary>
    /// Starts a frame task. Its first step runs now, up to its first wait. The task ends when it returns,
    /// is stopped, or this component's object is destroyed or deactivated. Starting on an inactive or
    /// destroyed object logs an error and returns a task that is not running.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine) => Host.Tasks.Start(this, routine);

    /// <summary>
    /// Starts a frame task like <see cref="StartTask(IEnumerator)"/>, on <paramref name="reuse"/> (a handle this
    /// component got from an earlier start) instead of a new handle; that task is stopped first if it still
    /// runs. A job restarted again and again on one handle allocates nothing; whoever still holds the handle
    /// sees the new run. Null starts on a new handle.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine, FrameTask? reuse) => Host.Tasks.Start(this, routine, reuse);

    /// <summary>
    /// A handle that runs nothing yet, for <see cref="StartTask(IEnumerator, FrameTask?)"/> to start on later. Made
    /// while loading (with room in this component's list of running tasks), it spares the first start of a job
    /// restarted on it the handle it would otherwise allocate then, in play.
    /// </summary>
    public FrameTask NewIdleTask() => Host.Tasks.Idle(this);

    /// <summary>
    /// Starts a frame task on the first of <paramref name="handles"/> that is not running (and keeps it there), or
    /// on a new handle when every one runs: for a job of which several runs go on at once, with handles made ahead.
    /// </summary>
    public FrameTask StartTaskOnFreeHandle(IEnumerator routine, FrameTask?[] handles)
    {
        for (int i = 0; i < handles.Length; i++)
        {
            if (handles[i] is not { IsRunning: true })
                return handles[i] = StartTask(routine, handles[i]);
        }
        return StartTask(routine);
    }

    /// <summary>Stops one task of this component; a null or finished task is ignored. A task stopping itself finishes its current step first.</summary>
    public void StopTask(FrameTask? task)
    {
        if (task != null && task.Owner == this)
            Host.Tasks.Stop(task);
    }

    /// <summary>Stops every task started on this component, nested sequences included. Delayed calls are not affected.</summary>
    public void StopAllTasks() => Host.Tasks.StopAll(this);

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled game time (never while paused,
    /// never in the same frame). Several calls may be pending; they are dropped if the object is destroyed or deactivated first.
    /// </summary>
    public void CallLater(Action action, float seconds) => Host.Tasks.CallLater(this, action, seconds);

    /// <summary>
    /// Subscribes to another object's event now (<paramref name="subscribe"/>) and keeps the way to undo it
    /// (<paramref name="unsubscribe"/>), which runs the moment this component or its object is asked to be
    /// destroyed (not at the end of the frame), so no later raise reaches a destroyed component. A raise already
    /// under way when the destruction is asked for still calls the rest of its list, this component included.
    /// <paramref name="source"/> is what is listened to, for <see cref="StopListening"/>. On a destroyed component
    /// nothing is subscribed. Meant for creation and first-frame hooks: each call allocates its two delegates.
    /// </summary>
    protected void Listen(object source, Action subscribe, Action unsubscribe)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (IsDestroyed)
            return;
        var host = Host;
        subscribe();
        (_listenings ??= new List<Subscription>()).Add(new Subscription(source, unsubscribe));
        host.LiveListenings++;
    }

    /// <summary>Undoes now every subscription this component made with <see cref="Listen"/> to <paramref name="source"/>; nothing when there is none.</summary>
    protected void StopListening(object source)
    {
        var listenings = _listenings;
        if (listenings == null)
            return;
        for (int i = listenings.Count - 1; i >= 0; i--)
        {
            var subscription = listenings[i];
            if (!ReferenceEquals(subscription.Source, source))
                continue;
            listenings.RemoveAt(i);
            Undo(subscription);
        }
    }

    /// <summary>Undoes every subscription, newest first; called when destruction is asked for.</summary>
    internal void EndListenings()
    {
        var listenings = _listenings;
        if (listenings == null)
            return;
        _listenings = null;
        for (int i = listenings.Count - 1; i >= 0; i--)
            Undo(listenings[i]);
    }

    private void Undo(Subscription subscription)
    {
        var host = Host;
        host.LiveListenings--;
        try
        {
            subscription.Unsubscribe();
        }
        catch (Exception exception)
        {
            host.Lifecycle.ReportException(this, "unsubscribe", exception);
        }
    }

    private readonly record struct Subscription(object Source, Action Unsubscribe);

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} on '{OwnerOrNull?.Name}'";
}
