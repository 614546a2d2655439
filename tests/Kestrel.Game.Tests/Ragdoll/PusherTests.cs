/*
 * Checks that PrettyRagdollPusher turns pushes into the right speeds on ragdoll bones. Body builds
 * three separate bones, two arms and a leg, and SpeedsAfterStep runs one physics step and reads
 * their speeds along X. Forces gathered before the step act together in it, so the expected
 * numbers follow from force × step / mass.
 */
using System.Numerics;
using Kestrel.Game.Tests.Support;
using Ragdoll;
using Ragdoll.Bones;

namespace Kestrel.Game.Tests.Ragdoll;

public sealed class PusherTests
{
    /// <summary>
    /// The fixed step equals the frame time used in SpeedsAfterStep, so one frame is one physics
    /// step. Gravity is off to leave the pushes as the sole force.
    /// </summary>
    private static (GameTestHost Test, PrettyRagdollPusher Pusher, RagdolledBone[] Bones) Body()
    {
        var t = new GameTestHost();
        t.Host.Clock.FixedStep = 0.02f;
        var bones = new[]
        {
            BoneFixture.Bone(t.Host, "Arm A", new Vector3(0f, 0f, 0f), type: BoneType.Arm),
            BoneFixture.Bone(t.Host, "Leg", new Vector3(2f, 0f, 0f), type: BoneType.Leg),
            BoneFixture.Bone(t.Host, "Arm B", new Vector3(4f, 0f, 0f), type: BoneType.Arm),
        };
        foreach (var bone in bones)
        {
            bone.SetState(RagdollAction.Activate, 0f);
            bone.Rigidbody!.UseGravity = false;
        }
        var pusher = t.Host.CreateObject("Pusher").AddComponent<PrettyRagdollPusher>();
        return (t, pusher, bones);
    }

    private static float[] SpeedsAfterStep((GameTestHost Test, PrettyRagdollPusher Pusher, RagdolledBone[] Bones) body)
    {
        body.Test.Host.RunFrames(1, 0.02f);
        return body.Bones.Select(b => b.Rigidbody!.Velocity.X).ToArray();
    }

    [Fact]
    public void A_push_is_a_continuous_force_pushes_before_a_step_add_up_and_an_uninitialised_pusher_does_nothing()
    {
        var body = Body();
        // Comes before Init, so the pusher has no bones yet and the push is dropped without an
        // error.
        body.Pusher.Push(new Vector3(100f, 0f, 0f));
        Assert.Equal([0f, 0f, 0f], SpeedsAfterStep(body));

        body.Pusher.Init(body.Bones);
        body.Pusher.Push(new Vector3(100f, 0f, 0f));
        body.Pusher.Push(new Vector3(100f, 0f, 0f));
        // Δv = F × step / m = 200 × 0.02 / 2 for each bone.
        Assert.All(SpeedsAfterStep(body), v => Assert.Equal(2f, v, 3));
        // An empty bone list and a force that is not a number add nothing. The speed stays at 2,
        // which also shows that the earlier force does not carry over into this step.
        body.Pusher.PushBones(Array.Empty<IRagdolledBone>(), new Vector3(100f, 0f, 0f));
        body.Pusher.Push(new Vector3(float.NaN, 0f, 0f));
        Assert.All(SpeedsAfterStep(body), v => Assert.Equal(2f, v, 3));
    }

    /// <summary>
    /// One mention is worth 100 × 0.02 / 2 = 1. Naming Arm and also bone 0 pushes Arm A twice and
    /// Arm B once, giving 2, 0, 1. Null and empty lists are accepted, and a kind that no bone has
    /// pushes nothing.
    /// </summary>
    public static TheoryData<BoneType[]?, int[]?, float[]> PushData => new()
    {
        { new[] { BoneType.Arm }, null, new[] { 1f, 0f, 1f } },
        { new[] { BoneType.Arm, BoneType.Arm }, null, new[] { 2f, 0f, 2f } },
        { new[] { BoneType.Head }, null, new[] { 0f, 0f, 0f } },
        { null, new[] { 1 }, new[] { 0f, 1f, 0f } },
        { new[] { BoneType.Arm }, new[] { 0 }, new[] { 2f, 0f, 1f } },
        { Array.Empty<BoneType>(), Array.Empty<int>(), new[] { 0f, 0f, 0f } },
    };

    [Theory]
    [MemberData(nameof(PushData))]
    public void A_push_by_kinds_and_bones_pushes_each_listed_bone_once_per_mention(BoneType[]? types, int[]? listed, float[] expected)
    {
        var body = Body();
        body.Pusher.Init(body.Bones);
        // A null list of indices stays null, so that case reaches the pusher too.
        var bones = listed?.Select(i => (IRagdolledBone)body.Bones[i]).ToArray();
        body.Pusher.Push(new RagdollPushData(new Vector3(100f, 0f, 0f), types, bones));
        var speeds = SpeedsAfterStep(body);
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], speeds[i], 3);
    }
}
