using System.Collections;
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Rendering;

[Collection(AllocationCounting.Name)]
public class InterpolationTests
{
    /// <summary>Moves one unit along x in every physics step, as a body would.</summary>
    private sealed class StepMover : Component
    {
        protected internal override void OnPhysicsStep() => Transform.Position += Vector3.UnitX;
    }

    [Fact]
    public void Physics_driven_motion_is_drawn_between_the_last_two_steps()
    {
        var t = new TestHost();
        var body = t.Host.CreateObject("Body");
        body.AddComponent<StepMover>();
        var view = body.AddComponent<MeshView>();
        view.Mesh = Mesh.Box();
        Assert.True(view.Interpolate);
        var rig = t.Host.CreateObject("Rig");
        rig.AddComponent<StepMover>();
        var camera = rig.AddComponent<CameraView>();
        Assert.True(camera.Interpolate);
        // Still things are drawn exactly as placed, even under a squashed, turned parent (where a rebuilt matrix would differ).
        var parent = t.Host.CreateObject("Squashed");
        parent.Transform.LocalScale = new Vector3(3, 1, 0.5f);
        parent.Transform.EulerAngles = new Vector3(0, 30, 0);
        var still = t.Host.CreateObject("Still", parent.Transform);
        still.Transform.LocalEulerAngles = new Vector3(20, 45, 10);
        var stillView = still.AddComponent<MeshView>();
        stillView.Mesh = Mesh.Box();

        float previousDrawn = float.NegativeInfinity;
        for (int frame = 0; frame < 40; frame++)
        {
            t.Frame();
            float alpha = t.Host.Clock.Interpolation;
            float actual = body.Transform.Position.X;
            float drawn = view.DrawMatrix.Translation.X;
            if (frame < 3)
                continue;
            // One step behind the simulation, blended by how far the clock is into the next step.
            Assert.Equal(actual - 1f + alpha, drawn, 4);
            Assert.Equal(rig.Transform.Position.X - 1f + alpha, camera.DrawPosition.X, 4);
            Assert.True(drawn >= previousDrawn, $"drawn motion went backwards at frame {frame}: {previousDrawn} -> {drawn}");
            previousDrawn = drawn;
        }

        Assert.Equal(still.Transform.LocalToWorld, stillView.DrawMatrix);

        // Moved outside physics (a teleport): drawn where it is, at once.
        body.Transform.Position = new Vector3(100, 0, 0);
        Assert.Equal(100f, view.DrawMatrix.Translation.X);
        // ...and the steps after it blend only what physics moved, never back across the jump.
        for (int frame = 0; frame < 3; frame++)
        {
            t.Frame();
            Assert.InRange(view.DrawMatrix.Translation.X, 100f, body.Transform.Position.X);
        }
        view.Interpolate = false;
        t.Frame(3);
        Assert.Equal(body.Transform.LocalToWorld, view.DrawMatrix);
    }

    /// <summary>Feeds a rope's far end from the body's position, the way game code does: per step in a task, or every frame.</summary>
    private sealed class RopeFeeder : Component
    {
        public Transform? Hand;
        public bool EveryFrame;

        private LineStrip Line => Owner.GetComponent<LineStrip>()!;

        protected internal override void OnFirstFrame()
        {
            Line.PositionCount = 2;
            if (!EveryFrame)
                StartTask(PerStep());
        }

        protected internal override void OnFrame()
        {
            if (EveryFrame)
                Feed();
        }

        private IEnumerator PerStep()
        {
            while (true)
            {
                yield return Wait.PhysicsStep;
                Feed();
            }
        }

        private void Feed()
        {
            Line.SetPosition(0, Vector3.Zero);
            Line.SetPosition(1, Hand!.Position);
        }
    }

    public static TheoryData<int, bool> FrameRates => new()
    {
        { 144, false }, { 144, true }, { 60, false }, { 30, true }, { 37, false },
    };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void At_any_frame_rate_a_body_advances_evenly_and_what_is_drawn_on_it_stays_on_it(int framesPerSecond, bool fedEveryFrame)
    {
        var t = new TestHost();
        t.Host.Clock.FixedStep = 0.02f;
        const float speed = 50f; // one unit per 50 Hz step
        var body = t.Host.CreateObject("Body");
        body.AddComponent<StepMover>();
        var view = body.AddComponent<MeshView>();
        view.Mesh = Mesh.Box();
        var trail = body.AddComponent<Trail>();
        trail.MinVertexDistance = 0f;
        var sparks = body.AddComponent<ParticleEmitter>();
        sparks.Space = SimulationSpace.Local;
        var rope = t.Host.CreateObject("Rope");
        rope.AddComponent<LineStrip>();
        var feeder = rope.AddComponent<RopeFeeder>();
        feeder.Hand = body.Transform;
        feeder.EveryFrame = fedEveryFrame;
        // A line in the body's own space is carried by the body as drawn.
        var local = body.AddComponent<LineStrip>();
        local.UseWorldSpace = false;
        local.SetPositions([Vector3.Zero, Vector3.UnitY]);

        float dt = 1f / framesPerSecond;
        float? previous = null;
        for (int frame = 0; frame < 60; frame++)
        {
            t.Host.RunFrame(dt);
            RenderWorld.Of(t.Host).Advance(0f);
            if (frame < 10)
                continue;
            var drawn = view.DrawMatrix.Translation;
            if (previous is float last)
                Assert.True(MathF.Abs(drawn.X - last - speed * dt) < 1e-3f, $"frame {frame}: drawn moved {drawn.X - last}, expected {speed * dt}");
            previous = drawn.X;
            Assert.True(drawn.X <= body.Transform.Position.X, "the drawn body runs ahead of the simulation");

            AssertNear(drawn, rope.GetComponent<LineStrip>()!.DrawPoint(1), $"frame {frame}: the rope's end left its hand");
            AssertNear(drawn, trail.DrawPosition, $"frame {frame}: the trail's head");
            AssertNear(drawn, sparks.DrawMatrix.Translation, $"frame {frame}: the local particles' origin");
            AssertNear(drawn + Vector3.UnitY, local.DrawPoint(1), $"frame {frame}: the local line's tip");
        }
    }

    /// <summary>Puts its object above a body every frame, as a health bar or a speech bubble follows a hero's head.</summary>
    private sealed class FrameFollower : Component
    {
        public Transform? Body;

        protected internal override void OnFrame() => Transform.Position = Body!.Position + Vector3.UnitY;
    }

    [Theory]
    // frames per second against the 50 Hz step; whether the canvas says what it rides on
    [InlineData(144, true)]
    [InlineData(60, true)]
    [InlineData(144, false)]
    public void A_world_space_canvas_riding_on_a_body_is_drawn_on_the_body_as_drawn(int framesPerSecond, bool follows)
    {
        var t = new TestHost();
        t.Host.Clock.FixedStep = 0.02f;
        var body = t.Host.CreateObject("Body");
        body.AddComponent<StepMover>();
        body.AddComponent<MeshView>().Mesh = Mesh.Box();
        var bar = t.Host.CreateObject("Bar");
        bar.AddComponent<FrameFollower>().Body = body.Transform;
        var canvas = bar.AddComponent<Kestrel.Engine.Ui.UiCanvas>();
        canvas.Mode = Kestrel.Engine.Ui.CanvasMode.WorldSpace;
        if (follows)
            canvas.Follows = body.Transform;

        float widest = 0f;
        for (int frame = 0; frame < 60; frame++)
        {
            t.Host.RunFrame(1f / framesPerSecond);
            if (frame < 10)
                continue;
            var drawnBody = body.GetComponent<MeshView>()!.DrawMatrix.Translation;
            var drawnBar = bar.Transform.Position + canvas.DrawOffset;
            widest = MathF.Max(widest, Vector3.Distance(drawnBody + Vector3.UnitY, drawnBar));
        }
        // Placed at the body's pose now, the bar would run up to a whole step (1 unit) ahead of the body as drawn.
        if (follows)
            Assert.InRange(widest, 0f, 1e-4f);
        else
            Assert.InRange(widest, 0.5f, 1f);
    }

    [Fact]
    public void Blending_what_is_drawn_on_bodies_allocates_nothing_per_frame()
    {
        var t = new TestHost();
        t.Host.Clock.FixedStep = 0.02f;
        var body = t.Host.CreateObject("Body");
        body.AddComponent<StepMover>();
        body.AddComponent<MeshView>().Mesh = Mesh.Box();
        body.AddComponent<Trail>().Lifetime = 0.2f;
        body.AddComponent<ParticleEmitter>();
        foreach (bool everyFrame in new[] { false, true })
        {
            var rope = t.Host.CreateObject("Rope");
            rope.AddComponent<LineStrip>();
            var feeder = rope.AddComponent<RopeFeeder>();
            feeder.Hand = body.Transform;
            feeder.EveryFrame = everyFrame;
        }
        var lines = RenderWorld.Of(t.Host).Lines;
        void Frames(int count)
        {
            for (int frame = 0; frame < count; frame++)
            {
                t.Host.RunFrame(1f / 144f);
                for (int i = 0; i < lines.Count; i++)
                    for (int p = 0; p < lines[i].PositionCount; p++)
                        lines[i].DrawPoint(p);
            }
        }
        Frames(200);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_line_set_once_or_changed_in_one_jump_is_drawn_as_set()
    {
        var t = new TestHost();
        var line = t.Host.CreateObject("Line").AddComponent<LineStrip>();
        line.SetPositions([Vector3.Zero, Vector3.One]);
        t.Frame(10);
        Assert.Equal(Vector3.One, line.DrawPoint(1));

        // A change after a long still spell is a new line, not motion to smear over the frame.
        line.SetPosition(1, new Vector3(9, 9, 9));
        Assert.Equal(new Vector3(9, 9, 9), line.DrawPoint(1));
        // A different count is never blended either.
        t.Frame();
        line.SetPositions([Vector3.Zero, Vector3.One, Vector3.UnitX]);
        t.Frame();
        line.SetPositions([Vector3.Zero, Vector3.UnitZ]);
        Assert.Equal(Vector3.UnitZ, line.DrawPoint(1));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");
}
