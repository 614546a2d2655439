using System.Collections;

namespace Kestrel.Move;

/// <summary>
/// A hand-written frame-task routine that is started again instead of made anew, so a job run over and over
/// (a web's shot, release, flight and reel-back) allocates nothing. It is busy from <see cref="Start"/> until
/// it ends or its owner says the task it ran in was stopped, and must not be rewound while busy: a task still
/// alive may step it.
/// </summary>
internal abstract class RewindableRoutine : IEnumerator
{
    protected int _state;

    public bool IsBusy { get; private set; }

    public object? Current { get; protected set; }

    public abstract bool MoveNext();

    /// <summary>Frees the routine to be started again; the task it ran in has been stopped.</summary>
    public void Abandon()
    {
        IsBusy = false;
        _state = -1;
        Current = null;
    }

    public void Reset() => throw new NotSupportedException("a rewindable routine is started again by its owner");

    /// <summary>Rewinds to the first step and marks the routine busy.</summary>
    protected void Start()
    {
        _state = 0;
        Current = null;
        IsBusy = true;
    }

    /// <summary>Ends the run, so the routine may be handed out again; returns false for MoveNext to return.</summary>
    protected virtual bool Done()
    {
        Abandon();
        return false;
    }
}
