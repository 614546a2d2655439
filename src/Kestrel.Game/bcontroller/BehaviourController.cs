using BController.BaseBehaviours;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;

namespace BController;

/// <summary>
/// Owns a behaviour graph's parameters and runs its evaluation passes. Game code changes values either
/// through the typed setters, which coalesce every change of a frame into one pass at the end of it, or by
/// writing a parameter directly and calling <see cref="UpdateState"/> for a pass at once.
/// </summary>
public class BehaviourController : Component
{
    public BehaviourControllerParameters Parameters = new();
    /// <summary>The nodes a pass visits, in this order; each receives the controller on creation.</summary>
    public List<BaseBehaviour> Behaviours = new();
    public BehaviourVariables? BehaviourVariables;
    private EnterBehaviour? _enterBehaviour;
    private AnyStateBehaviour? _anyStateBehaviour;

    // One reusable routine: a pending pass is always stopped before the next one is started.
    private readonly Routine _passes;
    private FrameTask? _pendingPass;

    // A setter called by a node during a pass starts the next pass on a second body while this one finishes.
    public BehaviourController() => _passes = new Routine(run => EndOfFrameCalls.Body(run, UpdateState));

    public EnterBehaviour? EnterBehaviour => _enterBehaviour;

    public AnyStateBehaviour? AnyStateBehaviour => _anyStateBehaviour;

    /// <summary>
    /// Starts the graph: the AnyState and Enter nodes go on, Enter tests its connections at once (against the
    /// values stored with its conditions, since nothing is bound yet), and then each listed node, in order,
    /// receives this controller.
    /// </summary>
    protected override void OnCreate()
    {
        Parameters ??= new BehaviourControllerParameters();
        Behaviours ??= new List<BaseBehaviour>();
        _enterBehaviour = Owner.GetComponent<EnterBehaviour>();
        _anyStateBehaviour = Owner.GetComponent<AnyStateBehaviour>();
        if (_enterBehaviour == null || _anyStateBehaviour == null)
            Host.Log.Error($"{nameof(BehaviourController)} on '{Owner.Name}' needs an {(_enterBehaviour == null ? nameof(BaseBehaviours.EnterBehaviour) : nameof(BaseBehaviours.AnyStateBehaviour))} on its own object");

        _anyStateBehaviour?.Activate();
        _enterBehaviour?.Activate();
        _enterBehaviour?.UpdateState();

        var behaviours = Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
            behaviours[i]?.SetController(this);
        Host.Singletons.Get<IGraphWatcher>()?.ControllerStarted(this);
    }

    protected override void OnDestroyed() => Host.Singletons.Get<IGraphWatcher>()?.ControllerEnded(this);

    /// <summary>One pass over <see cref="Behaviours"/>, in list order: every active node with connections tests them.</summary>
    public void UpdateState()
    {
        var behaviours = Behaviours;
        if (behaviours == null)
            return;
        // The list is read live: a node switched on earlier in this pass is tested when the walk reaches it.
        for (int i = 0; i < behaviours.Count; i++)
        {
            var behaviour = behaviours[i];
            if (behaviour != null && behaviour.IsActive && behaviour.Connections != null && behaviour.Connections.Count > 0)
                behaviour.UpdateState();
        }
    }

    public void SetString(string name, string value)
    {
        Find(name, ParametrType.String, " is not string.").SetStringValue(value);
        UpdateNextFrame();
    }

    public void SetBool(string name, bool value)
    {
        Find(name, ParametrType.Bool, " is not bool.").SetBoolValue(value);
        UpdateNextFrame();
    }

    public void SetFloat(string name, float value)
    {
        Find(name, ParametrType.Float, " is not float.").SetFloatValue(value);
        UpdateNextFrame();
    }

    public void SetInt(string name, int value)
    {
        Find(name, ParametrType.Int, " is not int.").SetIntValue(value);
        UpdateNextFrame();
    }

    public string GetString(string name) => Find(name, ParametrType.String, " is not string.").StringValue;

    public bool GetBool(string name) => Find(name, ParametrType.Bool, " is not bool.").BoolValue;

    public float GetFloat(string name) => Find(name, ParametrType.Float, " is not float.").FloatValue;

    public int GetInt(string name) => Find(name, ParametrType.Int, " is not int.").IntValue;

    /// <summary>A readable picture of the graph: parameters, nodes and their connections with switches and conditions.</summary>
    public string Describe() => BehaviourGraphDump.Describe(this);

    private BehaviourControllerParameter Find(string name, ParametrType type, string wrongType)
    {
        var parameter = (Parameters ??= new BehaviourControllerParameters()).GetParametr(name)
            ?? throw new KeyNotFoundException("Parameter " + name + " not found.");
        if (parameter.ParametrType != type)
            throw new InvalidCastException("Parameter " + name + wrongType);
        return parameter;
    }

    /// <summary>Replaces any pending pass with one at the end of this frame, so a frame's changes cost one pass.</summary>
    private void UpdateNextFrame()
    {
        StopAllTasks();
        // One handle for every pending pass: a setter called every frame starts no new task object.
        _pendingPass = StartTask(_passes.Next(), _pendingPass);
    }
}
