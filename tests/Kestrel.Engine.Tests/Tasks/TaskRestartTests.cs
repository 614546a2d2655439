/*
 * Exercises starting a task on a handle that an earlier run has already used, while the stopped
 * run's entry may still sit in the scheduler's queue. The tests take a host and a component from
 * Setup, start Steps routines on it, advance frames and read the counters. A control routine
 * started alongside with the same wait tells how many steps one run should make, so a run stepped
 * through two entries shows up as a difference. The last test also demands that repeated restarts
 * allocate nothing on the calling thread.
 */
using System.Collections;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Tasks;

/// <summary>Starting a task again on the handle of an earlier one, and the pooled tasks of nested sequences.</summary>
[Collection(AllocationCounting.Name)]
public class TaskRestartTests
{
    /// <summary>
    /// Has no behaviour of its own; tasks need a component to be started on and stopped through.
    /// </summary>
    private sealed class Runner : Component
    {
    }

    /// <summary>
    /// A rewindable routine: counts its steps, waits <see cref="Wait"/> between them and, if it has a
    /// <see cref="Child"/>, runs it nested at step <see cref="ChildAt"/>. Ends after <see cref="Length"/> steps.
    /// </summary>
    private sealed class Steps : IEnumerator
    {
        public object? Wait;
        /// <summary>
        /// The default is endless in practice: the task goes on until something stops it.
        /// </summary>
        public int Length = int.MaxValue;
        public IEnumerator? Child;
        public int ChildAt = 1;
        /// <summary>
        /// Running total of steps. Rewind leaves it alone, so it adds up over restarts.
        /// </summary>
        public int Count;
        /// <summary>
        /// Set by the MoveNext call after the last step, so it is still false while the last wait
        /// is pending.
        /// </summary>
        public bool Ended;
        public Action? OnStep;
        private int _at;

        public object? Current { get; private set; }

        public Steps Rewind()
        {
            _at = 0;
            Ended = false;
            return this;
        }

        public bool MoveNext()
        {
            if (_at >= Length)
            {
                Ended = true;
                return false;
            }
            Count++;
            OnStep?.Invoke();
            // Chosen after OnStep has run, so a callback that stops this routine's own task still
            // leaves a wait in Current when the step returns. With ChildAt 1 the first step yields
            // Wait and the second yields Child.
            Current = _at == ChildAt && Child != null ? Child : Wait;
            _at++;
            return true;
        }

        public void Reset() => Rewind();
    }

    private static (TestHost T, Runner R) Setup()
    {
        var t = new TestHost();
        var runner = t.Create("Runner").AddComponent<Runner>();
        t.Frame();
        return (t, runner);
    }

    private static object? WaitOf(string kind) => kind switch
    {
        "next frame" => null,
        "end of frame" => Wait.EndOfFrame,
        "physics step" => Wait.PhysicsStep,
        _ => "seconds",
    };

    /// <summary>
    /// Wait.Seconds is called anew for each yield; the other kinds come straight from WaitOf.
    /// </summary>
    private static object? Yield(string kind) => kind == "seconds" ? Wait.Seconds(0f) : WaitOf(kind);

    [Theory]
    [InlineData("next frame")]
    [InlineData("end of frame")]
    [InlineData("physics step")]
    [InlineData("seconds")]
    public void A_handle_started_again_while_its_stopped_run_is_still_queued_steps_once_per_wait(string kind)
    {
        var (t, runner) = Setup();
        var old = new Steps();
        var fresh = new Steps();
        var control = new Steps();
        IEnumerator Loop(Steps counter)
        {
            while (true)
            {
                counter.MoveNext();
                yield return Yield(kind);
            }
        }
        // StartTask runs the routine up to its first yield at once, which is the single step
        // expected of the old counter below.
        var handle = runner.StartTask(Loop(old));
        runner.StopAllTasks();
        var again = runner.StartTask(Loop(fresh), handle);
        var controlHandle = runner.StartTask(Loop(control));
        t.Frame(10);
        Assert.Same(handle, again);
        Assert.True(again.IsRunning);
        Assert.Equal(1, old.Count);
        // Without this floor the comparison with the control would also pass if both had stalled
        // after their first step.
        Assert.True(fresh.Count > 5);
        Assert.Equal(control.Count, fresh.Count);

        // Started again while it runs: the running one is stopped first and never steps again.
        int before = fresh.Count;
        runner.StartTask(Loop(new Steps()), handle);
        t.Frame(10);
        Assert.Equal(before, fresh.Count);
        Assert.True(controlHandle.IsRunning);
    }

    [Fact]
    public void A_handle_of_another_component_is_refused_and_an_inactive_object_does_not_run_the_new_start()
    {
        var (t, runner) = Setup();
        var other = t.Create("Other").AddComponent<Runner>();
        var handle = other.StartTask(new Steps { Wait = null });
        // The refusal must leave the handle untouched: the other component's task has to be
        // running still.
        Assert.Throws<ArgumentException>(() => runner.StartTask(new Steps(), handle));
        Assert.True(handle.IsRunning);

        var mine = runner.StartTask(new Steps { Wait = null });
        runner.Owner.SetActive(false);
        var steps = new Steps();
        // On an inactive object the call still returns the handle, but the earlier run is over,
        // the new routine takes no step and one error is logged.
        Assert.Same(mine, runner.StartTask(steps, mine));
        Assert.False(mine.IsRunning);
        Assert.Equal(0, steps.Count);
        Assert.Single(t.Errors);
    }

    [Fact]
    public void A_nested_sequence_stopped_mid_flight_never_steps_again_once_its_task_is_handed_to_a_new_sequence()
    {
        var (t, runner) = Setup();
        var firstChild = new Steps { Wait = Wait.PhysicsStep };
        // ChildAt is 1 here, so the outer routine waits once before its child starts.
        var handle = runner.StartTask(new Steps { Wait = Wait.PhysicsStep, Child = firstChild });
        t.Frame(3);
        Assert.True(firstChild.Count > 1);
        int stoppedAt = firstChild.Count;
        runner.StopAllTasks();

        // The new sequence's nested child takes the stopped child's pooled task while that task's old entry is
        // still queued: stepped through both entries, it would run twice per physics step.
        var secondChild = new Steps { Wait = Wait.PhysicsStep, Length = 4 };
        // ChildAt 0 makes the nested child start within StartTask itself, before any frame can
        // clear the old queue entry.
        var second = new Steps { Wait = Wait.PhysicsStep, Child = secondChild, ChildAt = 0, Length = 2 };
        runner.StartTask(second, handle);
        var control = new Steps { Wait = Wait.PhysicsStep, Length = 4 };
        runner.StartTask(control);
        for (int frame = 0; frame < 20; frame++)
        {
            t.Frame();
            // Compared in every frame because both end at four steps: a child stepped twice per
            // physics step would reach the same total, only sooner.
            Assert.Equal(control.Count, secondChild.Count);
        }
        Assert.Equal(stoppedAt, firstChild.Count);
        Assert.True(secondChild.Ended);
        Assert.True(second.Ended);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void A_nested_sequence_that_stops_everything_and_starts_a_new_nested_run_leaves_only_the_new_run_going()
    {
        // The stopped child's task goes back to the pool inside its own step and is taken by the new start
        // before that step returns: the step must not queue the new run with the old routine's wait.
        var (t, runner) = Setup();
        var replacementChild = new Steps { Wait = Wait.PhysicsStep };
        var replacement = new Steps { Wait = null, Child = replacementChild, ChildAt = 0 };
        var control = new Steps { Wait = Wait.PhysicsStep };
        var child = new Steps { Wait = Wait.EndOfFrame };
        FrameTask? handle = null;
        // Acts inside the child's second step. The handle is set by then, because the outer
        // routine's first step only yields null and the child starts in a later frame.
        child.OnStep = () =>
        {
            if (child.Count != 2)
                return;
            runner.StopAllTasks();
            handle = runner.StartTask(replacement, handle);
            runner.StartTask(control);
        };
        var outer = new Steps { Wait = null, Child = child };
        handle = runner.StartTask(outer);
        t.Frame(12);
        Assert.Equal(2, child.Count);
        Assert.Equal(2, outer.Count);
        // The replacement yields its endless child on its first step, so it never gets to a
        // second.
        Assert.Equal(1, replacement.Count);
        Assert.True(control.Count > 5);
        Assert.Equal(control.Count, replacementChild.Count);
        Assert.True(handle!.IsRunning);
    }

    [Fact]
    public void Restarting_a_job_with_a_nested_sequence_on_one_handle_allocates_nothing()
    {
        var (t, runner) = Setup();
        var child = new Steps { Wait = Wait.PhysicsStep, Length = 2 };
        var job = new Steps { Wait = Wait.PhysicsStep, Child = child };
        FrameTask? handle = null;
        // Stops before rewinding, so neither routine is reset while its task is live. The same two
        // routines and the same handle serve all cycles, since new ones would show up in the byte
        // count.
        void Cycle(int frames)
        {
            runner.StopAllTasks();
            child.Rewind();
            handle = runner.StartTask(job.Rewind(), handle);
            t.Frame(frames);
        }
        // The warm-up creates the handle and lets pools and queues reach their size. Running 0 to
        // 3 frames stops the job at different depths; with 0 its child has not started yet.
        for (int i = 0; i < 20; i++)
            Cycle(i % 4);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
            Cycle(i % 4);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Proves that the nested child really ran in these cycles; the total includes the warm-up.
        Assert.True(child.Count > 200);
    }
}
