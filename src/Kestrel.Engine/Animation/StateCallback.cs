namespace Kestrel.Engine.Animation;

/// <summary>
/// Game code attached to a state of a state machine asset by type name. Each machine makes its own
/// instance per state when it takes the asset (and again on <see cref="AnimationStateMachine.ResetToDefault"/>),
/// so fields are per machine. All three run inside the animation update, before the pose is applied.
/// </summary>
public abstract class StateCallback
{
    /// <summary>Runs in the update in which the state starts playing, before its first <see cref="OnUpdate"/>.</summary>
    public virtual void OnEnter(AnimationStateMachine machine, in StateInfo state, int layer) { }

    /// <summary>Runs in every update while the state plays (also while it fades out), after its time advanced.</summary>
    public virtual void OnUpdate(AnimationStateMachine machine, in StateInfo state, int layer) { }

    /// <summary>Runs in the update in which the state stops playing: at the end of the fade out of it, or at once for a cut.</summary>
    public virtual void OnExit(AnimationStateMachine machine, in StateInfo state, int layer) { }

    /// <summary>
    /// True for a callback that can put its own fields back as a new one has them: a machine reset then keeps it
    /// (calling <see cref="ResetInPlace"/>) instead of making a new one, so an element reset again and again allocates nothing.
    /// </summary>
    public virtual bool CanResetInPlace => false;

    /// <summary>Called by a machine reset, when <see cref="CanResetInPlace"/> is true: the fields go back to a new callback's.</summary>
    public virtual void ResetInPlace() { }
}

/// <summary>
/// What a state callback learns about its state: the full path ("Base Layer.Hide"), the normalised time
/// (1 per pass; it keeps growing in a looping or finished state), the length of one pass in seconds, and
/// the state's own playback speed from the asset.
/// </summary>
public readonly record struct StateInfo(string FullPath, float NormalizedTime, float Length, float Speed);
