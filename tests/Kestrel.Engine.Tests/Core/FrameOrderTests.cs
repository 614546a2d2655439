/*
 * Pins the order of work inside one frame by having each phase write a line into a shared journal.
 * The nested System reports the engine phases, and Probe reports component hooks and, on its first
 * OnFrame, requests waits, a delayed call, a destruction and a scene load. The test compares the
 * journal after two frames, because some of those requests finish in the first frame and others in
 * the second.
 */
using System.Collections;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Core;

public class FrameOrderTests
{
    private sealed class System : IEngineSystem
    {
        public void OnInput() => Recorder.Journal!.Add("input");
        public void OnSimulate(float step) => Recorder.Journal!.Add("simulate");
        public void OnAnimate() => Recorder.Journal!.Add("animate");
        public void OnDraw() => Recorder.Journal!.Add("draw");
    }

    private sealed class Probe : Component
    {
        public bool Started;

        private static void Note(string what) => Recorder.Journal!.Add(what);

        protected internal override void OnFirstFrame() => Note("first frame");
        protected internal override void OnPhysicsStep() => Note("physics-step hook");

        protected internal override void OnFrame()
        {
            Note("every-frame hook");
            // The requests are made once. Without this guard the second frame would queue them
            // again and its journal would no longer match.
            if (Started)
                return;
            Started = true;
            StartTask(Waiter(Wait.PhysicsStep, "physics-step wait"));
            StartTask(Waiter(null, "next-frame wait"));
            StartTask(Waiter(Wait.EndOfFrame, "end-of-frame wait"));
            StartTask(Waiter(Wait.Seconds(0f), "seconds wait"));
            CallLater(() => Note("delayed call"), 0f);
            // The object is created and destroyed in one go, yet its hook is expected only after
            // drawing and the end-of-frame wait, because destruction is deferred.
            Host.CreateObject("Doomed").AddComponent<DoomedProbe>().Owner.Destroy();
            Host.Scenes.Load(0);
            Note($"still in the old scene: {Host.FindByName("Original") != null}");
        }

        /// <summary>
        /// Nothing is noted until the wait is over, so the position of the name in the journal is
        /// the point where the task resumed. A null wait resumes in the next frame.
        /// </summary>
        private static IEnumerator Waiter(object? wait, string name)
        {
            yield return wait;
            Note(name);
        }
    }

    private sealed class DoomedProbe : Component
    {
        protected internal override void OnDestroyed() => Recorder.Journal!.Add("destruction hook");
    }

    private sealed class NewSceneProbe : Component
    {
        protected internal override void OnCreate() => Recorder.Journal!.Add("new scene created");
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        var t = new TestHost();
        t.Host.AddSystem(new System());
        var source = new CodeSceneSource().Add("next", host =>
        {
            var obj = host.CreateStagedObject("New");
            obj.AddComponent<NewSceneProbe>();
            return new[] { obj };
        });
        t.Host.Scenes.Source = source;
        var original = t.Host.CreateObject("Original");
        original.AddComponent<Probe>();
        // Probe has to survive the load it requests, or nothing would be left to report the second
        // frame.
        t.Host.KeepAcrossLoads(original);
        // Matches the physics step to the length of a test frame, so that each of the two frames
        // holds exactly one step.
        t.Host.Clock.FixedStep = 1f / 60f;

        t.Frame();
        Assert.Equal(new[]
        {
            "input", "first frame", "physics-step hook", "simulate", "every-frame hook", "still in the old scene: True",
            "animate", "draw", "end-of-frame wait", "destruction hook", "new scene created",
        }, t.Take());

        t.Frame();
        // The zero-second wait and the zero-delay call still take until this frame. The
        // physics-step wait resumes earlier than the others, straight after the simulation.
        Assert.Equal(new[]
        {
            "input", "physics-step hook", "simulate", "physics-step wait", "every-frame hook",
            "next-frame wait", "seconds wait", "delayed call", "animate", "draw",
        }, t.Take());
        Assert.NotNull(t.Host.FindByName("Original"));
        Assert.NotNull(t.Host.FindByName("New"));
    }
}
