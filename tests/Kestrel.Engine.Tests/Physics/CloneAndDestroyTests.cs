/*
 * Checks that physics objects can be copied and removed while the simulation is running. The clone
 * test copies a ragdoll in motion and lets both settle, to show that they share no bodies or
 * joints. The destroy test removes the floor from inside a contact hook and looks for the effect
 * before the frame ends.
 */
using System.Numerics;
using Kestrel.Engine.Physics;

namespace Kestrel.Engine.Tests.Physics;

public class PhysicsCloneTests
{
    [Fact]
    public void A_live_ragdoll_cloned_mid_fall_is_a_separate_ragdoll_with_its_own_bodies_and_joints()
    {
        var scene = new PhysicsScene();
        scene.Ground();
        var doll = new Ragdoll(scene.Host, new Vector3(0f, 3f, 0f));
        var anchor = scene.Host.CreateObject("anchor");
        anchor.Transform.Position = new Vector3(0f, 6f, 0f);
        var web = anchor.AddComponent<SpringLink>();
        web.MaxDistance = 1f;
        web.Spring = 2000f;
        web.Damper = 50f;
        // The spring holds the original's chest about 1 m below the anchor at y = 6. The anchor is
        // outside the cloned hierarchy, so nothing holds the copy up and it falls to the ground.
        web.ConnectedBody = doll["chest"];
        scene.Steps(10);

        var copy = scene.Host.Clone(doll.Root.Owner);
        copy.Transform.Position = new Vector3(5f, 3f, 0f);
        var copiedBodies = copy.GetComponentsInChildren<PhysicsBody>();
        var copiedJoints = copy.GetComponentsInChildren<BoneJoint>();
        scene.Seconds(4f);

        Assert.Equal(doll.Bones.Count, copiedBodies.Count);
        Assert.All(copiedBodies, b => Assert.DoesNotContain(b, doll.Bones));
        Assert.All(copiedJoints, j => Assert.True(j.IsHolding && j.Gap < 0.02f, $"{j.Owner.Name} gap {j.Gap}"));
        Assert.All(doll.Joints, j => Assert.True(j.IsHolding && j.Gap < 0.02f));
        // The copy's joints hold the copy's own bones; it lies where it was put while the original hangs on.
        Assert.All(copiedJoints, j => Assert.Contains(j.ConnectedBody!, copiedBodies));
        Assert.InRange(copy.Transform.Position.X, 3.5f, 6.5f);
        Assert.InRange(copy.Transform.Position.Y, 0f, 0.6f);
        Assert.InRange(doll["chest"].Transform.Position.Y, 4f, 5.5f);
        Assert.All(copiedBodies, b => Assert.True(b.Transform.Position.Y > -0.1f, $"{b.Owner.Name} fell through at {b.Transform.Position}"));
    }
}

public class PhysicsDestroyTests
{
    [Fact]
    public void An_object_destroyed_by_a_hook_is_out_of_the_simulation_from_the_next_step_of_the_same_frame()
    {
        var scene = new PhysicsScene(0.02f);
        var floor = scene.Ground();
        var crate = scene.Box(new Vector3(3f, 0.5f, 0f), Vector3.One, name: "crate");
        scene.Sphere(new Vector3(0f, 0.53f, 0f));
        var log = floor.Owner.AddComponent<ContactLog>();
        log.Lines = new List<string>();
        // The crate touches the floor from the start, so the name check makes the ball's landing,
        // not the crate's contact, the trigger.
        log.OnHook = (_, hook, other) =>
        {
            if (hook == "Begin" && other.Owner.Name == "ball")
                floor.Owner.Destroy();
        };

        // One frame of eight physics steps: the ball lands early in it, and the floor must be gone for the rest.
        scene.Host.RunFrame(0.16f);

        Assert.Contains(log.Lines, l => l.StartsWith("ground:Begin:ball", StringComparison.Ordinal));
        // The crate rests at y = 0.5. Were the floor kept until the frame ended, it would still be
        // there; a drop of over 5 mm shows that later steps of this frame ran without the floor.
        Assert.True(crate.Transform.Position.Y < 0.495f, $"the crate still stands on a destroyed floor at {crate.Transform.Position.Y}");
    }
}
