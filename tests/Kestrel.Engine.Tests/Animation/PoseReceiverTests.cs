/*
 * Checks that a component implementing IAnimatedPoseReceiver is handed the animated pose of its
 * bone and alone decides whether the transform changes. FakeBone records each pose, then applies
 * it only while Kinematic is set.
 */
using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tests.Support;
using static Kestrel.Engine.Tests.Animation.Anim;

namespace Kestrel.Engine.Tests.Animation;

public class PoseReceiverTests
{
    /// <summary>Stands in for a physics bone: kinematic bones follow the animation, free ones keep what physics gave them.</summary>
    private sealed class FakeBone : Component, IAnimatedPoseReceiver
    {
        public bool Kinematic = true;
        public AnimatedPose Last;

        public void ReceivePose(Transform bone, in AnimatedPose pose)
        {
            // Recorded before the Kinematic check, so the test can see poses that were refused.
            Last = pose;
            if (Kinematic)
                pose.ApplyTo(bone);
        }
    }

    [Fact]
    public void A_bone_with_a_receiver_gets_the_pose_and_decides_whether_to_take_it()
    {
        var t = new TestHost();
        var clip = Clip("wave", 1f, true,
            Curve("Arm", "position", "linear", Key(0f, 0f, 0f, 0f), Key(1f, 6f, 0f, 0f)),
            Curve("Arm", "rotation", "linear", Key(0f, 0f, 90f, 0f)));
        var graph = Graph(new[] { clip }, Array.Empty<ParameterAsset>(), Layer("Base", "W", new[] { State("W", "wave") }));
        var body = t.Host.CreateObject("Body");
        var arm = t.Host.CreateObject("Arm", body.Transform);
        var bone = arm.AddComponent<FakeBone>();
        body.AddComponent<AnimationStateMachine>().Graph = graph;

        t.Frame(30);
        // The clip has position and rotation curves only, so the pose must report no scale.
        Assert.True(bone.Last.HasPosition && bone.Last.HasRotation && !bone.Last.HasScale);
        // 30 frames are half a second, and the curve runs from 0 to 6 in one second, giving 3.
        Assert.Equal(3f, arm.Transform.LocalPosition.X, 3);

        bone.Kinematic = false;
        arm.Transform.LocalPosition = new Vector3(0f, -5f, 0f);
        t.Frame(10);
        Assert.Equal(new Vector3(0f, -5f, 0f), arm.Transform.LocalPosition);
        // 40 frames in total are two thirds of a second: 6 × 2/3 = 4.
        Assert.Equal(4f, bone.Last.LocalPosition.X, 3); // the animation kept going underneath
    }
}
