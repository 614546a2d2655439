using System.Numerics;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Rendering;

/// <summary>One limb of a <see cref="SkinnedMeshView"/>: a capsule from a bone to one of its child bones.</summary>
public readonly record struct BoneSegment(Vector3 Start, Vector3 End, float Radius, int BoneIndex);

/// <summary>
/// A body drawn from its bones: every bone whose parent is also one of <see cref="Bones"/> gets a rounded
/// limb from the parent to it, so whatever moves the bones (animation or physics) moves the body. It has
/// materials like any <see cref="MeshView"/> (the renderer's own copies included); limb i uses the material
/// for part i, the last one serving the rest. Its <see cref="MeshView.Mesh"/> is not drawn.
/// </summary>
public sealed class SkinnedMeshView : MeshView
{
    private Transform[] _bones = Array.Empty<Transform>();

    /// <summary>The bones, in a fixed order; a null entry is skipped.</summary>
    public Transform[] Bones
    {
        get => _bones;
        set => _bones = value ?? Array.Empty<Transform>();
    }

    /// <summary>The limbs' radius in world units.</summary>
    public float BoneRadius { get; set; } = 0.12f;

    /// <summary>Per-bone radii by bone index; a missing or non-positive entry uses <see cref="BoneRadius"/>.</summary>
    public float[] BoneRadii { get; set; } = Array.Empty<float>();

    /// <inheritdoc />
    public override bool IsVisible => _bones.Length > 0 && IsActiveAndEnabled;

    /// <summary>
    /// Writes the limbs as they stand now into <paramref name="segments"/> and returns how many there are
    /// (at most the number of bones); the segment of bone i runs from its parent bone to it.
    /// </summary>
    public int GetSegments(Span<BoneSegment> segments)
    {
        int count = 0;
        for (int i = 0; i < _bones.Length && count < segments.Length; i++)
        {
            var bone = _bones[i];
            var parent = bone?.Parent;
            if (bone == null || parent == null || !IsBone(parent) || !bone.Owner.ActiveInHierarchy)
                continue;
            float radius = i < BoneRadii.Length && BoneRadii[i] > 0f ? BoneRadii[i] : BoneRadius;
            segments[count++] = new BoneSegment(parent.Position, bone.Position, radius, i);
        }
        return count;
    }

    private bool IsBone(Transform transform)
    {
        for (int i = 0; i < _bones.Length; i++)
            if (ReferenceEquals(_bones[i], transform))
                return true;
        return false;
    }
}
