using System.Collections;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Tasks;

/// <summary>
/// Runs frame tasks and delayed calls. Each kind of wait has its own queue, resumed at its point of the
/// frame; a task that waits again while its queue is being resumed lands in the next round of that queue.
/// Queue entries carry the run of the task they were made for: a stopped task's entry stays queued until
/// its queue comes round and is then dropped, and must not step the handle if it was started again meanwhile.
/// </summary>
internal sealed class FrameTaskScheduler
{
    private readonly EngineHost _host;
    private List<Entry> _nextFrame = new();
    private List<Entry> _seconds = new();
    private List<Entry> _physicsStep = new();
    private List<Entry> _endOfFrame = new();
    private List<Entry> _batch = new();
    private readonly Stack<FrameTask> _spareNested = new();
    private List<DelayedCall> _calls = new();
    private List<DelayedCall> _callBatch = new();

    public FrameTaskScheduler(EngineHost host) => _host = host;

    private long Frame => _host.Clock.FrameCount;

    public FrameTask Start(Component owner, IEnumerator routine) => Start(owner, routine, reuse: null);

    /// <summary>Starts a task, on the given handle of an earlier task of the same component if there is one (stopped first if it still runs).</summary>
    public FrameTask Start(Component owner, IEnumerator routine, FrameTask? reuse)
    {
        ArgumentNullException.ThrowIfNull(routine);
        FrameTask task;
        if (reuse == null)
            task = new FrameTask(owner, routine, parent: null);
        else
        {
            if (reuse.IsNested || reuse.Owner != owner)
                throw new ArgumentException("Only a task started on this component can be started again", nameof(reuse));
            Stop(reuse);
            reuse.Restart(owner, routine, parent: null);
            task = reuse;
        }
        if (owner.IsDestroyed || owner.OwnerOrNull is not { IsLive: true, ActiveInHierarchy: true })
        {
            _host.Lifecycle.Refuse($"Cannot start a frame task on {owner.GetType().FullName} of '{owner.OwnerOrNull?.Name}': the object is inactive or destroyed");
            task.IsRunning = false;
            Ended(task);
            return task;
        }
        Track(task);
        Step(task);
        return task;
    }

    /// <summary>A handle that runs nothing yet, with room made for it (and one more) in its component's list of running tasks.</summary>
    public FrameTask Idle(Component owner)
    {
        var running = owner.RunningTasks ??= new List<FrameTask>();
        running.Capacity = Math.Max(4, running.Capacity + 1);
        return FrameTask.Idle(owner);
    }

    private static void Track(FrameTask task) => (task.Owner.RunningTasks ??= new List<FrameTask>()).Add(task);

    public void Stop(FrameTask task)
    {
        if (!task.IsRunning)
            return;
        task.IsRunning = false;
        task.Owner.RunningTasks?.Remove(task);
        Ended(task);
        if (task.IsNested)
            Recycle(task);
    }

    /// <summary>A routine's run goes back to its routine once the task it ran in is over, however it ended.</summary>
    private static void Ended(FrameTask task) => (task.Routine as RoutineRun)?.TaskStopped();

    public void StopAll(Component owner)
    {
        var tasks = owner.RunningTasks;
        if (tasks == null)
            return;
        for (int i = 0; i < tasks.Count; i++)
        {
            var task = tasks[i];
            task.IsRunning = false;
            Ended(task);
            if (task.IsNested)
                Recycle(task);
        }
        tasks.Clear();
    }

    // An ended nested task is only referred to by stale queue entries (told apart by its run), by its stopped
    // parent's WaitingOnChild (never stepped again, or reset when that handle is started again) and by a Step
    // still on the stack (which checks the run before touching the task again).
    private void Recycle(FrameTask task)
    {
        task.Clear();
        _spareNested.Push(task);
    }

    private FrameTask NewNested(FrameTask parent, IEnumerator routine)
    {
        if (_spareNested.Count == 0)
            return new FrameTask(parent.Owner, routine, parent);
        var task = _spareNested.Pop();
        task.Restart(parent.Owner, routine, parent);
        return task;
    }

    /// <summary>Ends every task and drops every pending delayed call of a component (on destruction or deactivation).</summary>
    public void CancelEverything(Component owner)
    {
        StopAll(owner);
        owner.CancelEpoch++;
    }

    /// <summary>Advances a task by one step: runs it to its next wait, then queues it for that wait.</summary>
    private void Step(FrameTask task)
    {
        if (!task.IsRunning)
            return;
        // The routine may stop this task, and a stopped nested task may be handed out again before MoveNext
        // returns; what this step goes on with is read now and checked against the run afterwards.
        var routine = task.Routine;
        var owner = task.Owner;
        int run = task.Run;
        object? yielded;
        try
        {
            if (!routine.MoveNext())
            {
                if (task.Run == run)
                    Finish(task);
                return;
            }
            yielded = routine.Current;
        }
        catch (Exception exception)
        {
            _host.Lifecycle.ReportException(owner, "frame task", exception);
            if (task.Run == run)
                Abort(task);
            return;
        }
        if (task.IsRunning && task.Run == run)
            Enqueue(task, yielded);
        else if (yielded is WaitSeconds stale)
            Wait.Recycle(stale);
    }

    private void Enqueue(FrameTask task, object? yielded)
    {
        task.WaitStartedFrame = Frame;
        var entry = new Entry(task, task.Run);
        switch (yielded)
        {
            case null:
                _nextFrame.Add(entry);
                break;
            case WaitSeconds seconds:
                task.WakeTime = _host.Clock.PreciseTime + Math.Max(0f, seconds.Duration);
                Wait.Recycle(seconds);
                _seconds.Add(entry);
                break;
            case IEnumerator nested:
                var child = NewNested(task, nested);
                task.WaitingOnChild = child;
                Track(child);
                Step(child);
                break;
            default:
                if (ReferenceEquals(yielded, Wait.PhysicsStep))
                    _physicsStep.Add(entry);
                else if (ReferenceEquals(yielded, Wait.EndOfFrame))
                    _endOfFrame.Add(entry);
                else
                    _nextFrame.Add(entry); // anything else is read as "next frame"
                break;
        }
    }

    private void Finish(FrameTask task)
    {
        var parent = task.Parent;
        Stop(task);
        if (parent != null && parent.IsRunning && parent.WaitingOnChild == task)
        {
            parent.WaitingOnChild = null;
            Step(parent);
        }
    }

    /// <summary>A task that threw ends, and so does every sequence waiting on it: the exception ended the whole call chain.</summary>
    private void Abort(FrameTask task)
    {
        var parent = task.Parent;
        Stop(task);
        if (parent != null && parent.IsRunning && parent.WaitingOnChild == task)
            Abort(parent);
    }

    /// <summary>Resumes the tasks waiting for a physics step; called after each step's contact hooks.</summary>
    public void ResumePhysicsStep() => ResumeAll(ref _physicsStep);

    /// <summary>Resumes the tasks waiting for the end of the frame.</summary>
    public void ResumeEndOfFrame() => ResumeAll(ref _endOfFrame);

    private void ResumeAll(ref List<Entry> queue)
    {
        (queue, _batch) = (_batch, queue);
        for (int i = 0; i < _batch.Count; i++)
        {
            var entry = _batch[i];
            if (entry.IsLive)
                Step(entry.Task);
        }
        _batch.Clear();
    }

    /// <summary>Resumes next-frame waits and elapsed seconds waits begun in an earlier frame, then runs due delayed calls.</summary>
    public void ResumeFrameWaits()
    {
        long frame = Frame;
        double now = _host.Clock.PreciseTime;

        (_nextFrame, _batch) = (_batch, _nextFrame);
        for (int i = 0; i < _batch.Count; i++)
        {
            var entry = _batch[i];
            if (!entry.IsLive)
                continue;
            if (entry.Task.WaitStartedFrame < frame)
                Step(entry.Task);
            else
                _nextFrame.Add(entry);
        }
        _batch.Clear();

        (_seconds, _batch) = (_batch, _seconds);
        for (int i = 0; i < _batch.Count; i++)
        {
            var entry = _batch[i];
            if (!entry.IsLive)
                continue;
            if (entry.Task.WaitStartedFrame < frame && entry.Task.WakeTime <= now)
                Step(entry.Task);
            else
                _seconds.Add(entry);
        }
        _batch.Clear();

        RunDueCalls(frame, now);
    }

    public void CallLater(Component owner, Action action, float seconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (owner.IsDestroyed || owner.OwnerOrNull is not { IsLive: true })
            return;
        _calls.Add(new DelayedCall(owner, action, _host.Clock.PreciseTime + Math.Max(0f, seconds), Frame, owner.CancelEpoch));
    }

    private void RunDueCalls(long frame, double now)
    {
        (_calls, _callBatch) = (_callBatch, _calls);
        for (int i = 0; i < _callBatch.Count; i++)
        {
            var call = _callBatch[i];
            if (call.Owner.IsDestroyed || call.Owner.CancelEpoch != call.Epoch)
                continue;
            if (call.ScheduledFrame >= frame || call.WakeTime > now)
            {
                _calls.Add(call);
                continue;
            }
            try
            {
                call.Action();
            }
            catch (Exception exception)
            {
                _host.Lifecycle.ReportException(call.Owner, "delayed call", exception);
            }
        }
        _callBatch.Clear();
    }

    /// <summary>Every queued wait and delayed call, stale ones included until their queue comes round (tests).</summary>
    public int QueuedCount => _nextFrame.Count + _seconds.Count + _physicsStep.Count + _endOfFrame.Count + _calls.Count;

    /// <summary>A queued wait of one run of a task; it is stale once that run has ended.</summary>
    private readonly record struct Entry(FrameTask Task, int Run)
    {
        public bool IsLive => Task.IsRunning && Task.Run == Run;
    }

    private readonly record struct DelayedCall(Component Owner, Action Action, double WakeTime, long ScheduledFrame, int Epoch);
}
