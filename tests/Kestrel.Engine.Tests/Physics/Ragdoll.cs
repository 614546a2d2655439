/*
 * Builds a test humanoid of ten bodies and nine joints. The constructor works outwards from the
 * pelvis, since Bone needs the parent's body both to nest the transform and to connect the joint.
 * Bone also fills the two lists and the name lookup, so the pelvis is the first entry of Bones and
 * serves as the root.
 */
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;

namespace Kestrel.Engine.Tests.Physics;

/// <summary>
/// A ten-bone humanoid as nested transforms, each bone with its own body and a joint to its parent at the end
/// nearest it: pelvis, chest with head (one compound bone), two upper arms, two forearms, two thighs, two shins.
/// </summary>
internal sealed class Ragdoll
{
    public readonly List<PhysicsBody> Bones = new();
    public readonly List<BoneJoint> Joints = new();
    private readonly Dictionary<string, PhysicsBody> _byName = new();

    public Ragdoll(EngineHost host, Vector3 at, string prefix = "")
    {
        var pelvis = Bone(host, prefix + "pelvis", null, at, new Vector3(0.3f, 0.2f, 0.2f), Vector3.Zero, 3f, 0f);
        var chest = Bone(host, prefix + "chest", pelvis, new Vector3(0f, 0.32f, 0f), new Vector3(0.35f, 0.4f, 0.2f), new Vector3(0f, -0.2f, 0f), 5f, 30f);
        // The head is a bare collider under the chest: it skips Bone, so it has no body, no joint
        // and no entry in Bones or the lookup.
        var head = host.CreateObject(prefix + "head", chest.Transform);
        head.Layer = 28;
        head.Transform.LocalPosition = new Vector3(0f, 0.33f, 0f);
        head.AddComponent<SphereVolume>().Radius = 0.11f;
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            // Anchors are in the bone's own space, at its upper end: a 0.28 long upper arm has its
            // anchor at 0.14. The forearm sits at -0.3 with an anchor at 0.13, which puts the
            // elbow at -0.17 in the upper arm's space, 0.03 below its lower end.
            var upperArm = Bone(host, prefix + "upperArm" + s, chest, new Vector3(side * 0.27f, 0.05f, 0f), new Vector3(0.08f, 0.28f, 0.08f), new Vector3(0f, 0.14f, 0f), 1.5f, 70f);
            Bone(host, prefix + "forearm" + s, upperArm, new Vector3(0f, -0.3f, 0f), new Vector3(0.07f, 0.26f, 0.07f), new Vector3(0f, 0.13f, 0f), 1f, 60f);
            var thigh = Bone(host, prefix + "thigh" + s, pelvis, new Vector3(side * 0.09f, -0.32f, 0f), new Vector3(0.1f, 0.38f, 0.1f), new Vector3(0f, 0.19f, 0f), 4f, 50f);
            Bone(host, prefix + "shin" + s, thigh, new Vector3(0f, -0.42f, 0f), new Vector3(0.08f, 0.38f, 0.08f), new Vector3(0f, 0.19f, 0f), 3f, 60f);
        }
    }

    /// <summary>
    /// The key includes the prefix, as in "d0chest"; an unknown name throws KeyNotFoundException.
    /// </summary>
    public PhysicsBody this[string name] => _byName[name];

    public PhysicsBody Root => Bones[0];

    private PhysicsBody Bone(EngineHost host, string name, PhysicsBody? parent, Vector3 local, Vector3 size, Vector3 anchor, float mass, float swing)
    {
        var obj = host.CreateObject(name, parent?.Transform);
        obj.Layer = 28;
        obj.Transform.LocalPosition = local;
        obj.AddComponent<BoxVolume>().Size = size;
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = mass;
        body.AngularDrag = 0.5f;
        // The pelvis has no parent and so gets no joint; the anchor and swing passed for it go
        // unused.
        if (parent != null)
        {
            var joint = obj.AddComponent<BoneJoint>();
            joint.Anchor = anchor;
            joint.Axis = Vector3.UnitY;
            joint.SwingLimit = swing;
            joint.TwistMin = -20f;
            joint.TwistMax = 20f;
            joint.ConnectedBody = parent;
            Joints.Add(joint);
        }
        Bones.Add(body);
        _byName[name] = body;
        return body;
    }
}
