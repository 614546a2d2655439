namespace BController.BaseBehaviours;

/// <summary>The base of the node that holds a graph's shared working values; nodes reach it through their controller.</summary>
public abstract class BehaviourVariables : BaseBehaviour
{
}
