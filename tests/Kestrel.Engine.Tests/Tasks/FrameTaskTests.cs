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

    private static (TestHost T, Runner R) Setup()
    {
        var t = new TestHost();
        var runner = t.Create("Runner").AddComponent<Runner>();
        t.Frame();
        return (t, runner);
    }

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
    public void FirstStep_RunsInsideTheStartCall()
    {
        var (_, runner) = Setup();
        var log = new List<string>();
        var task = runner.StartTask(Steps(log, (object?)null));
        Assert.Equal(new[] { "start" }, log);
        Assert.True(task.IsRunning);
    }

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
    public void EachWait_ResumesAtItsPointOfTheFrame_AndPauseStopsOnlyTimeBoundWaits(string kind, float timeScale, int? framesUntilResume)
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
        for (int frame = 1; frame <= 120 && resumedIn == null; frame++)
        {
            t.Frame();
            if (log.Contains("end"))
                resumedIn = frame;
        }
        Assert.Equal(framesUntilResume, resumedIn);
    }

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

    [Theory]
    [InlineData(null, 1)]
    [InlineData("end", 0)]
    [InlineData("zero", 1)]
    public void TaskStartedInAnEveryFrameHook_WaitsRelativeToThatFrame(string? wait, int frames)
    {
        var t = new TestHost();
        var starter = t.Create("S").AddComponent<FrameStarter>();
        starter.WaitWith = wait switch { "end" => Wait.EndOfFrame, "zero" => Wait.Seconds(0f), _ => null };
        t.Frame(4);
        Assert.Equal(new[] { $"resumed after {frames} frame(s)" }, starter.Log);
    }

    [Fact]
    public void InsidePhysicsResumes_GameTimeIsTheFixedClock()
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
        t.Frame(4);
        Assert.Equal(3, times.Count);
        foreach (var sample in times)
        {
            Assert.True(sample.InStep);
            Assert.Equal(0.02f, sample.Delta);
            Assert.Equal(0f, MathF.Round(sample.Time / 0.02f) * 0.02f - sample.Time, 4);
        }
    }

    [Fact]
    public void StopByHandle_StopAll_Destroy_AndDeactivate_EachEndTasks_ButDisableDoesNot()
    {
        var (t, runner) = Setup();
        int ticks = 0;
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
        runner.Enabled = false;
        t.Frame();
        Assert.True(c.IsRunning);
        runner.Enabled = true;

        runner.Owner.SetActive(false);
        Assert.False(c.IsRunning);
        runner.Owner.SetActive(true);

        var d = runner.StartTask(Tick());
        runner.Owner.Destroy();
        Assert.False(d.IsRunning);
        int before = ticks;
        t.Frame(3);
        Assert.Equal(before, ticks);
    }

    [Fact]
    public void StartingOnAnInactiveObject_LogsAnError_AndDoesNotRun()
    {
        var (t, runner) = Setup();
        runner.Owner.SetActive(false);
        var log = new List<string>();
        var task = runner.StartTask(Steps(log));
        Assert.False(task.IsRunning);
        Assert.Empty(log);
        Assert.Single(t.Errors);
    }

    [Fact]
    public void TaskStoppingItself_FinishesItsCurrentStep()
    {
        var (t, runner) = Setup();
        var log = new List<string>();
        FrameTask? self = null;
        IEnumerator Run()
        {
            yield return null;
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
    public void NestedSequence_RunsToItsEnd_ThenTheOuterTaskGoesOn()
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
            yield return Inner();
            log.Add("outer 2");
        }
        runner.StartTask(Outer());
        Assert.Equal(new[] { "outer 1", "inner 1" }, log);
        t.Frame(4);
        Assert.Equal(new[] { "outer 1", "inner 1", "inner 2", "inner end", "outer 2" }, log);
    }

    [Fact]
    public void NestedSequenceThatStopsItsOuterTask_KeepsRunning_UntilStopAll()
    {
        // The release sequence runs nested in the shot task and stops that task, then loops until everything is stopped.
        var (t, runner) = Setup();
        var log = new List<string>();
        FrameTask? shot = null;
        IEnumerator Release()
        {
            log.Add("release");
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
        Assert.True(log.Count(l => l == "drift") >= 3);
        Assert.DoesNotContain("shot goes on", log);

        runner.StopAllTasks();
        int count = log.Count;
        t.Frame(5);
        Assert.Equal(count, log.Count);
    }

    [Fact]
    public void StoppingTheOuterTaskByHandle_LeavesTheRunningNestedSequenceAlive()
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
        runner.StopTask(outer);
        t.Frame(3);
        Assert.Equal(new[] { "inner done" }, log);
    }

    [Fact]
    public void ExceptionInANestedSequence_IsLogged_AndEndsTheWholeChain()
    {
        var (t, runner) = Setup();
        var log = new List<string>();
        IEnumerator Inner()
        {
            yield return null;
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
    public void DelayedCalls_UseScaledTime_AreIndependent_AndEndWithTheObject()
    {
        var (t, runner) = Setup();
        var log = new List<string>();
        runner.CallLater(() => log.Add("a"), 0.1f);
        runner.CallLater(() => log.Add("b"), 0.05f);
        runner.CallLater(() => log.Add("now"), 0f);
        runner.StopAllTasks(); // does not touch delayed calls
        Assert.Empty(log);
        t.Frame();
        Assert.Equal(new[] { "now" }, log);

        t.Host.Clock.TimeScale = 0f;
        t.Frame(60);
        Assert.Equal(new[] { "now" }, log);
        t.Host.Clock.TimeScale = 1f;
        t.Frame(7);
        Assert.Equal(new[] { "now", "b", "a" }, log);

        runner.CallLater(() => log.Add("dropped by deactivation"), 0.05f);
        runner.Owner.SetActive(false);
        runner.Owner.SetActive(true);
        runner.CallLater(() => throw new InvalidOperationException("call broke"), 0.01f);
        runner.CallLater(() => log.Add("dropped by destruction"), 0.05f);
        t.Frame(2);
        runner.Owner.Destroy();
        t.Frame(10);
        Assert.Equal(new[] { "now", "b", "a" }, log);
        Assert.Contains(t.Errors, e => e.Contains("call broke"));
    }
}
