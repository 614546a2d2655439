using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Tests.Support;
using static Kestrel.Engine.Tests.Animation.Anim;

namespace Kestrel.Engine.Tests.Animation;

public class AimConstraintTests
{
    /// <summary>A spine bone under a rig, a target 10 units ahead and 10 up (45 degrees above its forward axis).</summary>
    private static (TestHost T, Transform Spine, RigLayer Layer, AimConstraint Aim, SceneObject Root) Setup()
    {
        var t = new TestHost();
        var root = t.Host.CreateObject("Enemy");
        root.AddComponent<RigRoot>();
        var rig = t.Host.CreateObject("Rig", root.Transform);
        var layer = rig.AddComponent<RigLayer>();
        var spine = t.Host.CreateObject("Spine", root.Transform);
        spine.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var target = t.Host.CreateObject("Target");
        target.Transform.Position = new Vector3(0f, 11f, 10f);
        var aimObject = t.Host.CreateObject("Aim", rig.Transform);
        var aim = aimObject.AddComponent<AimConstraint>();
        aim.Target = target.Transform;
        aim.Constrained = spine.Transform;
        return (t, spine.Transform, layer, aim, root);
    }

    private static float Pitch(Transform bone) => Vectors.Angle(bone.Forward, new Vector3(0f, 0f, 1f));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 22.5f)]
    [InlineData(1f, 45f)]
    public void Weight_blends_between_the_pose_and_aiming_at_the_target(float weight, float expectedDegrees)
    {
        var (t, spine, _, aim, _) = Setup();
        aim.Weight = weight;
        for (int frame = 0; frame < 5; frame++)
        {
            t.Frame();
            Assert.Equal(expectedDegrees, Pitch(spine), 2); // the same every frame: a partial weight does not creep
        }
        Assert.True(spine.Forward.Y >= 0f);
    }

    [Fact]
    public void Rig_layer_weight_drives_every_constraint_beneath_it()
    {
        var (t, spine, layer, aim, root) = Setup();
        var head = t.Host.CreateObject("Head", root.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var second = aim.Owner.AddComponent<AimConstraint>();
        second.Target = aim.Target;
        second.Constrained = head.Transform;
        layer.Weight = 0.5f;
        t.Frame();
        Assert.Equal(22.5f, Pitch(spine), 2);
        Assert.Equal(22.5f, Pitch(head.Transform), 2);
        layer.Weight = 0f;
        t.Frame();
        Assert.Equal(0f, Pitch(spine), 2); // back to the pose it had before aiming
        Assert.Equal(0f, Pitch(head.Transform), 2);
    }

    [Fact]
    public void Destroyed_rig_stops_its_constraints_for_good()
    {
        var (t, spine, _, _, root) = Setup();
        t.Frame();
        Assert.Equal(45f, Pitch(spine), 2);
        t.Host.Destroy(root.GetComponent<RigRoot>()!);
        t.Frame(3);
        Assert.Equal(0f, Pitch(spine), 2);
    }

    [Fact]
    public void Constraint_aims_from_the_pose_this_frames_animation_left()
    {
        var (t, spine, _, aim, root) = Setup();
        // The animation turns the spine to face +x; half of a shortest-arc aim leaves it half-way from there to the target.
        var turn = Clip("turn", 1f, true, Curve("Spine", "rotation", "linear", Key(0f, 0f, 90f, 0f)));
        root.AddComponent<AnimationStateMachine>().Graph = Graph(new[] { turn }, Array.Empty<ParameterAsset>(), Layer("Base", "T", new[] { State("T", "turn") }));
        aim.Weight = 0.5f;
        aim.UpAxis = Vector3.Zero;
        var toTarget = Vector3.Normalize(new Vector3(0f, 1f, 1f));
        for (int frame = 0; frame < 3; frame++)
        {
            t.Frame();
            Assert.Equal(45f, Vectors.Angle(spine.Forward, Vector3.UnitX), 1);
            Assert.Equal(45f, Vectors.Angle(spine.Forward, toTarget), 1);
        }

        // With an up axis, full weight points at the target and keeps the bone upright: its right axis stays level.
        aim.UpAxis = Vector3.UnitY;
        aim.Weight = 1f;
        t.Frame();
        Assert.Equal(0f, Vectors.Angle(spine.Forward, toTarget), 1);
        Assert.Equal(0f, spine.Right.Y, 4);
    }
}
