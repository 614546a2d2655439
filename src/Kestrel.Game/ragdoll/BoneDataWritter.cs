/*
 * Takes a snapshot of the bones' current placement, replacing whatever the asset held, then logs
 * from the asset itself, so the log shows what was stored.
 */
using System.Globalization;
using System.Text;
using Kestrel.Engine.Core;

namespace Ragdoll.Bones;

/// <summary>
/// A developer's tool: records the pose of the character it sits on (every ragdolled bone below it, world
/// placement) into its settings asset, and logs one line per bone.
/// </summary>
public sealed class BoneDataWritter : Component
{
    private WrittenBoneData? _writtenBoneData;

    public WrittenBoneData? WrittenBoneData => _writtenBoneData;

    public void WriteBoneData()
    {
        // Checked before the bones are gathered; without an asset the call only warns.
        if (_writtenBoneData == null)
        {
            Host.Log.Warning("SO of \"WrittenBoneData\" has no");
            return;
        }
        // Inactive bones count too, so a partly switched-off body is still recorded whole.
        var bones = Owner.GetComponentsInChildren<IRagdolledBone>(includeInactive: true);
        _writtenBoneData.ClearBoneData();
        foreach (var bone in bones)
        {
            var own = bone.GetBoneData();
            var obj = bone.GetGameObject();
            // Placement and name come from the scene object, the rest from the bone's own record;
            // the up target is left null.
            _writtenBoneData.AddBone(new BoneData(obj.Transform.Position, obj.Transform.Rotation, own.BoneType, own.Rigidbody, obj.Name, null, own.UpSpeed, own.AnimateSpeed));
        }
        var line = new StringBuilder();
        foreach (var data in _writtenBoneData.BoneDatas)
        {
            line.Clear();
            // The invariant culture keeps a point as decimal mark on any machine; a position of
            // 1.5 prints as 1.5, not 1.500.
            line.Append(data.Name).Append(' ').Append(data.BoneType).Append(' ')
                .Append(string.Create(CultureInfo.InvariantCulture, $"({data.Position.X:0.###}, {data.Position.Y:0.###}, {data.Position.Z:0.###})")).Append(' ')
                .Append(string.Create(CultureInfo.InvariantCulture, $"({data.Rotation.X:0.####}, {data.Rotation.Y:0.####}, {data.Rotation.Z:0.####}, {data.Rotation.W:0.####})")).Append(' ');
            Host.Log.Info(line.ToString());
        }
    }
}
