using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Ragdoll.Bones;

namespace Kestrel.Game.Tests.Ragdoll;

/// <summary>Bones built in code: a body, a box collider (unless left out) and a ragdolled bone, on layer 28.</summary>
internal static class BoneFixture
{
    public static RagdolledBone Bone(EngineHost host, string name, Vector3 at, Transform? parent = null, bool collider = true, BoneType type = BoneType.Default)
    {
        var obj = host.CreateObject(name, parent);
        obj.Layer = 28;
        obj.Transform.Position = at;
        if (collider)
            obj.AddComponent<BoxVolume>().Size = new Vector3(0.2f);
        obj.AddComponent<PhysicsBody>().Mass = 2f;
        var bone = obj.AddComponent<RagdolledBone>();
        bone.BoneData.BoneType = type;
        return bone;
    }
}
