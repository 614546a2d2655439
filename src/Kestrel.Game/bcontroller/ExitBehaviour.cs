namespace BController.BaseBehaviours;

/// <summary>A node that switches itself off as soon as it is entered: the end of a branch.</summary>
public class ExitBehaviour : BaseBehaviour
{
    protected override void OnEnter() => Deactivate();
}
