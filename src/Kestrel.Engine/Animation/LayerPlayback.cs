namespace Kestrel.Engine.Animation;

/// <summary>
/// Where one layer of a running machine is: its current state and normalised time, the state fading out
/// under a cross-fade, and the exit callbacks owed by a state that was cut off by <see cref="AnimationStateMachine.Play"/>.
/// </summary>
internal sealed class LayerPlayback
{
    public LayerPlayback(GraphLayer graph, StateCallback[][] callbacks)
    {
        Graph = graph;
        Callbacks = callbacks;
        Reset();
    }

    public GraphLayer Graph { get; }
    public StateCallback[][] Callbacks { get; set; }

    public float Weight;
    public int Current;
    public double CurrentTime;
    public bool CurrentEntered;

    public bool Fading;
    public int Previous;
    public double PreviousTime;
    public float FadeElapsed;
    public float FadeDuration;

    public int PendingExitA = -1;
    public double PendingExitATime;
    public int PendingExitB = -1;
    public double PendingExitBTime;

    /// <summary>Back to the default state at time 0, not yet entered, at the asset's weight.</summary>
    public void Reset()
    {
        Weight = Graph.Weight;
        Current = Graph.DefaultState;
        CurrentTime = 0;
        CurrentEntered = false;
        Fading = false;
        PendingExitA = -1;
        PendingExitB = -1;
    }

    /// <summary>Remembers that a state cut off by a play owes its exit callbacks at the next update.</summary>
    public void OweExit(int state, double time)
    {
        if (PendingExitA < 0)
        {
            PendingExitA = state;
            PendingExitATime = time;
        }
        else if (PendingExitB < 0)
        {
            PendingExitB = state;
            PendingExitBTime = time;
        }
    }

    /// <summary>Share of the current state in the blend: the fade's progress, or 1 outside a fade.</summary>
    public float CurrentShare => Fading ? Math.Clamp(FadeElapsed / FadeDuration, 0f, 1f) : 1f;
}
