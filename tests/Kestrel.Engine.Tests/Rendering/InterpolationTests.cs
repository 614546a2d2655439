using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Rendering;

public class InterpolationTests
{
    /// <summary>Moves one unit along x in every physics step, as a body would.</summary>
    private sealed class StepMover : Component
    {
        protected internal override void OnPhysicsStep() => Transform.Position += Vector3.UnitX;
    }

    [Fact]
    public void PhysicsDrivenMotion_IsDrawnBetweenTheLastTwoSteps()
    {
        var t = new TestHost();
        var body = t.Host.CreateObject("Body");
        body.AddComponent<StepMover>();
        var view = body.AddComponent<MeshView>();
        view.Mesh = Mesh.Box();
        view.Interpolate = true;
        var rig = t.Host.CreateObject("Rig");
        rig.AddComponent<StepMover>();
        var camera = rig.AddComponent<CameraView>();
        camera.Interpolate = true;
        // Still things are drawn exactly as placed, even under a squashed, turned parent (where a rebuilt matrix would differ).
        var parent = t.Host.CreateObject("Squashed");
        parent.Transform.LocalScale = new Vector3(3, 1, 0.5f);
        parent.Transform.EulerAngles = new Vector3(0, 30, 0);
        var still = t.Host.CreateObject("Still", parent.Transform);
        still.Transform.LocalEulerAngles = new Vector3(20, 45, 10);
        var stillView = still.AddComponent<MeshView>();
        stillView.Mesh = Mesh.Box();
        stillView.Interpolate = true;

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
        view.Interpolate = false;
        t.Frame(3);
        Assert.Equal(body.Transform.LocalToWorld, view.DrawMatrix);
    }
}
