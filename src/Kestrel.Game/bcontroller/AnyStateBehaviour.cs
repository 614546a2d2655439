namespace BController.BaseBehaviours;

/// <summary>A node that stays on whatever its connections do, so its edges are tested from every state.</summary>
public class AnyStateBehaviour : BaseBehaviour
{
    public override void UpdateState()
    {
        IsActive = true;
        base.UpdateState();
        IsActive = true;
    }
}
