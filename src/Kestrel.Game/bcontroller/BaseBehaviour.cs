using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;

namespace BController.BaseBehaviours;

/// <summary>
/// A node of a behaviour graph. Any number of nodes may be active at once; an active node does its work in
/// <see cref="ControllerUpdate"/> and <see cref="ControllerFixedUpdate"/>, and its enter and exit hooks run
/// whenever it is switched on or off, also when it already was.
/// </summary>
public abstract class BaseBehaviour : Component
{
    public BehaviourControllerConnections Connections = new();
    public string BehaviorName = "";
    /// <summary>Stored with the node for authoring; the node never runs it.</summary>
    public ActionList? InputEvents;
    protected BehaviourController? _behaviourController;
    // The end-of-frame look of an activation, a routine on one handle: nodes entered again and again (a stun
    // after every blow) start no new task object each time.
    private readonly Routine _endOfFrameLooks;
    private FrameTask? _endOfFrameLook;

    protected BaseBehaviour() => _endOfFrameLooks = new Routine(run => EndOfFrameCalls.Body(run, UpdateState));

    /// <summary>Whether the node is active. Only node code writes it: the node, its subclasses and connections into it.</summary>
    public bool IsActive
    {
        get => _isActive;
        protected set
        {
            if (_isActive == value)
                return;
            _isActive = value;
            // The running host's watcher: a node may be switched before it is on any object.
            SingletonRegistry.OfCurrentHost<IGraphWatcher>()?.NodeActivityChanged(this);
        }
    }

    private bool _isActive;

    /// <summary>The controller that gave itself to this node, if any has.</summary>
    public BehaviourController? Controller => _behaviourController;

    /// <summary>
    /// Tests the outgoing connections in order (their number is read again before each test) and acts on the
    /// switches of each that passes. The walk goes on after this node has been switched off by one of them,
    /// until a passing connection with <see cref="BehaviourConnection.StopCheck"/> ends it.
    /// </summary>
    public virtual void UpdateState()
    {
        var connections = Connections;
        if (!IsActive || connections == null)
            return;
        for (int i = 0; i < connections.Count; i++)
        {
            var connection = connections[i];
            if (!connection.Check())
                continue;
            var target = connection.InputBehaviour;
            if (connection.ActivateNext)
                target.Activate();
            else
                target.Deactivate();
            connection.OutEvent?.Invoke();
            if (connection.DeactivateOnExit)
                Deactivate();
            if (connection.StopCheck)
                return;
        }
    }

    /// <summary>Per-frame work while active.</summary>
    protected virtual void ControllerUpdate() { }

    /// <summary>Per-physics-step work while active.</summary>
    protected virtual void ControllerFixedUpdate() { }

    /// <summary>Runs every time the node is activated, before <see cref="OnActivate"/>.</summary>
    protected virtual void OnEnter() { }

    /// <summary>Runs every time the node is deactivated, before <see cref="OnDeactivate"/>.</summary>
    protected virtual void OnExit() { }

    /// <summary>Runs right after <see cref="OnExit"/>.</summary>
    protected virtual void OnDeactivate() { }

    /// <summary>Runs right after <see cref="OnEnter"/>.</summary>
    protected virtual void OnActivate() { }

    protected override void OnFrame()
    {
        if (IsActive)
            ControllerUpdate();
    }

    protected override void OnPhysicsStep()
    {
        if (IsActive)
            ControllerFixedUpdate();
    }

    protected override void OnEnable()
    {
        if (string.IsNullOrEmpty(BehaviorName))
            BehaviorName = GetType().FullName ?? GetType().Name;
    }

    protected override void OnDestroyed() { }

    /// <summary>
    /// Switches the node on. A node that was off also looks at its own connections once more at the end of
    /// this frame, after every component's per-frame work; the enter hooks run either way.
    /// </summary>
    public void Activate()
    {
        if (!IsActive)
        {
            IsActive = true;
            // A look still pending (the node went off and on within one frame) keeps its own run.
            if (_endOfFrameLook is { IsRunning: true })
                StartTask(_endOfFrameLooks.Next());
            else
                _endOfFrameLook = StartTask(_endOfFrameLooks.Next(), _endOfFrameLook);
        }
        OnEnter();
        OnActivate();
    }

    /// <summary>Switches the node off; the exit hooks run even when it already was off.</summary>
    public void Deactivate()
    {
        IsActive = false;
        OnExit();
        OnDeactivate();
    }

    /// <summary>Takes the controller and binds every outgoing connection's conditions to its parameters.</summary>
    public void SetController(BehaviourController controller)
    {
        _behaviourController = controller;
        var connections = Connections ??= new BehaviourControllerConnections();
        for (int i = 0; i < connections.Count; i++)
        {
            var connection = connections[i];
            // Content files may leave out the source: it is the node whose list holds the connection.
            connection.OutputBehaviour ??= this;
            connection.SetController(controller);
        }
    }

    /// <summary>Appends a connection; an active node tests its connections at once, so the new edge counts now.</summary>
    public void AddConnection(BehaviourConnection connection)
    {
        (Connections ??= new BehaviourControllerConnections()).Add(connection);
        connection.OutputBehaviour ??= this;
        if (IsActive)
            UpdateState();
    }

    /// <summary>
    /// Removes the connection from this node's list and from its source node's list. Each list loses one
    /// entry at most, so the call and <see cref="BehaviourConnection.Remove"/> end once the connection is gone.
    /// </summary>
    public void RemoveConnection(BehaviourConnection connection)
    {
        if (Connections == null || !Connections.Remove(connection))
            return;
        if (!ReferenceEquals(connection.OutputBehaviour, this))
            connection.Remove();
    }

    public void CreateConnections() => Connections = new BehaviourControllerConnections();

    /// <summary>A leftover probe kept under its stored name; nothing calls it.</summary>
#pragma warning disable IDE1006 // the stored graphs know it by this name
    public void dis() => Host.Log.Info("AA");
#pragma warning restore IDE1006
}
