/*
 * Pins down the behaviour of a single ragdoll bone and of the pose records that describe a
 * skeleton. Bones come from BoneFixture and are switched directly through SetState, without a
 * controller, so the delay handling of each path can be measured in frames. The record tests cover
 * WrittenBoneData on its own, then BoneDataWritter filling it from a hierarchy. The final class
 * reads the pose that is shipped with the hero's settings.
 */
using System.Numerics;
using Kestrel.Game.Tests.Support;
using Ragdoll.Bones;

namespace Kestrel.Game.Tests.Ragdoll;

public sealed class RagdolledBoneTests
{
    [Fact]
    public void A_fresh_bone_is_animated_and_activation_frees_it_at_once_whatever_the_delay()
    {
        var t = new GameTestHost();
        var bone = BoneFixture.Bone(t.Host, "Arm", Vector3.Zero);
        Assert.Equal(RagdollAction.Deactivate, bone.RagdollState);
        Assert.True(bone.Rigidbody!.IsKinematic);
        Assert.True(bone.Collider!.IsTrigger);
        Assert.Equal("Arm", bone.GetBoneData().Name);
        Assert.Same(bone.Rigidbody, bone.GetBoneData().Rigidbody);

        // A leftover speed is planted so that the later zero check proves that activation clears
        // it.
        bone.Rigidbody.Velocity = new Vector3(3f, 0f, 0f);
        // Nothing below waits for a frame, so the delay of 5 has no influence on activation.
        bone.SetState(RagdollAction.Activate, 5f);
        Assert.Equal(RagdollAction.Activate, bone.RagdollState);
        Assert.False(bone.Rigidbody.IsKinematic);
        Assert.True(bone.Rigidbody.UseGravity);
        Assert.False(bone.Collider.IsTrigger);
        Assert.Equal(Vector3.Zero, bone.Rigidbody.Velocity);
        // A request for the Deactivating state is ignored: the bone still reports Activate.
        bone.SetState(RagdollAction.Deactivating, 1f);
        Assert.Equal(RagdollAction.Activate, bone.RagdollState);
    }

    [Fact]
    public void A_return_without_an_up_target_hands_the_bone_back_after_a_third_of_the_delay_on_the_returning_layer()
    {
        var t = new GameTestHost();
        var bone = BoneFixture.Bone(t.Host, "Arm", Vector3.Zero);
        bone.SetState(RagdollAction.Activate, 0f);
        // A third of 3 s is 1 s, or 60 frames. After 57 the bone is still active, and after 62 it
        // has been handed back. The layer changes to 6 at once, without waiting.
        bone.SetState(RagdollAction.Deactivate, 3f);
        Assert.Equal(6, bone.Owner.Layer);
        t.Frame(57);
        Assert.Equal(RagdollAction.Activate, bone.RagdollState);
        t.Frame(5);
        Assert.Equal(RagdollAction.Deactivate, bone.RagdollState);
        // Unlike a fresh bone, one that returned without a target reports Deactivate while it is
        // still non-kinematic and solid.
        Assert.False(bone.Rigidbody!.IsKinematic);
        Assert.False(bone.Collider!.IsTrigger);
        Assert.Equal(6, bone.Owner.Layer);
    }

    [Fact]
    public void A_glide_to_the_up_target_moves_at_most_speed_times_step_keeps_the_bone_still_and_leaves_it_kinematic()
    {
        var t = new GameTestHost();
        // The step equals the frame length used in the loop, so each frame runs one physics step
        // and can be measured singly.
        t.Host.Clock.FixedStep = 0.02f;
        var up = t.Host.CreateObject("Up");
        up.Transform.Position = new Vector3(0f, 10f, 0f);
        var bone = BoneFixture.Bone(t.Host, "Arm", Vector3.Zero);
        bone.SetState(RagdollAction.Activate, 0f);
        var data = bone.GetBoneData();
        data.UpTransform = up.Transform;
        data.UpSpeed = 2f;
        // The target has to be set before the return is requested, because it selects the path:
        // with one, the bone turns kinematic and becomes a trigger immediately; without one, it
        // stays free.
        bone.SetBoneData(data);
        bone.SetState(RagdollAction.Deactivate, 3f);
        Assert.True(bone.Rigidbody!.IsKinematic);
        Assert.True(bone.Collider!.IsTrigger);
        float last = bone.Transform.Position.Y;
        for (int i = 0; i < 20; i++)
        {
            t.Host.RunFrames(1, 0.02f);
            float y = bone.Transform.Position.Y;
            // A speed of 2 over a step of 0.02 allows at most 0.04 per frame; the extra 1e-4
            // absorbs float rounding. Twenty steps can therefore cover at most 0.8, and the check
            // after the loop wants more than 0.5.
            Assert.InRange(y - last, 0f, 0.04f + 1e-4f);
            Assert.Equal(Vector3.Zero, bone.Rigidbody.Velocity);
            last = y;
        }
        Assert.True(last > 0.5f);
        // Another second takes the glide to about 1.4 s, past a third of the delay, yet the state
        // stays Activate. At speed 2 the target, 10 away, is still out of reach.
        t.Frame(60);
        Assert.True(bone.Rigidbody.IsKinematic);
        Assert.True(bone.Collider.IsTrigger);
        Assert.Equal(RagdollAction.Activate, bone.RagdollState);
    }

    [Fact]
    public void A_bone_without_a_collider_says_so_and_still_switches()
    {
        var t = new GameTestHost();
        var bone = BoneFixture.Bone(t.Host, "Loose", Vector3.Zero, collider: false);
        // The list must match exactly, trailing space included, so any further error fails the
        // test too.
        Assert.Equal(["Ragdolled Bone Loose has no component \"Collider\" "], t.Errors);
        bone.SetState(RagdollAction.Activate, 0f);
        bone.SetState(RagdollAction.Deactivate, 0.3f);
        // The wait is a third of 0.3 s, which is 6 frames, so 10 are enough.
        t.Frame(10);
        Assert.Equal(RagdollAction.Deactivate, bone.RagdollState);
        Assert.False(bone.Rigidbody!.IsKinematic);
    }

    [Fact]
    public void The_recorded_pose_keeps_one_record_per_name_and_answers_unknown_names_with_the_query()
    {
        var pose = new WrittenBoneData();
        pose.AddBone(new BoneData(Vector3.One, Quaternion.Identity, BoneType.Arm, null, "Arm", null, 1f, 1f));
        pose.AddBone(new BoneData(Vector3.Zero, Quaternion.Identity, BoneType.Leg, null, "Leg", null, 1f, 1f));
        // Adding a known name drops the older record and appends the new one, so the order becomes
        // Leg, Arm and not Arm, Leg.
        pose.AddBone(new BoneData(Vector3.UnitY, Quaternion.Identity, BoneType.Arm, null, "Arm", null, 2f, 1f));
        Assert.Equal(["Leg", "Arm"], pose.BoneDatas.Select(b => b.Name));
        Assert.Equal(Vector3.UnitY, pose.BoneDatas[1].Position);

        var t = new GameTestHost();
        var up = t.Host.CreateObject("Up").Transform;
        // The answer mixes two sources: the speed of 2 comes from the record, while the target
        // transform, which is null in the record, comes from the query.
        var found = pose.GetBoneData(new BoneData { Name = "Arm", UpTransform = up });
        Assert.Equal(2f, found.UpSpeed);
        Assert.Same(up, found.UpTransform);
        var query = new BoneData { Name = "Head", UpSpeed = 7f };
        Assert.Equal(7f, pose.GetBoneData(query).UpSpeed);
    }

    [Fact]
    public void The_writer_records_every_bone_below_it_in_world_placement_and_warns_without_an_asset()
    {
        var t = new GameTestHost();
        var root = t.Host.CreateObject("Body");
        // The body is moved off the origin so that world and local placements cannot coincide.
        root.Transform.Position = new Vector3(1f, 2f, 3f);
        BoneFixture.Bone(t.Host, "Hips", new Vector3(1f, 2f, 3f), root.Transform, type: BoneType.Hips);
        BoneFixture.Bone(t.Host, "Head", new Vector3(1f, 3f, 3f), root.Transform, type: BoneType.Head);
        var writer = root.AddComponent<BoneDataWritter>();
        // Without an asset the writer only warns; it neither throws nor needs any further setup.
        writer.WriteBoneData();
        Assert.Equal(["SO of \"WrittenBoneData\" has no"], t.Warnings);

        var pose = new WrittenBoneData();
        // The asset field is private, so the pose is planted by reflection before the second
        // write.
        typeof(BoneDataWritter).GetField("_writtenBoneData", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(writer, pose);
        writer.WriteBoneData();
        Assert.Equal(["Hips", "Head"], pose.BoneDatas.Select(b => b.Name));
        Assert.Equal(new Vector3(1f, 3f, 3f), pose.BoneDatas[1].Position);
        Assert.Equal(BoneType.Head, pose.BoneDatas[1].BoneType);
        Assert.Null(pose.BoneDatas[1].UpTransform);
        Assert.Contains(t.Captured.Messages(Engine.Diagnostics.LogLevel.Info), l => l.StartsWith("Head Head (1, 3, 3) "));
    }
}

/// <summary>
/// Loads the hero's level and compares its stored pose with the bones that the ragdoll reports. The
/// names are compared as sequences, so a missing, extra or reordered record fails. One frame has to
/// pass before the hero can be read.
/// </summary>
public sealed class RecordedHeroPoseTests
{
    [Fact]
    public void The_heros_recorded_pose_loads_as_its_settings_asset_with_one_record_per_bone()
    {
        using var level = new HeroLevel();
        level.Test.Frame(1);
        var parameters = level.Main.Ragdoll!.GetRagdollParametrs();
        var pose = parameters.WrittenBoneData!;
        Assert.Equal(parameters.RagdolledBones!.Select(b => b.GetGameObject().Name), pose.BoneDatas.Select(b => b.Name));
        var head = pose.GetBoneData(new BoneData { Name = "Head" });
        Assert.Equal(BoneType.Head, head.BoneType);
        Assert.Equal(0.66f, head.Position.Y, 3);
        Assert.Equal(System.Numerics.Quaternion.Identity, head.Rotation);
    }
}
