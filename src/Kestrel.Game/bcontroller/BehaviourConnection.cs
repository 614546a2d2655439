using System.Runtime.CompilerServices;
using BController.BaseBehaviours;
using Kestrel.Engine.Core;

namespace BController;

/// <summary>
/// A directed edge of a behaviour graph, held in the outgoing list of the node it leaves. Its four switches
/// say what firing does; its conditions must all pass for it to fire.
/// </summary>
public class BehaviourConnection
{
    public BaseBehaviour InputBehaviour = null!;
    public BaseBehaviour? OutputBehaviour;
    public ActionList? OutEvent;
    public bool DeactivateOnExit = true;
    public bool StopCheck = true;
    public bool ActivateNext = true;
    public bool MoveIfBehaviourEqualsActivation = true;
    public int Num;
    public List<Condition> Conditions = new();
    private BehaviourController? _behaviourController;
    public string InstanceID = "";

    public BehaviourConnection(BaseBehaviour input, BaseBehaviour? output, int num, ActionList? outEvent)
    {
        InputBehaviour = input;
        OutputBehaviour = output;
        Num = num;
        OutEvent = outEvent;
    }

    /// <summary>For content files: the switches start set and the condition list empty, as for a new connection.</summary>
    private BehaviourConnection()
    {
    }

    public BehaviourController? Controller => _behaviourController;

    /// <summary>
    /// Whether the connection may fire now. Unless <see cref="MoveIfBehaviourEqualsActivation"/> is set, a target
    /// already in the state firing would give it blocks the connection; then every condition must pass, in order.
    /// </summary>
    public bool Check()
    {
        if (!MoveIfBehaviourEqualsActivation && InputBehaviour.IsActive == ActivateNext)
            return false;
        var conditions = Conditions;
        if (conditions == null)
            return true;
        for (int i = 0; i < conditions.Count; i++)
            if (!conditions[i].Check())
                return false;
        return true;
    }

    /// <summary>Binds every condition, in order, to the controller's parameter of its name.</summary>
    public void SetController(BehaviourController controller)
    {
        _behaviourController = controller;
        var conditions = Conditions ??= new List<Condition>();
        for (int i = 0; i < conditions.Count; i++)
            conditions[i].SetController(controller);
    }

    /// <summary>Appends a condition on <paramref name="parameter"/> with its type's default target and <see cref="ConditionEquals.Equals"/>.</summary>
    public Condition Add(BehaviourControllerParameter parameter)
    {
        var condition = new Condition(parameter);
        (Conditions ??= new List<Condition>()).Add(condition);
        return condition;
    }

    /// <summary>Takes this connection out of its source node's list.</summary>
    public void Remove() => OutputBehaviour?.RemoveConnection(this);

    /// <summary>
    /// A non-empty <see cref="InstanceID"/> decides alone. Otherwise two connections are equal when their nodes'
    /// names, switches and numbers match, they lead to the same node object, and they carry the same number
    /// (at least one) of conditions whose first ones name the same parameter.
    /// </summary>
    public override bool Equals(object? obj)
    {
        if (obj is not BehaviourConnection other)
            return false;
        if (!string.IsNullOrEmpty(InstanceID))
            return InstanceID == other.InstanceID;
        if (OutputBehaviour?.BehaviorName != other.OutputBehaviour?.BehaviorName)
            return false;
        if (InputBehaviour?.BehaviorName != other.InputBehaviour?.BehaviorName)
            return false;
        if (DeactivateOnExit != other.DeactivateOnExit || StopCheck != other.StopCheck || ActivateNext != other.ActivateNext
            || MoveIfBehaviourEqualsActivation != other.MoveIfBehaviourEqualsActivation || Num != other.Num)
            return false;
        if (!ReferenceEquals(InputBehaviour, other.InputBehaviour))
            return false;
        int count = Conditions?.Count ?? 0;
        if (count == 0 || count != (other.Conditions?.Count ?? 0))
            return false;
        return Conditions![0].Parameter?.Name == other.Conditions![0].Parameter?.Name;
    }

    /// <summary>Identity, not the fields: a connection keeps its hash while it is edited.</summary>
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}
