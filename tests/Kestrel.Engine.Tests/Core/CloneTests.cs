/*
 * Checks how a host copies a component tree, and how copies made from templates come alive. Build
 * assembles a two-object hero with a Rig whose fields cover the kinds of value a clone must treat
 * differently, and two tests clone that Rig and compare it with its source field by field. The
 * other tests clone templates and read the hook journal. Take hands over the entries gathered so
 * far and empties the journal, so each expectation covers just what happened since the previous
 * Take.
 */
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Core;

/// <summary>
/// Gives Rig a field typed as an interface, so the test can show that remapping follows the object
/// held and not the declared type of the field.
/// </summary>
public interface IMarker
{
}

public class CloneTests
{
    public sealed class Settings
    {
        public float Speed = 1f;
    }

    public sealed class Nested
    {
        public Transform? Point;
        public List<float> Values = new();
    }

    private sealed class Part : Component, IMarker
    {
        public int Presses;

        public void Press(int times) => Presses += times;
    }

    /// <summary>
    /// Holds references into the tree, references out of it, a registered asset, a template,
    /// collections, a plain nested object, simple values and run-time state. Each kind has its own
    /// expectation in the clone tests.
    /// </summary>
    private sealed class Rig : Component
    {
        public Transform? _hand;
        public SceneObject? _self;
        public Part? _part;
        public IMarker? _marker;
        public Transform? _outside;
        public Settings? _settings;
        public Template? _template;
        public List<Transform> _bones = new();
        public Part[] _parts = Array.Empty<Part>();
        public Nested _nested = new();
        public Vector3 _offset;
        public float _speed;
        public event Action? Fired;
        public FrameTask? _running;
        public Dictionary<string, int> _runtimeCache = new();
        public ActionList _onPress = new();

        /// <summary>
        /// An event with no handlers is null, and code outside the declaring type can't compare it
        /// with null, so Rig exposes the answer itself.
        /// </summary>
        public bool HasSubscribers => Fired != null;
    }

    /// <summary>
    /// Returns the Rig to clone along with the two objects that must stay shared. Hand is a child
    /// of Hero and so part of the copied tree, while Outside has no link to Hero except through Rig
    /// fields.
    /// </summary>
    private static (TestHost T, Rig Source, SceneObject Outside, Settings Shared) Build()
    {
        var t = new TestHost();
        var outside = t.Create("Outside");
        var shared = new Settings { Speed = 3f };
        // Registration makes the clone keep this very instance. Nested is also a plain class but
        // isn't registered, and the clone gets its own copy of it.
        t.Host.RegisterSharedAsset(shared);
        var root = t.Create("Hero");
        var hand = t.Create("Hand");
        hand.Transform.SetParent(root.Transform);
        hand.Transform.LocalPosition = new Vector3(1, 2, 3);
        var part = hand.AddComponent<Part>();
        var rig = root.AddComponent<Rig>();
        rig._hand = hand.Transform;
        rig._self = root;
        rig._part = part;
        rig._marker = part;
        rig._outside = outside.Transform;
        rig._settings = shared;
        rig._template = t.Host.CreateTemplate("templates/x.json", t.Host.CreateStagedObject("X"));
        rig._bones.Add(hand.Transform);
        rig._bones.Add(outside.Transform);
        rig._parts = new[] { part };
        rig._nested.Point = hand.Transform;
        rig._nested.Values.Add(4f);
        rig._offset = new Vector3(0, 1, 0);
        rig._speed = 7f;
        rig.Fired += () => { };
        rig._running = rig.StartTask(Forever());
        rig._runtimeCache["x"] = 1;
        // Two kinds of entry go into one list: a call bound by target, method name and argument,
        // which adds 2, and a lambda that captured the source part and adds 100. The different
        // amounts show which of them ran.
        rig._onPress.AddCall(part, nameof(Part.Press), 2);
        rig._onPress.Add(() => part.Presses += 100);
        return (t, rig, outside, shared);
    }

    /// <summary>
    /// Never finishes, so the source still has a running task at the moment it is cloned.
    /// </summary>
    private static System.Collections.IEnumerator Forever()
    {
        while (true)
            yield return null;
    }

    [Fact]
    public void Clone_remaps_references_inside_the_tree_and_keeps_those_outside()
    {
        var (t, source, outside, shared) = Build();
        var clone = t.Host.Clone(source);
        var hand = clone.Owner.Transform.Find("Hand")!;

        Assert.NotSame(source, clone);
        Assert.Same(hand, clone._hand);
        Assert.Same(clone.Owner, clone._self);
        Assert.Same(hand.Owner.GetComponent<Part>(), clone._part);
        Assert.Same(clone._part, clone._marker);
        Assert.Same(outside.Transform, clone._outside);
        Assert.Same(shared, clone._settings);
        Assert.Same(source._template, clone._template);
        // One list mixes both cases: the bone inside the tree becomes the clone's hand, the one
        // outside stays the same object.
        Assert.Equal(new[] { hand, outside.Transform }, clone._bones);
        Assert.NotSame(source._bones, clone._bones);
        Assert.Same(clone._part, Assert.Single(clone._parts));
        Assert.NotSame(source._nested, clone._nested);
        Assert.Same(hand, clone._nested.Point);
        Assert.Equal(new[] { 4f }, clone._nested.Values);
        Assert.NotSame(source._nested.Values, clone._nested.Values);
        Assert.Equal(new Vector3(0, 1, 0), clone._offset);
        Assert.Equal(7f, clone._speed);
        Assert.Equal(new Vector3(1, 2, 3), hand.LocalPosition);

        // Data-bound calls follow the clone; actions added from code stay with the code that added them.
        clone._onPress.Invoke();
        Assert.Equal(2, clone._part!.Presses);
        // Would be 100 if the lambda had been copied, since it captured the source part, and 2 if
        // the bound call still pointed at the source.
        Assert.Equal(0, source._part!.Presses);
    }

    [Fact]
    public void Clone_does_not_copy_run_time_machinery()
    {
        var (t, source, _, _) = Build();
        var clone = t.Host.Clone(source);
        Assert.False(clone.HasSubscribers);
        Assert.Null(clone._running);
        Assert.Empty(clone._runtimeCache);
        // The source must keep its handler, which also proves that the clone's empty event isn't
        // merely a result of the setup.
        Assert.True(source.HasSubscribers);
    }

    [Fact]
    public void Clone_of_a_template_is_live_and_hooked_the_template_never_is()
    {
        var t = new TestHost();
        var root = t.Host.CreateStagedObject("Enemy");
        root.AddComponent<QuietRecorder>();
        root.Transform.LocalPosition = new Vector3(5, 0, 0);
        var template = t.Host.CreateTemplate("templates/enemy.json", root);
        var parent = t.Create("Holder");
        parent.Transform.LocalPosition = new Vector3(0, 10, 0);

        var a = t.Host.Clone(template, parent.Transform);
        Assert.Equal(new[] { "Enemy:Create", "Enemy:Enable" }, t.Take());
        var b = t.Host.Clone(template);
        // Drops the hooks of the second clone, so that the last expectation sees first-frame
        // entries alone.
        t.Take();

        Assert.True(a.IsLive);
        Assert.False(root.IsLive);
        // The template's local position is kept under the new parent: (5, 0, 0) below (0, 10, 0)
        // gives (5, 10, 0) in the world. The clone without a parent stays at (5, 0, 0).
        Assert.Equal(new Vector3(5, 10, 0), a.Transform.Position);
        Assert.Equal(new Vector3(5, 0, 0), b.Transform.Position);
        // Two and not three: the recorder on the template's own root isn't found.
        Assert.Equal(2, t.Host.FindAll<QuietRecorder>().Count);
        t.Frame();
        Assert.Equal(new[] { "Enemy:FirstFrame", "Enemy:FirstFrame" }, t.Take());
    }

    [Fact]
    public void Clone_of_an_inactive_template_stays_inactive_and_is_created_on_activation()
    {
        var t = new TestHost();
        var root = t.Host.CreateStagedObject("Pooled");
        root.AddComponent<QuietRecorder>();
        root.SetActive(false);
        var clone = t.Host.Clone(t.Host.CreateTemplate("pooled", root));
        // The inactive state is copied from the template root, so no hook may run until
        // SetActive(true), which then runs creation and enable within the call.
        Assert.False(clone.ActiveInHierarchy);
        Assert.Empty(t.Take());
        clone.SetActive(true);
        Assert.Equal(new[] { "Pooled:Create", "Pooled:Enable" }, t.Take());
    }
}
