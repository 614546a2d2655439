using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Tests.Physics;
using static Kestrel.Engine.Tests.Animation.Anim;

namespace Kestrel.Engine.Tests.Animation;

public class RagdollHandOverTests
{
    [Fact]
    public void Kinematic_bone_follows_the_animation_by_velocity_and_falls_free_once_the_machine_is_gone()
    {
        var scene = new PhysicsScene(1f / 60f);
        scene.Ground();
        var enemy = scene.Host.CreateObject("Enemy");
        var arm = scene.Host.CreateObject("Arm", enemy.Transform);
        arm.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        arm.AddComponent<BoxVolume>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var bone = arm.AddComponent<PhysicsBody>();
        bone.IsKinematic = true;
        var slide = Clip("slide", 1f, false, Curve("Arm", "position", "linear", Key(0f, 0f, 1f, 0f), Key(1f, 3f, 1f, 0f)));
        var machine = enemy.AddComponent<AnimationStateMachine>();
        machine.Graph = Graph(new[] { slide }, Array.Empty<ParameterAsset>(), Layer("Base Layer", "Slide", new[] { State("Slide", "slide") }));

        scene.Steps(30);
        Assert.Equal(3f, bone.Velocity.X, 1); // driven towards each new pose, not teleported
        Assert.Equal(1.5f, arm.Transform.Position.X, 2);
        Assert.Equal(1f, arm.Transform.Position.Y, 3);

        // Balance lost: the machine goes and the bone is handed to physics.
        scene.Host.Destroy(machine);
        bone.IsKinematic = false;
        scene.Steps(90);
        Assert.InRange(arm.Transform.Position.Y, 0.05f, 0.2f); // fell and lies on the ground
        Assert.True(arm.Transform.Position.X > 1.5f); // carried on a little with the speed it had
        Assert.Empty(scene.Test.Errors);
    }
}
