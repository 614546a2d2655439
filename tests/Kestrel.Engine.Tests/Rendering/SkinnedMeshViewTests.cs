/*
 * Checks the limbs that a skinned view derives from its bones and the materials it paints them
 * with. GetSegments fills a buffer owned by the caller from the current bone transforms and
 * returns how many entries it wrote, so the test calls it again after each change. The painting
 * test follows the same shared-then-own material path as ordinary mesh views.
 */
using System.Numerics;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Rendering;

public class SkinnedMeshViewTests
{
    [Fact]
    public void Limbs_run_from_each_bone_in_the_set_to_its_parent_in_the_set_and_follow_the_bones()
    {
        var t = new TestHost();
        var root = t.Host.CreateObject("Body");
        var hips = t.Host.CreateObject("Hips", root.Transform);
        var spine = t.Host.CreateObject("Spine", hips.Transform);
        spine.Transform.LocalPosition = new Vector3(0, 1, 0);
        var head = t.Host.CreateObject("Head", spine.Transform);
        head.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var hand = t.Host.CreateObject("Hand", spine.Transform);
        hand.Transform.LocalPosition = new Vector3(0.6f, 0, 0);
        var prop = t.Host.CreateObject("Prop", hips.Transform);

        var body = root.AddComponent<SkinnedMeshView>();
        Assert.False(body.IsVisible);
        // The root is not a bone, so the hips have no limb; the prop is not a bone at all.
        body.Bones = new[] { hips.Transform, spine.Transform, head.Transform, null!, hand.Transform };
        // The radii are matched to bones by index. The spine's 0 falls back to BoneRadius, the
        // head gets 0.2, and the list may be shorter than the bones.
        body.BoneRadii = new[] { 0f, 0f, 0.2f };
        Assert.True(body.IsVisible);

        var segments = new BoneSegment[8];
        int count = body.GetSegments(segments);
        // The null at index 3 is skipped, yet the hand keeps index 4: BoneIndex refers to the
        // Bones array, not to the position in the output.
        Assert.Equal(new[] { 1, 2, 4 }, segments[..count].Select(s => s.BoneIndex));
        Assert.Equal(new BoneSegment(Vector3.Zero, new Vector3(0, 1, 0), body.BoneRadius, 1), segments[0]);
        Assert.Equal(0.2f, segments[1].Radius);

        // Moving a bone moves its limbs; a deactivated bone drops its own.
        hips.Transform.Position = new Vector3(5, 0, 0);
        hand.SetActive(false);
        count = body.GetSegments(segments);
        Assert.Equal(2, count);
        // The head is second in the output and ends at 1 + 0.5 = 1.5 above the hips, which now
        // stand at x = 5.
        Assert.Equal(new Vector3(5, 1.5f, 0), segments[1].End);

        // A buffer smaller than the body gets what fits.
        Assert.Equal(1, body.GetSegments(segments.AsSpan(0, 1)));
    }

    [Fact]
    public void Painting_uses_the_renderers_own_copies()
    {
        var t = new TestHost();
        var shared = Material.Lit(new Color(1, 0, 0));
        var hero = t.Host.CreateObject("Hero").AddComponent<SkinnedMeshView>();
        var enemy = t.Host.CreateObject("Enemy").AddComponent<SkinnedMeshView>();
        hero.SharedMaterial = shared;
        enemy.SharedMaterial = shared;
        foreach (var material in hero.Materials)
            if (material.HasColor(Material.ColorProperty))
                material.Color = new Color(0.3f, 0.3f, 0.3f);
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f), hero.MaterialForPart(3)!.Color);
        Assert.Equal(new Color(1, 0, 0), enemy.MaterialForPart(0)!.Color);
        // This view has no bones set, and the render world lists it all the same.
        Assert.True(RenderWorld.Of(t.Host).Meshes.Contains(hero));
    }
}
