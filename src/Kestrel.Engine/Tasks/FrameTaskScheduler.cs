using System.Collections;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Tasks;

/// <summary>
/// Runs frame tasks and delayed calls. Each kind of wait has its own queue, resumed at its point of the
/// frame; a task that waits again while its queue is being resumed lands in the next round of that queue.
/// </summary>
internal sealed class FrameTaskScheduler
{
    private readonly EngineHost _host;
    private List<FrameTask> _nextFrame = new();
    private List<FrameTask> _seconds = new();
    private List<FrameTask> _physicsStep = new();
    private List<FrameTask> _endOfFrame = new();
    private List<FrameTask> _batch = new();
    private List<DelayedCall> _calls = new();
    private List<DelayedCall> _callBatch = new();

    public FrameTaskScheduler(EngineHost host) => _host = host;

    private long Frame => _host.Clock.FrameCount;

    public FrameTask Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(owner, routine, parent: null);
        if (owner.IsDestroyed || owner.OwnerOrNull is not { IsLive: true, ActiveInHierarchy: true })
        {
            _host.Lifecycle.Refuse($"Cannot start a frame task on {owner.GetType().FullName} of '{owner.OwnerOrNull?.Name}': the object is inactive or destroyed");
            task.IsRunning = false;
            return task;
        }
        Track(task);
        Step(task);
        return task;
    }

    private static void Track(FrameTask task) => (task.Owner.RunningTasks ??= new List<FrameTask>()).Add(task);

    public void Stop(FrameTask task)
    {
        if (!task.IsRunning)
            return;
        task.IsRunning = false;
        task.Owner.RunningTasks?.Remove(task);
    }

    public void StopAll(Component owner)
    {
        var tasks = owner.RunningTasks;
        if (tasks == null)
            return;
        for (int i = 0; i < tasks.Count; i++)
            tasks[i].IsRunning = false;
        tasks.Clear();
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
        object? yielded;
        try
        {
            if (!task.Routine.MoveNext())
            {
                Finish(task);
                return;
            }
            yielded = task.Routine.Current;
        }
        catch (Exception exception)
        {
            _host.Lifecycle.ReportException(task.Owner, "frame task", exception);
            Abort(task);
            return;
        }
        if (task.IsRunning)
            Enqueue(task, yielded);
        else if (yielded is WaitSeconds stale)
            Wait.Recycle(stale);
    }

    private void Enqueue(FrameTask task, object? yielded)
    {
        task.WaitStartedFrame = Frame;
        switch (yielded)
        {
            case null:
                _nextFrame.Add(task);
                break;
            case WaitSeconds seconds:
                task.WakeTime = _host.Clock.PreciseTime + Math.Max(0f, seconds.Duration);
                Wait.Recycle(seconds);
                _seconds.Add(task);
                break;
            case IEnumerator nested:
                var child = new FrameTask(task.Owner, nested, task);
                task.WaitingOnChild = child;
                Track(child);
                Step(child);
                break;
            default:
                if (ReferenceEquals(yielded, Wait.PhysicsStep))
                    _physicsStep.Add(task);
                else if (ReferenceEquals(yielded, Wait.EndOfFrame))
                    _endOfFrame.Add(task);
                else
                    _nextFrame.Add(task); // anything else is read as "next frame"
                break;
        }
    }

    private void Finish(FrameTask task)
    {
        Stop(task);
        var parent = task.Parent;
        if (parent != null && parent.IsRunning && parent.WaitingOnChild == task)
        {
            parent.WaitingOnChild = null;
            Step(parent);
        }
    }

    /// <summary>A task that threw ends, and so does every sequence waiting on it: the exception ended the whole call chain.</summary>
    private void Abort(FrameTask task)
    {
        Stop(task);
        var parent = task.Parent;
        if (parent != null && parent.IsRunning && parent.WaitingOnChild == task)
            Abort(parent);
    }

    /// <summary>Resumes the tasks waiting for a physics step; called after each step's contact hooks.</summary>
    public void ResumePhysicsStep() => ResumeAll(ref _physicsStep);

    /// <summary>Resumes the tasks waiting for the end of the frame.</summary>
    public void ResumeEndOfFrame() => ResumeAll(ref _endOfFrame);

    private void ResumeAll(ref List<FrameTask> queue)
    {
        (queue, _batch) = (_batch, queue);
        for (int i = 0; i < _batch.Count; i++)
            Step(_batch[i]);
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
            var task = _batch[i];
            if (!task.IsRunning)
                continue;
            if (task.WaitStartedFrame < frame)
                Step(task);
            else
                _nextFrame.Add(task);
        }
        _batch.Clear();

        (_seconds, _batch) = (_batch, _seconds);
        for (int i = 0; i < _batch.Count; i++)
        {
            var task = _batch[i];
            if (!task.IsRunning)
                continue;
            if (task.WaitStartedFrame < frame && task.WakeTime <= now)
                Step(task);
            else
                _seconds.Add(task);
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

    /// <summary>Counts of tasks waiting in each queue (diagnostics and tests).</summary>
    public (int NextFrame, int Seconds, int PhysicsStep, int EndOfFrame, int Calls) QueueSizes =>
        (_nextFrame.Count, _seconds.Count, _physicsStep.Count, _endOfFrame.Count, _calls.Count);

    private readonly record struct DelayedCall(Component Owner, Action Action, double WakeTime, long ScheduledFrame, int Epoch);
}
