/*
 * Checks the object tree of the engine: component lookups through children and parents, scene-wide
 * finds, layer limits, reparenting and sibling order. Each test builds its own TestHost, creates
 * named objects through it and links them with Transform.SetParent, so no state passes from one
 * test to the next. The private component classes give the lookups a base class, a subclass, an
 * unrelated class and an interface to tell apart. Results are compared by object name where order
 * matters and by reference where identity does.
 */
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Core;

/// <summary>
/// Not a Component itself, so a lookup by this interface returns values that must be cast to
/// Component before their Owner can be read.
/// </summary>
public interface ITagged
{
}

public class SceneObjectTests
{
    private class Base : Component, ITagged
    {
    }

    private sealed class Derived : Base
    {
    }

    private sealed class Other : Component
    {
    }

    [Fact]
    public void Components_in_children_are_depth_first_self_first_skipping_inactive()
    {
        // The tree is root with children a and b, and a1 under a. Depth first with self first
        // therefore gives root, a, a1, b, while breadth first would give root, a, b, a1.
        var t = new TestHost();
        var root = t.Create("root", typeof(Base));
        var a = t.Create("a", typeof(Derived));
        var a1 = t.Create("a1", typeof(Base));
        var b = t.Create("b", typeof(Base));
        a.Transform.SetParent(root.Transform);
        a1.Transform.SetParent(a.Transform);
        b.Transform.SetParent(root.Transform);

        string Names(IEnumerable<ITagged> found) => string.Join(",", found.Select(c => ((Component)c).Owner.Name));
        Assert.Equal("root,a,a1,b", Names(root.GetComponentsInChildren<ITagged>()));

        // Only a is switched off, yet a1 must vanish too: an inactive object hides its whole
        // subtree from the default search.
        a.SetActive(false);
        Assert.Equal("root,b", Names(root.GetComponentsInChildren<ITagged>()));
        Assert.Equal("root,a,a1,b", Names(root.GetComponentsInChildren<ITagged>(includeInactive: true)));
        // The parent search starts at the object itself, so a1 finds its own Base before the
        // Derived on a, which would also match.
        Assert.Same(a1.GetComponent<Base>(), a1.GetComponentInParent<Base>());
        // The inactive rule also covers the object the search starts from: a carries a Derived,
        // but is itself switched off.
        Assert.Null(a.GetComponentInChildren<Derived>());
        Assert.NotNull(a.GetComponentInChildren<Derived>(includeInactive: true));
        Assert.Null(root.GetComponentInChildren<Other>());
    }

    [Fact]
    public void Scene_wide_finds_are_in_creation_order_polymorphic_and_active_only()
    {
        var t = new TestHost();
        var first = t.Create("first", typeof(Derived));
        first.Tag = "Boss";
        var second = t.Create("second", typeof(Base));
        second.Tag = "Boss";
        var hidden = t.Create("hidden", typeof(Derived));
        hidden.Tag = "Boss";
        // The hidden object matches by type, tag and name, so its inactive state alone keeps it
        // out of the finds below.
        hidden.SetActive(false);

        Assert.Equal(new[] { "first", "second" }, t.Host.FindAll<Base>().Select(c => c.Owner.Name));
        Assert.Equal(new[] { "first", "second" }, t.Host.FindAll<ITagged>().Select(c => ((Component)c).Owner.Name));
        Assert.Equal(new[] { "first", "second" }, t.Host.FindAllWithTag("Boss").Select(o => o.Name));
        Assert.Same(first.GetComponent<Derived>(), t.Host.FindFirst<Derived>());
        Assert.Null(t.Host.FindByName("hidden"));
        Assert.Same(second, t.Host.FindByName("second"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void Layer_outside_zero_to_31_is_refused(int layer)
    {
        var obj = new TestHost().Create("x");
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = layer);
        // 31 is the highest layer accepted, which together with the refused 32 pins the upper
        // bound exactly.
        obj.Layer = 31;
        Assert.Equal(31, obj.Layer);
    }

    /// <summary>
    /// The rows cover a pure offset, a quarter turn, and a turn on three axes combined with a
    /// uniform scale of 2.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Reparentings => new()
    {
        // parent position, parent euler, parent scale, child world position
        { new Vector3(1, 2, 3), Vector3.Zero, Vector3.One, new Vector3(4, 5, 6) },
        { new Vector3(0, 0, 0), new Vector3(0, 90, 0), Vector3.One, new Vector3(1, 0, 0) },
        { new Vector3(-2, 1, 0), new Vector3(30, 45, 60), new Vector3(2, 2, 2), new Vector3(3, -1, 2) },
    };

    [Theory]
    [MemberData(nameof(Reparentings))]
    public void Set_parent_keeps_the_world_placement_or_the_local_one_when_asked(Vector3 parentPosition, Vector3 parentEuler, Vector3 parentScale, Vector3 childPosition)
    {
        var t = new TestHost();
        var parent = t.Create("p");
        parent.Transform.Position = parentPosition;
        parent.Transform.EulerAngles = parentEuler;
        parent.Transform.LocalScale = parentScale;
        var child = t.Create("c");
        child.Transform.Position = childPosition;
        child.Transform.EulerAngles = new Vector3(10, 20, 30);
        // Taken before the child gets a parent, as the world rotation it must still have
        // afterwards.
        var rotation = child.Transform.Rotation;

        child.Transform.SetParent(parent.Transform);
        AssertClose(childPosition, child.Transform.Position);
        Assert.True(Rotations.Angle(rotation, child.Transform.Rotation) < 0.01f);
        // The world scale must stay 1 even under the parent of scale 2, so reparenting has to
        // bring the local scale down to 0.5 there.
        AssertClose(Vector3.One, child.Transform.LossyScale);

        child.Transform.SetParent(null);
        AssertClose(childPosition, child.Transform.Position);

        // Without a parent, the local position equals the world position. Attaching with
        // keepWorldPlacement false must keep these numbers and let the world position change
        // instead.
        var local = child.Transform.LocalPosition;
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        AssertClose(local, child.Transform.LocalPosition);
    }

    [Fact]
    public void Set_parent_under_its_own_descendant_is_refused()
    {
        var t = new TestHost();
        var a = t.Create("a");
        var b = t.Create("b");
        b.Transform.SetParent(a.Transform);
        // Either call would close a loop in the tree: a under its own child, then a under itself.
        Assert.Throws<ArgumentException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<ArgumentException>(() => a.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Sibling_order_can_be_set()
    {
        var t = new TestHost();
        var parent = t.Create("p");
        var kids = new[] { t.Create("0"), t.Create("1"), t.Create("2") };
        foreach (var kid in kids)
            kid.Transform.SetParent(parent.Transform);
        // From 0,1,2 this gives 2,0,1. Kid 0 then already stands at index 1, so setting that index
        // must leave the order alone.
        kids[2].Transform.SetAsFirstSibling();
        kids[0].Transform.SiblingIndex = 1;
        Assert.Equal("2,0,1", string.Join(",", Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).Owner.Name)));
        kids[2].Transform.SetAsLastSibling();
        Assert.Equal(2, kids[2].Transform.SiblingIndex);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // The tolerance absorbs float rounding from composing and undoing the parent's rotation
        // and scale.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
