using Kestrel.Engine.Animation;

namespace Kestrel.Traps;

/// <summary>
/// On the spinning state of a saw's animator: the saw is busy ("IsFree" false) while the state plays; when the
/// animator leaves it, the saw is free again and its animation freezes where it stopped.
/// </summary>
public sealed class SawAnimationStateBehaviour : StateCallback
{
    public const string IsFree = "IsFree";

    public override void OnEnter(AnimationStateMachine machine, in StateInfo state, int layer) => machine.SetBool(IsFree, false);

    public override void OnExit(AnimationStateMachine machine, in StateInfo state, int layer)
    {
        machine.SetBool(IsFree, true);
        machine.Speed = 0f;
    }
}
