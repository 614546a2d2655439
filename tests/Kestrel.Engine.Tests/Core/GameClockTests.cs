/*
 * Covers the relation between frame time, scaled game time and the fixed physics clock.
 * StepCounter records what the clock shows inside a physics step, and the tests compare that with
 * the clock's own values after running frames of a chosen length. The remaining cases cover long
 * frames, pausing and rejected settings.
 */
using Kestrel.Engine.Core;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Core;

public class GameClockTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public float LastTime;
        public float LastDelta;

        /// <summary>
        /// Reads the clock during the step, because the same properties show frame values again
        /// once the step is over.
        /// </summary>
        protected internal override void OnPhysicsStep()
        {
            Steps++;
            LastTime = Host.Clock.Time;
            LastDelta = Host.Clock.DeltaTime;
        }
    }

    /// <summary>
    /// Expected steps are frames × delta × scale ÷ step. Sixty frames of 1/60 s make one second,
    /// which holds 50 steps of 0.02 s, or 25 at half scale.
    /// </summary>
    [Theory]
    // frame delta, fixed step, time scale, frames, expected steps
    [InlineData(1f / 60f, 0.02f, 1f, 60, 50)]
    [InlineData(1f / 30f, 0.02f, 1f, 30, 50)]
    [InlineData(1f / 240f, 0.02f, 1f, 240, 50)]
    [InlineData(1f / 60f, 0.01f, 1f, 60, 100)]
    [InlineData(1f / 60f, 0.02f, 0.5f, 60, 25)]
    [InlineData(1f / 60f, 0.02f, 0f, 60, 0)]
    public void PhysicsSteps_FollowScaledTime_AtAnyFrameRate(float dt, float step, float scale, int frames, int expectedSteps)
    {
        var t = new TestHost();
        var counter = t.Create("C").AddComponent<StepCounter>();
        t.Host.Clock.FixedStep = step;
        t.Host.Clock.TimeScale = scale;
        t.Host.RunFrames(frames, dt);
        // One step fewer is accepted, because rounding in the summed float deltas can leave the
        // last step just short of due.
        Assert.InRange(counter.Steps, expectedSteps - 1, expectedSteps);
    }

    [Fact]
    public void Inside_physics_step_hooks_time_and_delta_are_the_fixed_clock_outside_they_are_the_frame_clock()
    {
        var t = new TestHost();
        var counter = t.Create("C").AddComponent<StepCounter>();
        t.Host.Clock.FixedStep = 0.02f;
        t.Host.RunFrames(10, 1f / 60f);
        Assert.Equal(0.02f, counter.LastDelta);
        // Ten frames last about 0.167 s, which isn't a whole number of 0.02 s steps, so fixed time
        // and frame time differ and the two checks can't pass by coincidence.
        Assert.Equal(t.Host.Clock.FixedTime, counter.LastTime);
        Assert.Equal(1f / 60f, t.Host.Clock.DeltaTime, 5);
        Assert.Equal(10f / 60f, t.Host.Clock.Time, 4);
        Assert.False(t.Host.Clock.InPhysicsStep);
    }

    [Fact]
    public void Long_hitch_is_cut_to_the_maximum_delta_and_catch_up_is_capped()
    {
        var t = new TestHost();
        var counter = t.Create("C").AddComponent<StepCounter>();
        t.Frame(); // first frame hooks
        var clock = t.Host.Clock;
        clock.MaxDeltaTime = 0.25f;
        clock.MaxStepsPerFrame = 5;
        float before = clock.UnscaledTime;
        // Steps taken by the warm-up frame are discarded, so the count below belongs to the long
        // frame alone.
        counter.Steps = 0;
        t.Host.RunFrame(10f);
        // Of the 10 s passed in, 0.25 s is let through. Five steps can't use all of that, and the
        // rest is reported as dropped instead of being carried into later frames.
        Assert.Equal(0.25f, clock.UnscaledTime - before, 4);
        Assert.Equal(5, counter.Steps);
        Assert.True(clock.DroppedPhysicsTime > 0.1);
        // Afterwards the fixed clock trails game time by less than a step: no spiral of catch-up.
        Assert.InRange(clock.Time - clock.FixedTime, 0f, clock.FixedStep);
    }

    [Fact]
    public void Pause_stops_scaled_time_but_not_unscaled_time()
    {
        var t = new TestHost();
        var clock = t.Host.Clock;
        t.Frame(10);
        float time = clock.Time;
        clock.TimeScale = 0f;
        t.Frame(10);
        Assert.Equal(time, clock.Time);
        Assert.Equal(0f, clock.DeltaTime);
        // Both runs of ten frames count here, 20 frames of 1/60 s, while scaled time stopped after
        // the first ten.
        Assert.Equal(20f / 60f, clock.UnscaledTime, 4);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_time_scale_is_refused(float value)
    {
        var clock = new TestHost().Host.Clock;
        // Negative and non-finite values throw in both setters. A time scale of zero is valid and
        // means paused.
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.FixedStep = value);
    }
}
