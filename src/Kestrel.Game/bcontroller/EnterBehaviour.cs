namespace BController.BaseBehaviours;

/// <summary>The graph's entry: its controller switches it on at creation.</summary>
public class EnterBehaviour : BaseBehaviour
{
}
