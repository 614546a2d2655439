using BController;
using BController.BaseBehaviours;
using Kestrel.Engine.Core;

namespace Kestrel.Game.Tests.Support;

/// <summary>A node that writes its hooks to a shared journal as "name:Hook" and counts its evaluations.</summary>
internal class ProbeNode : BaseBehaviour
{
    public List<string>? Journal;
    public int Evaluations;
    public int Updates;
    public int FixedUpdates;

    public void SetActiveFlag(bool value) => IsActive = value;

    public override void UpdateState()
    {
        Evaluations++;
        base.UpdateState();
    }

    protected override void OnEnter() => Note("Enter");
    protected override void OnActivate() => Note("Activate");
    protected override void OnExit() => Note("Exit");
    protected override void OnDeactivate() => Note("Deactivate");
    protected override void ControllerUpdate() => Updates++;
    protected override void ControllerFixedUpdate() => FixedUpdates++;

    private void Note(string hook) => Journal?.Add($"{BehaviorName}:{hook}");
}

/// <summary>An exit node that also reports its hooks.</summary>
internal sealed class ProbeExit : ExitBehaviour
{
    public List<string>? Journal;

    protected override void OnEnter()
    {
        Journal?.Add($"{BehaviorName}:Enter");
        base.OnEnter();
    }

    protected override void OnExit() => Journal?.Add($"{BehaviorName}:Exit");
}

/// <summary>An AnyState node that reports its exit hooks, which deactivating connections still call.</summary>
internal sealed class ProbeAnyState : AnyStateBehaviour
{
    public List<string>? Journal;
    public int Evaluations;

    public override void UpdateState()
    {
        Evaluations++;
        base.UpdateState();
    }

    protected override void OnExit() => Journal?.Add($"{BehaviorName}:Exit");
    protected override void OnDeactivate() => Journal?.Add($"{BehaviorName}:Deactivate");
}

/// <summary>An entry node that reports its hooks and evaluations.</summary>
internal sealed class ProbeEnter : EnterBehaviour
{
    public List<string>? Journal;
    public int Evaluations;

    public override void UpdateState()
    {
        Evaluations++;
        base.UpdateState();
    }

    protected override void OnEnter() => Journal?.Add($"{BehaviorName}:Enter");
    protected override void OnExit() => Journal?.Add($"{BehaviorName}:Exit");
}

/// <summary>
/// Builds a graph on one inactive object (controller, entry, any-state and the nodes a test adds), then makes it
/// live in one go, as a scene load does, so the controller's creation sees every node in place.
/// </summary>
internal sealed class GraphFixture
{
    public GraphFixture(GameTestHost test, string name = "Enemy", bool listEnterAndAnyState = true)
    {
        Test = test;
        Object = test.Host.CreateObject(name);
        Object.SetActive(false);
        Controller = Object.AddComponent<BehaviourController>();
        Enter = Object.AddComponent<ProbeEnter>();
        Enter.BehaviorName = "Enter";
        Enter.Journal = Journal;
        AnyState = Object.AddComponent<ProbeAnyState>();
        AnyState.BehaviorName = "AnyState";
        AnyState.Journal = Journal;
        if (listEnterAndAnyState)
        {
            Controller.Behaviours.Add(Enter);
            Controller.Behaviours.Add(AnyState);
        }
    }

    public GameTestHost Test { get; }
    public SceneObject Object { get; }
    public BehaviourController Controller { get; }
    public ProbeEnter Enter { get; }
    public ProbeAnyState AnyState { get; }
    public List<string> Journal { get; } = new();

    public T Node<T>(string name, bool listed = true) where T : BaseBehaviour, new()
    {
        var node = Object.AddComponent<T>();
        node.BehaviorName = name;
        switch (node)
        {
            case ProbeNode probe: probe.Journal = Journal; break;
            case ProbeExit exit: exit.Journal = Journal; break;
        }
        if (listed)
            Controller.Behaviours.Add(node);
        return node;
    }

    public ProbeNode Node(string name, bool listed = true) => Node<ProbeNode>(name, listed);

    public BehaviourControllerParameter Parameter(string name, ParametrType type)
    {
        var parameter = new BehaviourControllerParameter(name, type);
        Controller.Parameters.Add(parameter);
        return parameter;
    }

    /// <summary>
    /// A connection from <paramref name="from"/> to <paramref name="to"/> with the defaults of a new one (every
    /// switch set), appended to the source's list before the graph is live.
    /// </summary>
    public BehaviourConnection Connect(BaseBehaviour from, BaseBehaviour to, Action<BehaviourConnection>? configure = null)
    {
        var connection = new BehaviourConnection(to, from, from.Connections.Count, null);
        configure?.Invoke(connection);
        from.Connections.Add(connection);
        return connection;
    }

    /// <summary>
    /// A condition on the parameter of that name, stored as a graph stores it: a copy carrying the name (and
    /// whatever value the copy holds), which binding replaces with the controller's own parameter.
    /// </summary>
    public static Condition When(BehaviourConnection connection, string parameter, ParametrType type, ConditionEquals comparison, Action<Condition> target)
    {
        var condition = connection.Add(new BehaviourControllerParameter(parameter, type));
        condition.ConditionEquals = comparison;
        target(condition);
        return condition;
    }

    public static Condition WhenBool(BehaviourConnection connection, string parameter, bool value) =>
        When(connection, parameter, ParametrType.Bool, ConditionEquals.Equals, c => c.TargetBool = value);

    public void Start() => Object.SetActive(true);

    /// <summary>Journal lines since the last call.</summary>
    public List<string> Take()
    {
        var lines = new List<string>(Journal);
        Journal.Clear();
        return lines;
    }
}
