/*
 * Specifies when component hooks run as objects are created, activated, disabled, reparented and
 * destroyed. Recorder components write entries of the form name:hook into a journal, and Take
 * returns and clears them, so the tests read as an action followed by the exact hooks it caused.
 * Creation and enabling happen inside the call that triggers them, the first-frame hook waits for
 * a frame, and destruction is carried out when the frame ends. The last tests use Thrower to show
 * that an exception stays confined to the hook that raised it.
 */
using Kestrel.Engine.Core;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Returns the roots alone: B comes along as a child of A, and C is a root that starts
    /// inactive. The label keeps A's two recorders apart in the journal.
    /// </summary>
    private static IReadOnlyList<SceneObject> ThreeObjectScene(EngineHost host)
    {
        var a = host.CreateStagedObject("A");
        a.AddComponent<QuietRecorder>();
        a.AddComponent<QuietRecorder>().Label = "A2";
        var b = host.CreateStagedObject("B");
        b.AddComponent<QuietRecorder>();
        b.Transform.SetParent(a.Transform);
        var c = host.CreateStagedObject("C");
        c.AddComponent<QuietRecorder>();
        c.SetActive(false);
        return new[] { a, c };
    }

    [Fact]
    public void Loaded_scene_creates_every_active_component_in_file_order_before_any_first_frame()
    {
        var t = new TestHost();
        t.Host.Boot(new CodeSceneSource().Add("s", ThreeObjectScene));

        // Create and enable run as a pair per component, not in two passes over the scene. C is
        // missing because it is inactive.
        Assert.Equal(new[] { "A:Create", "A:Enable", "A2:Create", "A2:Enable", "B:Create", "B:Enable" }, t.Take());

        t.Frame();
        Assert.Equal(new[] { "A:FirstFrame", "A2:FirstFrame", "B:FirstFrame" }, t.Take());

        t.Frame(3);
        // The first-frame hook doesn't repeat, and QuietRecorder writes nothing for ordinary
        // frames, so the journal stays empty.
        Assert.Empty(t.Take());
    }

    [Fact]
    public void Inactive_object_is_created_on_first_activation_and_gets_its_first_frame_in_the_next_frame()
    {
        var t = new TestHost();
        t.Host.Boot(new CodeSceneSource().Add("s", ThreeObjectScene));
        t.Frame(2);
        t.Take();

        Assert.Null(t.Host.FindByName("C")); // finds skip inactive objects
        var c = FindIncludingInactive(t.Host, "C");
        c.SetActive(true);
        Assert.Equal(new[] { "C:Create", "C:Enable" }, t.Take());

        t.Frame();
        Assert.Equal(new[] { "C:FirstFrame" }, t.Take());

        c.SetActive(false);
        c.SetActive(true);
        // The second activation brings enable without create, and the frame after it has no
        // first-frame entry: both of those hooks run once in a component's life.
        Assert.Equal(new[] { "C:Disable", "C:Enable" }, t.Take());
        t.Frame();
        Assert.Empty(t.Take());
    }

    /// <summary>
    /// Scans the host's object list, which contains inactive objects too, and returns the first
    /// match. It throws on a missing name, so a broken setup fails here and not later on a null.
    /// </summary>
    private static SceneObject FindIncludingInactive(EngineHost host, string name)
    {
        for (int i = 0; i < host.Objects.Count; i++)
            if (host.Objects[i].Name == name)
                return host.Objects[i];
        throw new InvalidOperationException(name);
    }

    [Fact]
    public void Object_deactivated_before_its_first_frame_gets_it_the_next_time_it_is_active()
    {
        var t = new TestHost();
        var obj = t.Create("X", typeof(QuietRecorder));
        obj.SetActive(false);
        t.Frame(3);
        // Three frames passed without a first-frame hook. It is postponed, not lost, and comes
        // after the next activation.
        Assert.Equal(new[] { "X:Create", "X:Enable", "X:Disable" }, t.Take());

        obj.SetActive(true);
        t.Frame();
        Assert.Equal(new[] { "X:Enable", "X:FirstFrame" }, t.Take());
    }

    [Fact]
    public void Add_component_runs_creation_and_enable_inside_the_call_first_frame_later()
    {
        var t = new TestHost();
        var obj = t.Create("X");
        obj.AddComponent<QuietRecorder>();
        Assert.Equal(new[] { "X:Create", "X:Enable" }, t.Take());
        t.Frame();
        Assert.Equal(new[] { "X:FirstFrame" }, t.Take());
    }

    [Fact]
    public void Component_added_to_an_inactive_object_waits_for_activation()
    {
        var t = new TestHost();
        var parent = t.Create("P");
        var child = t.Create("X");
        child.Transform.SetParent(parent.Transform);
        // The child's own active flag is untouched. Being under an inactive parent is enough to
        // hold back the creation of a component added to it.
        parent.SetActive(false);
        child.AddComponent<QuietRecorder>();
        t.Frame();
        Assert.Empty(t.Take());

        parent.SetActive(true);
        Assert.Equal(new[] { "X:Create", "X:Enable" }, t.Take());
    }

    [Fact]
    public void Disabled_component_is_created_but_gets_no_first_frame_or_frame_hooks_until_enabled()
    {
        var t = new TestHost();
        var staged = t.Host.CreateStagedObject("X");
        // Disabled before boot, so the component sits on an active object without being enabled
        // itself. Unlike an inactive object, this doesn't delay creation.
        staged.AddComponent<Recorder>().Enabled = false;
        t.Host.Boot(new CodeSceneSource().Add("s", _ => new[] { staged }));
        t.Frame(3);
        Assert.Equal(new[] { "X:Create" }, t.Take());

        staged.GetComponent<Recorder>()!.Enabled = true;
        Assert.Equal(new[] { "X:Enable" }, t.Take());
        t.Frame();
        // Only the first entry is compared, because Recorder, unlike QuietRecorder, also writes
        // its per-frame hooks after it.
        Assert.Equal("X:FirstFrame", t.Take()[0]);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates_and_back()
    {
        var t = new TestHost();
        var inactiveParent = t.Create("P");
        inactiveParent.SetActive(false);
        var obj = t.Create("X", typeof(QuietRecorder));
        t.Take();

        obj.Transform.SetParent(inactiveParent.Transform);
        Assert.False(obj.ActiveInHierarchy);
        Assert.Equal(new[] { "X:Disable" }, t.Take());

        // A null parent makes the object a root again, so its own active flag alone decides and it
        // is enabled without a second creation.
        obj.Transform.SetParent(null);
        Assert.True(obj.ActiveInHierarchy);
        Assert.Equal(new[] { "X:Enable" }, t.Take());
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_children_included_and_idempotent()
    {
        var t = new TestHost();
        var parent = t.Create("P", typeof(QuietRecorder));
        var child = t.Create("C", typeof(QuietRecorder));
        child.Transform.SetParent(parent.Transform);
        t.Frame();
        t.Take();

        parent.Destroy();
        // The repeated call must not queue the object twice, or the disable and destroyed entries
        // would appear again below.
        parent.Destroy();
        // The flags change at once for the parent, the child and its component, while the hooks
        // and the removal from the host wait for the end of the frame.
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(child.GetComponent<QuietRecorder>()!.IsDestroyed);
        Assert.Same(parent, t.Host.FindByName("P")); // still there until the frame ends
        Assert.Empty(t.Take());

        t.Frame();
        // The parent goes before its child, and each object is disabled directly before its own
        // destroyed hook.
        Assert.Equal(new[] { "P:Disable", "P:Destroyed", "C:Disable", "C:Destroyed" }, t.Take());
        Assert.Null(t.Host.FindByName("P"));
        Assert.Null(t.Host.FindByName("C"));
        Assert.Equal("P", parent.Name); // destroyed objects stay readable
        parent.Destroy();
        t.Frame();
        Assert.Empty(t.Take());
    }

    [Fact]
    public void Destroying_a_component_removes_only_it_at_the_end_of_the_frame()
    {
        var t = new TestHost();
        var obj = t.Create("X", typeof(Recorder));
        t.Frame();
        t.Take();
        var recorder = obj.GetComponent<Recorder>()!;
        t.Host.Destroy(recorder);
        // Lookup still returns the component until the frame ends. Afterwards it is gone while its
        // owner lives on.
        Assert.Same(recorder, obj.GetComponent<Recorder>());
        t.Frame();
        Assert.Equal(new[] { "X:Disable", "X:Destroyed" }, t.Take());
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.False(obj.IsDestroyed);
    }

    [Fact]
    public void Delayed_destroy_waits_scaled_seconds()
    {
        var t = new TestHost();
        var obj = t.Create("X", typeof(QuietRecorder));
        t.Take();
        t.Host.Destroy(obj, 0.5f);
        // 29 frames of 1/60 s come to about 0.483 s, just under the delay. The 100 frames at time
        // scale zero add nothing, and two more frames bring the total to about 0.517 s.
        t.Frame(29);
        Assert.False(obj.IsDestroyed);
        t.Host.Clock.TimeScale = 0f;
        t.Frame(100);
        Assert.False(obj.IsDestroyed);
        t.Host.Clock.TimeScale = 1f;
        t.Frame(2);
        Assert.True(obj.IsDestroyed);
        Assert.Contains("X:Destroyed", t.Take());
    }

    [Fact]
    public void Object_never_active_gets_no_destruction_hook()
    {
        var t = new TestHost();
        var obj = t.Create("X");
        // Must come before AddComponent, which on an active object would run the creation hook and
        // so make a destruction hook due later.
        obj.SetActive(false);
        obj.AddComponent<QuietRecorder>();
        obj.Destroy();
        t.Frame();
        Assert.Empty(t.Take());
    }

    [Fact]
    public void Shutdown_destroys_everything_survivors_included()
    {
        var t = new TestHost();
        var keeper = t.Create("Keeper", typeof(QuietRecorder));
        t.Host.KeepAcrossLoads(keeper);
        t.Create("Plain", typeof(QuietRecorder));
        t.Frame();
        t.Take();
        t.Host.Shutdown();
        // Objects go in the order they were created, and being kept across loads gives no
        // protection here. A second Shutdown finds nothing left to do.
        Assert.Equal(new[] { "Keeper:Disable", "Keeper:Destroyed", "Plain:Disable", "Plain:Destroyed" }, t.Take());
        t.Host.Shutdown();
        Assert.Empty(t.Take());
    }

    /// <summary>
    /// Where selects the one hook that throws. Left empty, the component does nothing.
    /// </summary>
    private sealed class Thrower : Component
    {
        public string Where = "";
        protected internal override void OnCreate() { if (Where == "Create") throw new InvalidOperationException("boom in create"); }
        protected internal override void OnFrame() { if (Where == "Frame") throw new InvalidOperationException("boom in frame"); }
        protected internal override void OnPhysicsStep() { if (Where == "Step") throw new InvalidOperationException("boom in step"); }
        protected internal override void OnFirstFrame() { if (Where == "FirstFrame") throw new InvalidOperationException("boom in first frame"); }
    }

    /// <summary>
    /// The log entry must name the exception, the component type and the object, so that a fault
    /// can be traced. The entries from Good show that the same phases still reached another object.
    /// </summary>
    [Theory]
    [InlineData("Frame")]
    [InlineData("Step")]
    [InlineData("FirstFrame")]
    public void Hook_that_throws_is_logged_with_type_and_object_and_the_frame_goes_on(string where)
    {
        var t = new TestHost();
        t.Create("Bad").AddComponent<Thrower>().Where = where;
        t.Create("Good", typeof(Recorder));
        t.Frame(3);

        Assert.Contains(t.Errors, e => e.Contains("InvalidOperationException") && e.Contains(typeof(Thrower).FullName!) && e.Contains("'Bad'") && e.Contains("boom"));
        var journal = t.Take();
        Assert.Contains("Good:Frame", journal);
        Assert.Contains("Good:Step", journal);
    }

    [Fact]
    public void Creation_hook_that_throws_ends_only_that_hook_siblings_still_created()
    {
        var t = new TestHost();
        var obj = t.Create("Y");
        // While the object is inactive, adding Thrower doesn't run its creation hook. On an active
        // object the hook would run inside AddComponent, before Where is set, and nothing would be
        // thrown.
        obj.SetActive(false);
        obj.AddComponent<Thrower>().Where = "Create";
        obj.AddComponent<QuietRecorder>();

        obj.SetActive(true);

        Assert.Single(t.Errors);
        Assert.Contains("boom in create", t.Errors[0]);
        // The recorder was added after the component that threw, so its entries prove that
        // activation carried on past the failure.
        Assert.Equal(new[] { "Y:Create", "Y:Enable" }, t.Take());
    }
}
