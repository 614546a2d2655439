/*
 * Pins down how frame tasks behave: iterator bodies started on a component and resumed by the host
 * as frames pass. Most tests get a host and a bare Runner from Setup, start a body that writes to
 * a local log list, advance with Frame and compare the log. They settle when each wait resumes,
 * which actions end a task, how nested sequences relate to the task that yielded them, and how
 * delayed calls differ from tasks.
 */
using System.Collections;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Tasks;

public class FrameTaskTests
{
    /// <summary>A bare component to start tasks on.</summary>
    private sealed class Runner : Component
    {
    }

    /// <summary>
    /// Runs one frame before returning, so the frames a test counts start after the component's
    /// first frame.
    /// </summary>
    private static (TestHost T, Runner R) Setup()
    {
        var t = new TestHost();
        var runner = t.Create("Runner").AddComponent<Runner>();
        t.Frame();
        return (t, runner);
    }

    /// <summary>
    /// Yields the waits in turn and logs around them; one wait gives start, after 0, end. A float
    /// becomes Wait.Seconds, anything else is yielded as it is, and null means the next frame.
    /// </summary>
    private static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        log.Add("start");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i] is float seconds ? Wait.Seconds(seconds) : waits[i];
            log.Add($"after {i}");
        }
        log.Add("end");
    }

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        var (_, runner) = Setup();
        var log = new List<string>();
        // The cast makes a one-element array holding null. A bare null would be taken as the array
        // itself, and reading its length would throw.
        var task = runner.StartTask(Steps(log, (object?)null));
        Assert.Equal(new[] { "start" }, log);
        Assert.True(task.IsRunning);
    }

    /// <summary>
    /// At scale 1, 0.5 s takes 30 frames of 1/60 s. At scale 0 game time stands still, so the 0.5 s
    /// wait and the physics wait never end, while a 0 s wait needs no time to pass and still
    /// resumes in the next frame.
    /// </summary>
    public static TheoryData<string, float, int?> WaitCases => new()
    {
        // wait kind, time scale, the frame (counted from the start) in which it resumes; null: not within 120 frames
        { "next frame", 1f, 1 },
        { "next frame", 0f, 1 },
        { "end of frame", 1f, 1 },
        { "end of frame", 0f, 1 },
        { "physics step", 1f, 1 },   // 60 Hz frames against a 50 Hz step: the first frame after the start has a step
        { "physics step", 0f, null },
        { "0.5 s", 1f, 30 },
        { "0.5 s", 0f, null },
        { "0 s", 1f, 1 },
        { "0 s", 0f, 1 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Each_wait_resumes_at_its_point_of_the_frame_and_pause_stops_only_time_bound_waits(string kind, float timeScale, int? framesUntilResume)
    {
        var (t, runner) = Setup();
        t.Host.Clock.TimeScale = timeScale;
        object? wait = kind switch
        {
            "next frame" => null,
            "end of frame" => Wait.EndOfFrame,
            "physics step" => Wait.PhysicsStep,
            "0.5 s" => 0.5f,
            _ => 0f,
        };
        var log = new List<string>();
        runner.StartTask(Steps(log, wait));
        int? resumedIn = null;
        // Stops at the first frame whose log holds "end". If none does within 120 frames (2 s
        // unscaled), resumedIn stays null, which is what the paused cases expect.
        for (int frame = 1; frame <= 120 && resumedIn == null; frame++)
        {
            t.Frame();
            if (log.Contains("end"))
                resumedIn = frame;
        }
        Assert.Equal(framesUntilResume, resumedIn);
    }

    /// <summary>
    /// Starts its task from inside OnFrame and measures the wait as a difference of FrameCount,
    /// which Setup with its start between frames cannot show.
    /// </summary>
    private sealed class FrameStarter : Component
    {
        public readonly List<string> Log = new();
        public object? WaitWith;
        public bool Started;

        protected internal override void OnFrame()
        {
            if (Started)
                return;
            Started = true;
            StartTask(Run());
        }

        private IEnumerator Run()
        {
            long frame = Host.Clock.FrameCount;
            yield return WaitWith;
            Log.Add($"resumed after {Host.Clock.FrameCount - frame} frame(s)");
        }
    }

    /// <summary>
    /// The end of the current frame is still ahead when OnFrame runs, so that wait resumes after 0
    /// frames. Null and a zero wait both hold until the next frame, giving 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("end", 0)]
    [InlineData("zero", 1)]
    public void Task_started_in_an_every_frame_hook_waits_relative_to_that_frame(string? wait, int frames)
    {
        var t = new TestHost();
        var starter = t.Create("S").AddComponent<FrameStarter>();
        starter.WaitWith = wait switch { "end" => Wait.EndOfFrame, "zero" => Wait.Seconds(0f), _ => null };
        // Four frames leave room for a late or repeated resume; the expected log has exactly one
        // line.
        t.Frame(4);
        Assert.Equal(new[] { $"resumed after {frames} frame(s)" }, starter.Log);
    }

    [Fact]
    public void Inside_physics_resumes_game_time_is_the_fixed_clock()
    {
        var (t, runner) = Setup();
        var times = new List<(float Time, float Delta, bool InStep)>();
        IEnumerator Sample()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return Wait.PhysicsStep;
                times.Add((t.Host.Clock.Time, t.Host.Clock.DeltaTime, t.Host.Clock.InPhysicsStep));
            }
        }
        runner.StartTask(Sample());
        // Four frames cover about 0.067 s, enough for the three 0.02 s steps the sampler waits
        // for.
        t.Frame(4);
        Assert.Equal(3, times.Count);
        foreach (var sample in times)
        {
            Assert.True(sample.InStep);
            Assert.Equal(0.02f, sample.Delta);
            // Takes the distance to the nearest multiple of 0.02. A step time of 0.04 gives 0,
            // while a frame time of 0.0333 would round to 2 steps and leave 0.0067, which fails at
            // four decimals.
            Assert.Equal(0f, MathF.Round(sample.Time / 0.02f) * 0.02f - sample.Time, 4);
        }
    }

    [Fact]
    public void Stop_by_handle_stop_all_destroy_and_deactivate_each_end_tasks_but_disable_does_not()
    {
        var (t, runner) = Setup();
        int ticks = 0;
        // Never ends by itself, so a task running it can only finish by being stopped.
        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var a = runner.StartTask(Tick());
        var b = runner.StartTask(Tick());
        runner.StopTask(a);
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        runner.StopAllTasks();
        Assert.False(b.IsRunning);

        var c = runner.StartTask(Tick());
        // Disabling the component alone must leave the task running, unlike deactivating its
        // object further down.
        runner.Enabled = false;
        t.Frame();
        Assert.True(c.IsRunning);
        runner.Enabled = true;

        runner.Owner.SetActive(false);
        Assert.False(c.IsRunning);
        // Needed before the next start, since a task cannot be started on an inactive object.
        runner.Owner.SetActive(true);

        var d = runner.StartTask(Tick());
        runner.Owner.Destroy();
        Assert.False(d.IsRunning);
        // Taken after all four tasks were ended, so any of them still being resumed would raise
        // the count.
        int before = ticks;
        t.Frame(3);
        Assert.Equal(before, ticks);
    }

    [Fact]
    public void Starting_on_an_inactive_object_logs_an_error_and_does_not_run()
    {
        var (t, runner) = Setup();
        runner.Owner.SetActive(false);
        var log = new List<string>();
        // A refused start still returns a task, one that is not running, and the empty log shows
        // the body never reached its first line.
        var task = runner.StartTask(Steps(log));
        Assert.False(task.IsRunning);
        Assert.Empty(log);
        Assert.Single(t.Errors);
    }

    [Fact]
    public void Task_stopping_itself_finishes_its_current_step()
    {
        var (t, runner) = Setup();
        var log = new List<string>();
        FrameTask? self = null;
        IEnumerator Run()
        {
            // The first step runs inside StartTask, before self is assigned. Waiting here first
            // means StopTask receives the real handle.
            yield return null;
            // Stopping cannot interrupt an iterator in the middle of a step: the code up to the
            // next yield still runs, and only the resume after it is withheld.
            runner.StopTask(self);
            log.Add("rest of the step");
            yield return null;
            log.Add("never");
        }
        self = runner.StartTask(Run());
        t.Frame(3);
        Assert.Equal(new[] { "rest of the step" }, log);
    }

    [Fact]
    public void Nested_sequence_runs_to_its_end_then_the_outer_task_goes_on()
    {
        var (t, runner) = Setup();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner 1");
            yield return Wait.PhysicsStep;
            log.Add("inner 2");
            yield return null;
            log.Add("inner end");
        }
        IEnumerator Outer()
        {
            log.Add("outer 1");
            // Yielding an iterator runs it nested, and its first step happens at once, so "inner
            // 1" is logged before StartTask returns.
            yield return Inner();
            log.Add("outer 2");
        }
        runner.StartTask(Outer());
        Assert.Equal(new[] { "outer 1", "inner 1" }, log);
        t.Frame(4);
        Assert.Equal(new[] { "outer 1", "inner 1", "inner 2", "inner end", "outer 2" }, log);
    }

    [Fact]
    public void Nested_sequence_that_stops_its_outer_task_keeps_running_until_stop_all()
    {
        // The release sequence runs nested in the shot task and stops that task, then loops until everything is stopped.
        var (t, runner) = Setup();
        var log = new List<string>();
        FrameTask? shot = null;
        IEnumerator Release()
        {
            log.Add("release");
            // Ends the task this sequence is nested in. The sequence itself goes on, but nothing
            // returns to Shoot when it yields.
            runner.StopTask(shot);
            while (true)
            {
                yield return Wait.PhysicsStep;
                log.Add("drift");
            }
        }
        IEnumerator Shoot()
        {
            yield return Wait.PhysicsStep;
            yield return Release();
            log.Add("shot goes on"); // must never run
        }
        shot = runner.StartTask(Shoot());
        t.Frame(5);
        Assert.False(shot.IsRunning);
        Assert.Equal("release", log[0]);
        // Five frames last 0.083 s and hold four 0.02 s steps. Shoot's own wait uses one, leaving
        // at least three for the drift.
        Assert.True(log.Count(l => l == "drift") >= 3);
        Assert.DoesNotContain("shot goes on", log);

        // The loop has outlived its outer task's handle, yet stopping everything on the component
        // must still reach it.
        runner.StopAllTasks();
        int count = log.Count;
        t.Frame(5);
        Assert.Equal(count, log.Count);
    }

    [Fact]
    public void Stopping_the_outer_task_by_handle_leaves_the_running_nested_sequence_alive()
    {
        var (t, runner) = Setup();
        var log = new List<string>();
        IEnumerator Inner()
        {
            yield return null;
            log.Add("inner done");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer done");
        }
        var outer = runner.StartTask(Outer());
        // By now Inner has run to its yield inside StartTask, so it is the inner sequence that is
        // waiting; it finishes, but Outer is not resumed.
        runner.StopTask(outer);
        t.Frame(3);
        Assert.Equal(new[] { "inner done" }, log);
    }

    [Fact]
    public void Exception_in_a_nested_sequence_is_logged_and_ends_the_whole_chain()
    {
        var (t, runner) = Setup();
        var log = new List<string>();
        IEnumerator Inner()
        {
            yield return null;
            // Thrown on the resume in the next frame. Outer must not continue past its yield, and
            // the logged error carries both the message and the object's name.
            throw new InvalidOperationException("inner broke");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer after");
        }
        var outer = runner.StartTask(Outer());
        t.Frame(3);
        Assert.False(outer.IsRunning);
        Assert.Empty(log);
        Assert.Contains(t.Errors, e => e.Contains("inner broke") && e.Contains("'Runner'"));
    }

    [Fact]
    public void Delayed_calls_use_scaled_time_are_independent_and_end_with_the_object()
    {
        var (t, runner) = Setup();
        var log = new List<string>();
        runner.CallLater(() => log.Add("a"), 0.1f);
        runner.CallLater(() => log.Add("b"), 0.05f);
        // Even with no delay the call does not run inside CallLater but in the next frame, as the
        // empty log before Frame shows.
        runner.CallLater(() => log.Add("now"), 0f);
        runner.StopAllTasks(); // does not touch delayed calls
        Assert.Empty(log);
        t.Frame();
        Assert.Equal(new[] { "now" }, log);

        t.Host.Clock.TimeScale = 0f;
        t.Frame(60);
        Assert.Equal(new[] { "now" }, log);
        t.Host.Clock.TimeScale = 1f;
        // With the one frame before the pause this makes 8 frames, about 0.133 s, past both
        // delays. "b" was asked for later but is due at 0.05 s, so it comes before "a".
        t.Frame(7);
        Assert.Equal(new[] { "now", "b", "a" }, log);

        runner.CallLater(() => log.Add("dropped by deactivation"), 0.05f);
        // Deactivation drops the waiting call, and activating again does not bring it back.
        runner.Owner.SetActive(false);
        runner.Owner.SetActive(true);
        runner.CallLater(() => throw new InvalidOperationException("call broke"), 0.01f);
        runner.CallLater(() => log.Add("dropped by destruction"), 0.05f);
        // Two frames are 0.033 s: past the 0.01 s of the throwing call, but short of 0.05 s, so
        // the last call is still waiting when the object is destroyed.
        t.Frame(2);
        runner.Owner.Destroy();
        t.Frame(10);
        Assert.Equal(new[] { "now", "b", "a" }, log);
        Assert.Contains(t.Errors, e => e.Contains("call broke"));
    }
}
