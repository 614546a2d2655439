using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;

namespace Kestrel.Bench;

/// <summary>
/// The hero's physical rig as the game builds it from its template: every bone's place in the hierarchy, its
/// collider, body and joint, taken from a hero the game spawned, so the physics benchmark ragdolls are the real
/// ones and cannot drift from the content. Only engine components are copied; the game's own stay behind.
/// </summary>
internal sealed class HeroRig
{
    private readonly List<Bone> _bones = new();

    private sealed class Bone
    {
        public int Parent = -1;
        public string Name = "";
        public int Layer;
        public Vector3 LocalPosition;
        public Quaternion LocalRotation;
        public Vector3 LocalScale;
        public ShapeCollider? Collider;
        public PhysicsBody? Body;
        public BoneJoint? Joint;
        public int JointParent = -1;
    }

    /// <summary>Reads the rig of the first hero of the swing course, booted once for this and shut down.</summary>
    public static HeroRig FromSwingCourse()
    {
        var course = SwingCourse.Start(null, 0);
        var rig = new HeroRig();
        var hips = course.Main.Hips!;
        var bodies = new List<PhysicsBody>();
        rig.Read(hips, -1, bodies);
        foreach (var bone in rig._bones)
            if (bone.Joint?.ConnectedBody is { } parent)
                bone.JointParent = bodies.IndexOf(parent);
        course.Host.Shutdown();
        return rig;
    }

    /// <summary>The number of bones with a body.</summary>
    public int BodyCount => _bones.Count(b => b.Body != null);

    private void Read(Transform t, int parent, List<PhysicsBody> bodies)
    {
        var owner = t.Owner;
        var body = owner.GetComponent<PhysicsBody>();
        if (body == null && parent >= 0)
            return; // the rope, the shooter and the looks: not the rig's physics
        var bone = new Bone
        {
            Parent = parent,
            Name = owner.Name,
            Layer = owner.Layer,
            LocalPosition = parent < 0 ? Vector3.Zero : t.LocalPosition,
            LocalRotation = parent < 0 ? t.Rotation : t.LocalRotation,
            LocalScale = parent < 0 ? t.LossyScale : t.LocalScale,
            Collider = owner.GetComponent<ShapeCollider>(),
            Body = body,
            Joint = owner.GetComponent<BoneJoint>(),
        };
        _bones.Add(bone);
        bodies.Add(body!);
        int index = _bones.Count - 1;
        for (int i = 0; i < t.ChildCount; i++)
            Read(t.GetChild(i), index, bodies);
    }

    /// <summary>Builds one ragdoll of the rig with its hips at <paramref name="at"/>; returns its bodies, hips first.</summary>
    public List<PhysicsBody> Build(EngineHost host, Vector3 at)
    {
        var made = new List<PhysicsBody>();
        var objects = new List<SceneObject>();
        foreach (var bone in _bones)
        {
            var obj = host.CreateObject(bone.Name, bone.Parent < 0 ? null : objects[bone.Parent].Transform);
            obj.Layer = bone.Layer;
            obj.Transform.LocalPosition = bone.Parent < 0 ? at : bone.LocalPosition;
            obj.Transform.LocalRotation = bone.LocalRotation;
            obj.Transform.LocalScale = bone.LocalScale;
            CopyCollider(bone.Collider, obj);
            var body = obj.AddComponent<PhysicsBody>();
            body.Mass = bone.Body!.Mass;
            body.Drag = bone.Body.Drag;
            body.AngularDrag = bone.Body.AngularDrag;
            body.UseGravity = bone.Body.UseGravity;
            body.ContinuousCollision = bone.Body.ContinuousCollision;
            objects.Add(obj);
            made.Add(body);
        }
        for (int i = 0; i < _bones.Count; i++)
        {
            var from = _bones[i].Joint;
            if (from == null || _bones[i].JointParent < 0)
                continue;
            var joint = objects[i].AddComponent<BoneJoint>();
            joint.Anchor = from.Anchor;
            joint.Axis = from.Axis;
            joint.SwingLimit = from.SwingLimit;
            joint.TwistMin = from.TwistMin;
            joint.TwistMax = from.TwistMax;
            joint.ConnectedBody = made[_bones[i].JointParent];
        }
        return made;
    }

    private static void CopyCollider(ShapeCollider? from, SceneObject to)
    {
        switch (from)
        {
            case CapsuleVolume capsule:
                var c = to.AddComponent<CapsuleVolume>();
                c.Radius = capsule.Radius;
                c.Height = capsule.Height;
                c.Axis = capsule.Axis;
                c.Center = capsule.Center;
                break;
            case BoxVolume box:
                var b = to.AddComponent<BoxVolume>();
                b.Size = box.Size;
                b.Center = box.Center;
                break;
            case SphereVolume sphere:
                var s = to.AddComponent<SphereVolume>();
                s.Radius = sphere.Radius;
                s.Center = sphere.Center;
                break;
        }
    }
}
