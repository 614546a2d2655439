/*
 * Checks routines, which keep an iterator body alive and use it for run after run where a plain
 * task would need a new one. A component calls Next with the run's arguments, gets a body, and
 * passes it to StartTask, optionally with an old handle to reuse. A body loops forever: it parks
 * at Routine.WaitForStart, does one run, and must get back there without acting once run.Stopped
 * is set. The tests cover reuse, overlapping runs, bodies that break this contract, cloning, and
 * that a warmed-up start allocates no memory.
 */
using System.Collections;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Tasks;

/// <summary>Routines started again and again: one long-lived body per run going on at once.</summary>
[Collection(AllocationCounting.Name)]
public class RoutineTests
{
    /// <summary>
    /// Component with one routine that takes an argument and one that nests it, enough to exercise
    /// reuse, overlap and nesting. Log shows the order of steps, Steps only their number.
    /// </summary>
    private sealed class Counter : Component
    {
        public readonly List<string> Log = new();
        public readonly Routine<int> Counts;
        public readonly Routine Pulls;
        public bool StopSelfAt2;
        /// <summary>A second handle made ahead, as a node makes for an activation beside a pending one.</summary>
        public FrameTask? NewIdleTaskAhead;
        /// <summary>
        /// Turns off the log lines, whose strings and list growth would otherwise count as
        /// allocations in the memory tests.
        /// </summary>
        public bool Quiet;
        public int Steps;

        public Counter()
        {
            Counts = new Routine<int>(CountRuns);
            Pulls = new Routine(PullRuns);
        }

        /// <summary>Counts to its argument, one a frame.</summary>
        private IEnumerator CountRuns(RoutineRun<int> run)
        {
            while (true)
            {
                // Each pass of the outer loop is one run. The arguments are read only after this
                // yield, because they change with every start.
                yield return Routine.WaitForStart;
                int n = run.Args;
                Note(n, 0);
                for (int i = 1; i <= n; i++)
                {
                    yield return null;
                    // Tested right after the yield, before anything is noted, so a body resumed
                    // after a stop leaves for WaitForStart without acting.
                    if (run.Stopped)
                        break;
                    Note(n, i);
                    if (StopSelfAt2 && i == 2)
                        StopAllTasks();
                }
            }
        }

        private void Note(int n, int i)
        {
            // A full run of n adds n + 1 steps, since the start is noted as well.
            Steps++;
            if (!Quiet)
                Log.Add(i == 0 ? $"start {n}" : $"{n}.{i}");
        }

        /// <summary>Counts to 2 nested, then pulls every physics step until stopped.</summary>
        private IEnumerator PullRuns(RoutineRun run)
        {
            while (true)
            {
                yield return Routine.WaitForStart;
                yield return Counts.Next(2);
                // A stop may arrive while the nested count is going on; returning to the top here
                // keeps a stopped run from pulling.
                if (run.Stopped)
                    continue;
                // The first pull follows the nested count at once, and Stopped is checked after
                // each wait, before the next pull.
                do
                {
                    Log.Add("pull");
                    yield return Wait.PhysicsStep;
                }
                while (!run.Stopped);
            }
        }
    }

    private static (TestHost T, Counter C) Setup()
    {
        var t = new TestHost();
        var counter = t.Create("Counter").AddComponent<Counter>();
        t.Frame();
        return (t, counter);
    }

    private static List<string> Take(Counter c)
    {
        var lines = new List<string>(c.Log);
        c.Log.Clear();
        return lines;
    }

    [Fact]
    public void A_run_started_after_a_stop_or_an_end_begins_at_the_top_with_its_own_arguments_and_the_stopped_run_never_acts_again()
    {
        var (t, c) = Setup();
        var first = c.Counts.Next(3);
        var task = c.StartTask(first);
        t.Frame();
        c.StopTask(task);
        // More frames than the run had left, so a stopped run that went on would show up as 3.2 or
        // 3.3.
        t.Frame(3);
        Assert.Equal(new[] { "start 3", "3.1" }, Take(c));

        var second = c.Counts.Next(2);
        Assert.Same(first, second);
        // Passing the old handle starts the new run on it, so neither a new body nor a new task
        // object is made.
        Assert.Same(task, c.StartTask(second, task));
        t.Frame(4);
        Assert.Equal(new[] { "start 2", "2.1", "2.2" }, Take(c));
        Assert.False(task.IsRunning);

        // Ended on its own: used again as it is.
        Assert.Same(first, c.Counts.Next(1));
    }

    [Fact]
    public void Runs_going_on_at_once_get_bodies_of_their_own_and_a_run_may_stop_its_own_task()
    {
        var (t, c) = Setup();
        var a = c.Counts.Next(4);
        var taskA = c.StartTask(a);
        var b = c.Counts.Next(1);
        Assert.NotSame(a, b);
        c.StartTask(b);
        t.Frame(2);
        // Both starts are logged inside StartTask. The first frame then gives 4.1 and 1.1; in the
        // second only the count to 4 has a number left.
        Assert.Equal(new[] { "start 4", "start 1", "4.1", "1.1", "4.2" }, Take(c));

        // b ended and is free again; a still runs, so the next start gets b's body.
        Assert.Same(b, c.Counts.Next(0));
        c.StopTask(taskA);

        // A run that stops its own task finishes its step and is brought back to its top by the next start.
        c.StopSelfAt2 = true;
        // Counts towards 5 but stops its own task at 2, so 5.3 must not appear.
        var task = c.StartTask(c.Counts.Next(5));
        t.Frame(4);
        Assert.False(task.IsRunning);
        Assert.Equal(new[] { "start 5", "5.1", "5.2" }, Take(c));
        c.StopSelfAt2 = false;
        c.StartTask(c.Counts.Next(1));
        t.Frame(2);
        Assert.Equal(new[] { "start 1", "1.1" }, Take(c));
    }

    [Fact]
    public void A_routine_and_a_handle_made_ready_ahead_start_and_end_their_first_run_allocating_nothing()
    {
        // A component's first start in play (a node's first activation, a stun's first timer), made ready at load.
        var (t, c) = Setup();
        // Other jobs first, so the host's own queues (whose lists take turns) have grown as they have in play.
        var other = t.Create("Other").AddComponent<Counter>();
        other.Quiet = true;
        other.StartTask(other.Pulls.Next());
        other.StartTask(other.Counts.Next(3));
        other.StartTask(other.Counts.Next(5));
        t.Frame(10);
        other.StopAllTasks();
        c.Quiet = true;
        // Two bodies, because two runs overlap below; for the same reason two idle handles are
        // made.
        c.Counts.Prepare(2);
        var handle = c.NewIdleTask();
        c.NewIdleTaskAhead = c.NewIdleTask();
        Assert.False(handle.IsRunning);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var started = c.StartTask(c.Counts.Next(2), handle);
        var beside = c.StartTask(c.Counts.Next(1), c.NewIdleTaskAhead);
        t.Frame(3);
        // Read before the asserts, so that nothing they allocate is counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(handle, started);
        Assert.False(started.IsRunning || beside.IsRunning);
        // The count to 2 takes three steps and the count to 1 takes two.
        Assert.Equal(5, c.Steps);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Starting_stopping_and_nesting_routines_over_and_over_allocates_nothing()
    {
        var (t, c) = Setup();
        FrameTask? handle = null, beside = null;
        // One round of stop, restart and run. The handles are null in the first round and reused
        // afterwards; with few frames the jobs are cut short by the next round, with more they end
        // on their own.
        void Cycle(int frames)
        {
            c.StopAllTasks();
            handle = c.StartTask(c.Pulls.Next(), handle);
            // A second job beside it, left to end on its own or be cut short by the next cycle.
            beside = c.StartTask(c.Counts.Next(frames % 3), beside);
            t.Frame(frames);
            c.Log.Clear();
        }
        // Warm-up: bodies, handles and lists are created and grow here, outside the measured part.
        for (int i = 0; i < 20; i++)
            Cycle(i % 6);
        c.Quiet = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
            Cycle(i % 6);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a zero that comes from doing nothing. Rounds of 0 to 5 frames add 2, 4,
        // 6, 4, 5 and 6 steps, 27 for six rounds, so 300 rounds add 1350.
        Assert.True(c.Steps > 900, $"{c.Steps} steps");

        c.Quiet = false;
        c.StopAllTasks();
        c.StartTask(c.Pulls.Next());
        t.Frame(6);
        // After all the restarts a run must still begin at its top. The first Take is the helper
        // that empties the log, the second keeps four lines, as further pulls may follow.
        Assert.Equal(new[] { "start 2", "2.1", "2.2", "pull" }, Take(c).Take(4));
    }

    /// <summary>
    /// Holds three bodies that each break the contract in one way: acting after a stop, throwing,
    /// and never yielding WaitForStart.
    /// </summary>
    private sealed class Faulty : Component
    {
        public readonly Routine RunsOn;
        public readonly Routine Throws;
        public readonly Routine NoStart;
        public int Acted;

        public Faulty()
        {
            RunsOn = new Routine(RunOnRuns);
            Throws = new Routine(ThrowRuns);
            NoStart = new Routine(_ => NoStartRuns());
        }

        private IEnumerator RunOnRuns(RoutineRun run)
        {
            while (true)
            {
                yield return Routine.WaitForStart;
                yield return null;
                Acted++; // forgot to test run.Stopped
                yield return null;
            }
        }

        private IEnumerator ThrowRuns(RoutineRun run)
        {
            while (true)
            {
                yield return Routine.WaitForStart;
                Acted++;
                yield return null;
                if (run.Stopped)
                    continue;
                throw new InvalidOperationException("broken");
            }
        }

        private static IEnumerator NoStartRuns()
        {
            yield return null;
        }
    }

    [Fact]
    public void A_body_that_breaks_the_rules_is_reported_and_dropped_and_the_routine_goes_on_with_a_new_one()
    {
        var t = new TestHost();
        var f = t.Create("Faulty").AddComponent<Faulty>();
        t.Frame();

        var runOn = f.RunsOn.Next();
        f.StartTask(runOn);
        // Leaves the body waiting at its first null yield. When it is brought back it raises Acted
        // and yields null again instead of WaitForStart, which Next reports by throwing.
        f.StopAllTasks();
        var error = Assert.Throws<InvalidOperationException>(() => f.RunsOn.Next());
        Assert.Contains("Faulty.RunOnRuns", error.Message);
        Assert.NotSame(runOn, f.RunsOn.Next());

        var throws = f.Throws.Next();
        var task = f.StartTask(throws);
        t.Frame(2);
        Assert.False(task.IsRunning);
        Assert.Single(t.Errors);
        // An iterator that has thrown is finished and cannot be resumed, so the routine has to
        // supply another body.
        Assert.NotSame(throws, f.Throws.Next());
        // One from the stopped RunsOn body running on, one from the Throws body before it threw;
        // bodies that were handed out but not started add nothing.
        Assert.Equal(2, f.Acted);

        // Fails at the very first Next, as the body's first yield is not WaitForStart. The message
        // names the iterator method even though the routine was given a lambda.
        Assert.Contains("Faulty.NoStartRuns", Assert.Throws<InvalidOperationException>(() => f.NoStart.Next()).Message);
    }

    [Fact]
    public void A_cloned_component_runs_its_own_routines_on_itself()
    {
        var (t, c) = Setup();
        c.StartTask(c.Counts.Next(5));
        t.Frame();
        // Cloned while the source has a run going on, the case in which a copy could end up
        // sharing the source's bodies.
        var copy = t.Host.Clone(c);
        t.Frame();
        Take(c);
        // If the copy's routine still worked on the source, "start 1" would land in c.Log.
        copy.StartTask(copy.Counts.Next(1));
        t.Frame(2);
        Assert.DoesNotContain("start 1", c.Log);
        // The source was at 5.2 after two frames, so two more take it past 5.3: cloning did not
        // disturb its run.
        Assert.Contains("5.3", c.Log);
        Assert.Contains("1.1", copy.Log);
    }
}
