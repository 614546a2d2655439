using System.Collections;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Tasks;

/// <summary>
/// A running frame task: a C# iterator started on a component. Each value it yields says what it waits for
/// (see <see cref="Wait"/>); yielding another iterator runs that sequence nested, as a child task of the same
/// component, and resumes this one when the child ends.
/// </summary>
public sealed class FrameTask
{
    private Component? _owner;

    internal FrameTask(Component owner, IEnumerator routine, FrameTask? parent)
    {
        _owner = owner;
        Routine = routine;
        Parent = parent;
        IsNested = parent != null;
    }

    /// <summary>The component the task was started on.</summary>
    public Component Owner => _owner!;

    /// <summary>True until the task returns, is stopped, throws or its object is destroyed or deactivated.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator Routine { get; private set; }

    /// <summary>The task that runs this one nested, if any. A stopped parent does not stop a running child.</summary>
    internal FrameTask? Parent { get; private set; }

    /// <summary>
    /// True for the tasks the scheduler makes for nested sequences. Nobody outside holds them, so they go back
    /// to its pool as soon as they end.
    /// </summary>
    internal bool IsNested { get; }

    /// <summary>
    /// Counts the starts of this handle. A queue entry remembers the run it was made in, so an entry left
    /// behind by a stopped run never steps the handle once it has been started again.
    /// </summary>
    internal int Run { get; private set; }

    /// <summary>The nested sequence this task is waiting on, if any.</summary>
    internal FrameTask? WaitingOnChild { get; set; }

    /// <summary>The frame in which the task started its current wait.</summary>
    internal long WaitStartedFrame { get; set; }

    /// <summary>The scaled time at which a seconds wait ends.</summary>
    internal double WakeTime { get; set; }

    /// <summary>A handle of <paramref name="owner"/> that runs nothing until it is started on.</summary>
    internal static FrameTask Idle(Component owner) => new(owner, Ended.Instance, parent: null) { IsRunning = false };

    /// <summary>Makes an ended handle a fresh, running task of <paramref name="routine"/>.</summary>
    internal void Restart(Component owner, IEnumerator routine, FrameTask? parent)
    {
        _owner = owner;
        Routine = routine;
        Parent = parent;
        Run++;
        IsRunning = true;
        WaitingOnChild = null;
        WaitStartedFrame = 0;
        WakeTime = 0;
    }

    /// <summary>Lets go of what a pooled, ended task pointed at, so the pool keeps no destroyed component alive.</summary>
    internal void Clear()
    {
        _owner = null;
        Routine = Ended.Instance;
        Parent = null;
        WaitingOnChild = null;
    }

    private sealed class Ended : IEnumerator
    {
        public static readonly Ended Instance = new();

        public object? Current => null;

        public bool MoveNext() => false;

        public void Reset()
        {
        }
    }
}

/// <summary>The waits a frame task can yield. Yielding null waits for the next frame.</summary>
public static class Wait
{
    [ThreadStatic] private static Stack<WaitSeconds>? t_pool;

    /// <summary>Resume after the next physics step's simulation and contact hooks. Never resumes while paused.</summary>
    public static readonly object PhysicsStep = new WaitMarker("physics step");

    /// <summary>Resume at the end of this frame, after every component's per-frame work and drawing.</summary>
    public static readonly object EndOfFrame = new WaitMarker("end of frame");

    /// <summary>Resume once <paramref name="seconds"/> of scaled game time have passed, at the earliest in the next frame. Yield the result at once; it is recycled.</summary>
    public static object Seconds(float seconds)
    {
        var pool = t_pool ??= new Stack<WaitSeconds>();
        var wait = pool.Count > 0 ? pool.Pop() : new WaitSeconds();
        wait.Duration = seconds;
        return wait;
    }

    internal static void Recycle(WaitSeconds wait) => (t_pool ??= new Stack<WaitSeconds>()).Push(wait);

    private sealed class WaitMarker(string name)
    {
        public override string ToString() => name;
    }
}

/// <summary>A pooled "wait this many scaled seconds" instruction.</summary>
internal sealed class WaitSeconds
{
    public float Duration;
}
