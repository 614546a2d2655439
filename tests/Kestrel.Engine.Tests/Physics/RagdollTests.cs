/*
 * Tests bone joints, alone and as whole ragdolls, by stepping a PhysicsScene and reading
 * positions, velocities and joint gaps. Some tests drop dolls and check that they hold together,
 * come to rest and move identically with different threading settings. Others use two boxes and
 * one joint to check collision filtering, sleeping, and what happens when the joint or its parent
 * is switched off. The rest move bones between animated and simulated states, with SwingEveryStep
 * standing for the animation, or check that bad joint settings are refused.
 */
using System.Numerics;
using Kestrel.Engine.Physics;

namespace Kestrel.Engine.Tests.Physics;

public class RagdollTests
{
    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 60f)]
    public void A_ragdoll_dropped_with_a_push_tumbles_and_comes_to_rest_in_one_piece(float step)
    {
        var scene = new PhysicsScene(step);
        scene.Ground();
        var doll = new Ragdoll(scene.Host, new Vector3(0f, 2.2f, 0f));
        scene.Steps(1);
        Assert.All(doll.Joints, j => Assert.True(j.IsHolding));
        doll["chest"].AddForce(new Vector3(15f, 0f, 8f), PushMode.Impulse);
        // Heights are taken after the first step and serve as a ceiling per bone: a bone that
        // climbs 0.5 above its own start fails, which catches joints or contacts that add energy
        // and fling the doll upwards.
        var start = doll.Bones.Select(b => b.Transform.Position.Y).ToArray();

        float worstGap = 0f;
        for (int i = 0; i < (int)(8f / step); i++)
        {
            scene.Steps(1);
            for (int b = 0; b < doll.Bones.Count; b++)
            {
                var p = doll.Bones[b].Transform.Position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), "a bone went non-finite");
                Assert.True(p.Y < start[b] + 0.5f, $"{doll.Bones[b].Owner.Name} rose to {p.Y}");
            }
            foreach (var joint in doll.Joints)
                worstGap = MathF.Max(worstGap, joint.Gap);
        }

        // The gap may reach 0.12 while the doll tumbles and hits the ground, but must be under
        // 0.01 once it lies still.
        Assert.True(worstGap < 0.12f, $"a joint opened by {worstGap} m");
        Assert.All(doll.Joints, j => Assert.True(j.Gap < 0.01f, $"{j.Owner.Name} ended {j.Gap} m apart"));
        Assert.All(doll.Bones, b => Assert.True(b.Velocity.Length() < 0.05f, $"{b.Owner.Name} still moves at {b.Velocity}"));
        Assert.All(doll.Bones, b => Assert.InRange(b.Transform.Position.Y, 0f, 0.6f));
    }

    [Fact]
    public void Stepping_on_the_librarys_threads_gives_the_same_motion_to_the_bit()
    {
        // Ragdolls piled on each other: many islands' worth of contacts and joints for the threads to share.
        float[] Play(int threadedFrom)
        {
            // Each call builds its own scene, so the threading threshold is the one input that
            // differs between the two runs.
            var scene = new PhysicsScene();
            scene.World.ThreadedFromAwakeBodies = threadedFrom;
            scene.Ground();
            var dolls = new List<Ragdoll>();
            // Each doll starts 0.3 further along x and 1.2 higher than the one before, with z
            // alternating between 0 and 0.1, so they fall onto one another instead of landing side
            // by side.
            for (int i = 0; i < 6; i++)
                dolls.Add(new Ragdoll(scene.Host, new Vector3(0.3f * i, 1.5f + 1.2f * i, 0.1f * (i % 2)), "d" + i));
            dolls[0]["d0chest"].AddForce(new Vector3(6f, 0f, 3f), PushMode.Impulse);
            scene.Seconds(3f);
            // Six dolls of ten bones with six floats each give 360 values, in the order the bones
            // were created, so equal indices mean the same bone in both runs.
            var bits = new List<float>();
            foreach (var doll in dolls)
                foreach (var bone in doll.Bones)
                {
                    var p = bone.Transform.Position;
                    var v = bone.Velocity;
                    bits.AddRange(new[] { p.X, p.Y, p.Z, v.X, v.Y, v.Z });
                }
            scene.Host.Shutdown();
            return bits.ToArray();
        }

        // Compared without a tolerance: a rounding difference in a single value, such as one from
        // adding up contacts in another order, fails the test.
        Assert.Equal(Play(0), Play(1));
    }

    [Fact]
    public void Jointed_neighbours_do_not_collide_even_when_they_overlap()
    {
        var scene = new PhysicsScene();
        // Without gravity, a collision response between the overlapping boxes would be what sets
        // them moving, so near-zero speeds later show that there was none.
        scene.World.Gravity = Vector3.Zero;
        var lines = new List<string>();
        var a = scene.Box(Vector3.Zero, Vector3.One, name: "a");
        // Two unit boxes with centres 0.5 apart overlap by half their width.
        var b = scene.Box(new Vector3(0.5f, 0f, 0f), Vector3.One, name: "b");
        var joint = b.Owner.AddComponent<BoneJoint>();
        // Swing and twist are opened to the full half turn both ways, so that angular limits do
        // not push on the boxes.
        joint.SwingLimit = 180f;
        joint.TwistMin = -180f;
        joint.TwistMax = 180f;
        joint.ConnectedBody = a;
        a.Owner.AddComponent<ContactLog>().Lines = lines;

        scene.Seconds(1f);

        Assert.Empty(lines);
        Assert.True(a.Velocity.Length() < 1e-3f && b.Velocity.Length() < 1e-3f);

        // The same overlap must count as a contact once the joint no longer suppresses it; this
        // also proves that the log was able to record one.
        joint.Enabled = false;
        scene.Seconds(0.2f);
        Assert.Contains(lines, l => l.StartsWith("a:Begin:b", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bone_whose_parent_is_switched_off_falls_free_and_is_held_again_once_it_is_back()
    {
        var scene = new PhysicsScene();
        var parent = scene.Box(new Vector3(0f, 5f, 0f), new Vector3(0.5f), name: "parent", kinematic: true);
        var child = scene.Box(new Vector3(0f, 4.25f, 0f), new Vector3(0.5f), name: "child");
        var joint = child.Owner.AddComponent<BoneJoint>();
        // The anchor is in the child's space: 4.25 + 0.375 = 4.625, halfway between the parent's
        // underside at 4.75 and the child's top at 4.5.
        joint.Anchor = new Vector3(0f, 0.375f, 0f);
        joint.ConnectedBody = parent;
        scene.Seconds(0.5f);
        Assert.InRange(child.Transform.Position.Y, 4.1f, 4.4f);

        // Switched off, the parent takes its hold with it: nothing is left pinning the child where it was.
        parent.Owner.SetActive(false);
        scene.Seconds(0.5f);
        Assert.True(child.Transform.Position.Y < 3f, $"the child hangs at {child.Transform.Position}");

        // The parent is moved before it is switched on, to the same 0.75 above the child as at the
        // start, so the joint takes hold again without a gap to close.
        parent.Transform.Position = child.Transform.Position + new Vector3(0f, 0.75f, 0f);
        parent.Owner.SetActive(true);
        scene.Seconds(0.5f);
        float held = child.Transform.Position.Y;
        scene.Seconds(0.5f);
        Assert.True(joint.IsHolding);
        // The child has had another half second to fall; matching to one decimal place means it is
        // being held.
        Assert.Equal(held, child.Transform.Position.Y, 1);
    }

    /// <summary>
    /// Pairs a phrase for the failure message with the change to make. The three changes reach the
    /// joint by different ways: its connection, its own switch and the body at its other end.
    /// </summary>
    public static TheoryData<string, Action<BoneJoint, PhysicsBody>> JointChanges => new()
    {
        { "freed from its parent", (joint, parent) => joint.ConnectedBody = null },
        { "disabled", (joint, parent) => joint.Enabled = false },
        { "its parent's body disabled", (joint, parent) => parent.Enabled = false },
    };

    [Theory]
    [MemberData(nameof(JointChanges))]
    public void A_joint_between_sleeping_bones_notices_a_change_at_the_next_step(string change, Action<BoneJoint, PhysicsBody> apply)
    {
        var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        var a = scene.Box(Vector3.Zero, Vector3.One, name: "a");
        var b = scene.Box(new Vector3(0.5f, 0f, 0f), Vector3.One, name: "b");
        var joint = b.Owner.AddComponent<BoneJoint>();
        joint.ConnectedBody = a;
        scene.Seconds(3f);
        Assert.True(a.IsSleeping && b.IsSleeping, "both bones should be asleep before the change");
        // Both handles are taken before the change, so the last check asks about the same pair
        // even if the change clears a body's State.
        var (rigidA, rigidB) = (a.State!.Rigid, b.State!.Rigid);
        // Establishes the starting point: while the joint holds, the filter ignores the pair.
        // Without this, the final check could pass with nothing having changed.
        Assert.True(scene.World.LayerFilter.IsIgnored(rigidA, rigidB));

        apply(joint, a);
        scene.Steps(1);

        Assert.False(scene.World.LayerFilter.IsIgnored(rigidA, rigidB), $"the joint still holds the bones apart after being {change}");
    }

    [Fact]
    public void A_bone_switched_to_dynamic_mid_animation_hangs_from_its_animated_parent()
    {
        var scene = new PhysicsScene(0.02f);
        var doll = new Ragdoll(scene.Host, new Vector3(0f, 2f, 0f));
        // All bones start kinematic. Their transforms are nested, so moving the pelvis carries the
        // whole doll along, and swinging the upper arm carries its forearm.
        foreach (var bone in doll.Bones)
            bone.IsKinematic = true;
        // The animation walks the whole body at 1 m/s and swings the left upper arm.
        doll.Root.Owner.AddComponent<MoveEveryStep>().Velocity = new Vector3(1f, 0f, 0f);
        var arm = doll["upperArmL"];
        arm.Owner.AddComponent<SwingEveryStep>();
        var forearm = doll["forearmL"];
        var elbow = forearm.Owner.GetComponent<BoneJoint>()!;
        scene.Seconds(1f);
        Assert.Equal(1f, doll.Root.Transform.Position.X, 2);
        Assert.True(elbow.Gap < 0.005f);

        // The forearm is pushed out sideways as it is let go, and must swing back under the elbow.
        forearm.IsKinematic = false;
        // Added to the velocity the body has at release, not put in its place, so any motion it
        // carries over from the animation is kept.
        forearm.Velocity += new Vector3(0f, 0f, 2f);
        float worstGap = 0f;
        // 100 steps of 0.02 are 2 s; with the first second, the root walks 3 m at 1 m/s, the
        // figure checked below.
        for (int i = 0; i < 100; i++)
        {
            scene.Steps(1);
            worstGap = MathF.Max(worstGap, elbow.Gap);
        }

        Assert.True(worstGap < 0.03f, $"the elbow opened by {worstGap} m");
        Assert.True(forearm.Transform.Position.Y < arm.Transform.Position.Y, "the forearm hangs below the upper arm");
        Assert.Equal(3f, doll.Root.Transform.Position.X, 2); // the animated rest keeps walking
        Assert.True(doll["forearmR"].IsKinematic);
    }

    [Fact]
    public void A_bone_switches_from_an_animated_trigger_to_a_solid_free_body_and_back()
    {
        var scene = new PhysicsScene();
        var lines = new List<string>();
        scene.Ground();
        // A box 0.8 tall centred at 0.3 reaches from -0.1 to 0.7, so it starts 0.1 deep in the
        // ground.
        var bone = scene.Box(new Vector3(0f, 0.3f, 0f), new Vector3(0.3f, 0.8f, 0.3f), name: "bone", kinematic: true);
        var collider = bone.Owner.GetComponent<BoxVolume>()!;
        collider.IsTrigger = true;
        bone.Owner.AddComponent<ContactLog>().Lines = lines;
        scene.Steps(5);
        // Animated: it sits in the ground as a trigger, touching it every step without being pushed out.
        Assert.Contains(lines, l => l.StartsWith("bone:Stay:ground", StringComparison.Ordinal));
        Assert.Equal(0.3f, bone.Transform.Position.Y, 4);

        bone.IsKinematic = false;
        collider.IsTrigger = false;
        // Drops the lines from the trigger phase; otherwise the old Stay lines would fail the
        // check that none follow the switch.
        lines.Clear();
        scene.Seconds(2f);

        // Ragdolled: a solid free body, pushed out of the ground and lying on it.
        Assert.Contains(lines, l => l.StartsWith("bone:Lasting:ground", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(":Stay:"));
        // The centre would be at 0.15 with the bone on its side and at 0.4 standing on end, and
        // the range admits both.
        Assert.InRange(bone.Transform.Position.Y, 0.1f, 0.45f);

        bone.IsKinematic = true;
        collider.IsTrigger = true;
        // Velocity, position and rotation are all reset, so that nothing from the tumble carries
        // over; the position is then compared exactly.
        bone.Velocity = Vector3.Zero;
        bone.Transform.Position = new Vector3(0f, 0.3f, 0f);
        bone.Transform.Rotation = Quaternion.Identity;
        scene.Seconds(0.5f);
        Assert.Equal(new Vector3(0f, 0.3f, 0f), bone.Transform.Position);
    }

    [Fact]
    public void A_joint_between_a_body_and_itself_is_refused_naming_the_object()
    {
        var scene = new PhysicsScene();
        var body = scene.Box(Vector3.Zero, Vector3.One, name: "knee");
        var joint = body.Owner.AddComponent<BoneJoint>();
        Assert.Contains("'knee'", Assert.Throws<ArgumentException>(() => joint.ConnectedBody = body).Message);
        // ThrowsAny also accepts types derived from ArgumentException, while Throws above demands
        // that exact type.
        Assert.Contains("'knee'", Assert.ThrowsAny<ArgumentException>(() => joint.Axis = Vector3.Zero).Message);
        Assert.Contains("'knee'", Assert.ThrowsAny<ArgumentException>(() => joint.SwingLimit = float.NaN).Message);
        scene.Steps(3);
        Assert.True(joint.IsHolding); // held to the world instead
    }
}

/// <summary>Swings its object's local rotation back and forth about z, as an animation would.</summary>
internal sealed class SwingEveryStep : Kestrel.Engine.Core.Component
{
    /// <summary>
    /// The angle comes from the clock, not from the previous rotation, so errors do not build up:
    /// it swings 0.6 rad to either side, once in about 1.57 s.
    /// </summary>
    protected internal override void OnPhysicsStep()
        => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f * MathF.Sin(Host.Clock.FixedTime * 4f));
}
