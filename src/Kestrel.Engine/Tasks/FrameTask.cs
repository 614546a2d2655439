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
    internal FrameTask(Component owner, IEnumerator routine, FrameTask? parent)
    {
        Owner = owner;
        Routine = routine;
        Parent = parent;
    }

    /// <summary>The component the task was started on.</summary>
    public Component Owner { get; }

    /// <summary>True until the task returns, is stopped, throws or its object is destroyed or deactivated.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator Routine { get; }

    /// <summary>The task that runs this one nested, if any. A stopped parent does not stop a running child.</summary>
    internal FrameTask? Parent { get; }

    /// <summary>The nested sequence this task is waiting on, if any.</summary>
    internal FrameTask? WaitingOnChild { get; set; }

    /// <summary>The frame in which the task started its current wait.</summary>
    internal long WaitStartedFrame { get; set; }

    /// <summary>The scaled time at which a seconds wait ends.</summary>
    internal double WakeTime { get; set; }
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
