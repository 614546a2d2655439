/*
 * Checks how materials, renderers and meshes behave together: colour properties read by name,
 * copies that change apart from their source, and the rules that put a view in the render world's
 * mesh list. Renderers start out drawing with shared materials, and reading Materials swaps in
 * copies of their own until shared ones are assigned again. Tests that need scene objects build a
 * fresh TestHost, so only two fixed colours are common to the tests.
 */
using System.Numerics;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Rendering;

public class MaterialTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Grey = new(0.3f, 0.3f, 0.3f);

    [Fact]
    public void Colour_properties_missing_ones_read_white_and_ignore_writes()
    {
        var lit = Material.Lit(Red);
        Assert.True(lit.HasColor("_Color"));
        Assert.True(lit.HasColor("_Emission"));
        Assert.Equal(Red, lit.GetColor("_Color"));
        Assert.Equal(Color.Black, lit.GetColor("_Emission"));

        var plain = new Material("Plain", "_Tint");
        Assert.False(plain.HasColor("_Color"));
        // Writing an undefined property reports false and must not create it, which is why
        // HasColor is asked again afterwards.
        Assert.False(plain.SetColor("_Color", Red));
        Assert.False(plain.HasColor("_Color"));
        Assert.Equal(Color.White, plain.GetColor("_Color"));
        Assert.False(plain.HasColor("_color"));

        // Defining is the step that adds a property. The new name goes after the existing ones,
        // and the Color shorthand then reads it.
        plain.DefineColor("_Color", Grey);
        Assert.Equal(Grey, plain.Color);
        Assert.Equal(new[] { "_Tint", "_Color" }, plain.ColorNames);
    }

    [Fact]
    public void Clone_instance_changes_independently()
    {
        var original = Material.Lit(Red);
        var copy = original.CloneInstance();
        copy.Color = Grey;
        copy.SetColor("_Emission", Red);
        Assert.Equal(Red, original.Color);
        Assert.Equal(Color.Black, original.GetColor("_Emission"));
        Assert.Equal(Grey, copy.Color);

        // Flat (unlit) materials stay flat in their copies.
        var marker = Material.Unlit(Red);
        Assert.False(marker.IsLit);
        Assert.False(marker.CloneInstance().IsLit);
        Assert.True(copy.IsLit);
    }

    [Fact]
    public void Renderer_copies_leave_other_renderers_sharing_the_material_alone()
    {
        var t = new TestHost();
        var shared = Material.Lit(Red);
        var hero = t.Host.CreateObject("Hero").AddComponent<MeshView>();
        var other = t.Host.CreateObject("Other").AddComponent<MeshView>();
        // The same material fills both slots, so the later check that own[0] and own[1] differ
        // shows one copy per slot, not one per distinct material.
        hero.SharedMaterials = new[] { shared, shared };
        other.SharedMaterial = shared;

        var own = hero.Materials;
        // A second read must return the same array, or colours set through the first one would be
        // lost.
        Assert.Same(own, hero.Materials);
        Assert.NotSame(shared, own[0]);
        Assert.NotSame(own[0], own[1]);
        foreach (var m in own)
            m.Color = Grey;

        Assert.Equal(Red, shared.Color);
        Assert.Equal(Red, other.MaterialForPart(0)!.Color);
        Assert.Equal(Grey, hero.MaterialForPart(0)!.Color);
        // Part 5 lies past the two slots and still gets a material instead of null.
        Assert.Equal(Grey, hero.MaterialForPart(5)!.Color);

        // A clone of the greyed object keeps grey copies of its own.
        var clone = t.Host.Clone(hero);
        Assert.Equal(Grey, clone.MaterialForPart(0)!.Color);
        clone.Materials[0].Color = Red;
        Assert.Equal(Grey, hero.MaterialForPart(0)!.Color);

        // Assigning shared materials again drops the copies.
        hero.SharedMaterial = shared;
        Assert.Same(shared, hero.MaterialForPart(0));
    }

    [Fact]
    public void Visibility_follows_enabled_active_and_mesh()
    {
        var t = new TestHost();
        var meshes = RenderWorld.Of(t.Host).Meshes;
        var parent = t.Host.CreateObject("Parent");
        var view = t.Host.CreateObject("Marker", parent.Transform).AddComponent<MeshView>();
        // Without a mesh there is nothing to draw, so an enabled view on an active object is still
        // not visible.
        Assert.False(view.IsVisible);
        view.Mesh = Mesh.Sphere(0.5f);
        Assert.True(view.IsVisible);
        Assert.True(meshes.Contains(view));

        view.Enabled = false;
        Assert.False(view.IsVisible);
        Assert.False(meshes.Contains(view));
        view.Enabled = true;
        // The view itself stays enabled here; an inactive parent is enough to take it off the
        // list.
        parent.SetActive(false);
        Assert.False(meshes.Contains(view));
        parent.SetActive(true);
        Assert.True(meshes.Contains(view));

        var clone = t.Host.Clone(view);
        Assert.True(meshes.Contains(clone) && meshes.Contains(view));
        Assert.Equal(2, meshes.Count);
        // Destroying the parent takes the original view with it, while the clone stays. The list
        // is checked only after a frame has run.
        parent.Destroy();
        t.Frame();
        Assert.True(meshes.Contains(clone));
        Assert.Equal(1, meshes.Count);
    }

    [Fact]
    public void Meshes_validate_and_compose_parts()
    {
        Assert.Throws<ArgumentException>(() => new Mesh("Empty"));
        // The two round caps alone need a height equal to the diameter, so a height of 1 cannot
        // hold a diameter of 2.
        Assert.Throws<ArgumentException>(() => Mesh.Capsule(diameter: 2f, height: 1f));
        Assert.Equal(MeshShape.Cylinder, Mesh.FromShapeName("Cylinder")!.Parts[0].Shape);
        Assert.Null(Mesh.FromShapeName("teapot"));

        var lamp = new Mesh("Lamp",
            new MeshPart(MeshShape.Cylinder, new Vector3(0.2f, 2f, 0.2f), new Vector3(0, 1, 0), Quaternion.Identity),
            new MeshPart(MeshShape.Sphere, new Vector3(0.6f), new Vector3(0, 2.2f, 0), Quaternion.Identity));
        // The top of a unit sphere is at 0.5. Scaled by 0.6 that is 0.3, and the offset of 2.2
        // lifts it to 2.5, so scale must apply before translation.
        var top = Vector3.Transform(new Vector3(0, 0.5f, 0), lamp.Parts[1].LocalMatrix);
        Assert.Equal(2.5f, top.Y, 4);
        // A capsule's matrix keeps its caps round: the size is not baked into it.
        Assert.Equal(Matrix4x4.Identity, Mesh.Capsule(1f, 3f).Parts[0].LocalMatrix);
        // A plane has no thickness, but its matrix must stay invertible or its normals (and lighting) break.
        Assert.True(Matrix4x4.Invert(Mesh.Plane(4f, 2f).Parts[0].LocalMatrix, out _));
    }
}
