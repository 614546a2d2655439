/*
 * Loads the shipped animation content once through ShippedAnimation's copy and plays its graphs on
 * test objects. One group of checks covers which graphs are found, another drives both enemy
 * graphs over a skeleton built from the shipped JSON, and the rest run the interface graphs on a
 * scaled UI element. Tests set parameters, advance a number of frames and then read the current
 * state, transform or alpha, so the frame counts depend on the lengths of the shipped clips and
 * fades.
 */
using System.Numerics;
using System.Text.Json;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Animation;

/// <summary>The clips and state machines shipped in content/animation load, bind to the shared skeleton and play cleanly.</summary>
public class StarterContentTests
{
    private static string ContentRoot() => Repository.Content;

    private static string Folder(string relative) => Path.Combine(ContentRoot(), "animation", relative);

    /// <summary>
    /// Loaded on first use and shared by the tests of this class. Graph assets taken from it are
    /// the same instances each time, so a test must not modify them.
    /// </summary>
    private static readonly Lazy<AnimationLibrary> Library = new(() => AnimationContent.LoadFolder(ShippedAnimation.EngineCopy()));

    private static AnimationGraphAsset LoadGraph(string relative) => Library.Value.Graph("animation/" + relative);

    [Fact]
    public void Load_folder_finds_every_graph_by_its_path_and_refuses_an_unknown_one()
    {
        // Written in ordinal order to match the sort below. A graph added to the copied folders
        // has to be inserted here; those under traps/ and hud/ are not copied and so do not
        // appear.
        Assert.Equal(new[] { "animation/effects/stun-stars.graph.json", "animation/humanoid/enemy-melee.graph.json", "animation/humanoid/enemy-range.graph.json",
            "animation/level/arrow.graph.json", "animation/level/button.graph.json", "animation/level/gate.graph.json", "animation/level/girl.graph.json",
            "animation/level/platform-slide.graph.json", "animation/level/prison.graph.json", "animation/pickups/pickup.graph.json", "animation/pickups/popup.graph.json",
            "animation/ui/appear.graph.json", "animation/ui/bounce.graph.json", "animation/ui/bubble.graph.json", "animation/ui/case.graph.json", "animation/ui/interface.graph.json", "animation/ui/tap.graph.json",
            "animation/weapons/slugger-bat.graph.json" },
            Library.Value.GraphPaths.OrderBy(p => p, StringComparer.Ordinal));
        Assert.Same(LoadGraph("ui/interface.graph.json"), LoadGraph("ui/interface.graph.json"));
        Assert.NotNull(Library.Value.Clips.Find("get-up"));
        var error = Assert.Throws<ContentException>(() => Library.Value.Graph("animation/boss.graph.json"));
        Assert.StartsWith("animation/boss.graph.json: ", error.Message);
    }

    /// <summary>Builds the skeleton file's object tree (names and positions) under a new root.</summary>
    private static SceneObject BuildSkeleton(EngineHost host)
    {
        // Read from the content folder itself, not the copy. The document can be disposed after
        // building because the names and numbers have been read out of it by then.
        using var document = JsonDocument.Parse(File.ReadAllText(Folder("humanoid/skeleton.json")));
        return Build(host, document.RootElement.GetProperty("root"), null);
    }

    /// <summary>
    /// Creates the object before its children so that each child can be given its parent's
    /// transform, recursing depth first. An element without "position" keeps the transform's
    /// initial position, and one without "children" ends the branch.
    /// </summary>
    private static SceneObject Build(EngineHost host, JsonElement element, Transform? parent)
    {
        var obj = host.CreateObject(element.GetProperty("name").GetString()!, parent);
        if (element.TryGetProperty("position", out var position))
            obj.Transform.LocalPosition = new Vector3(position[0].GetSingle(), position[1].GetSingle(), position[2].GetSingle());
        if (element.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray())
                Build(host, child, obj.Transform);
        return obj;
    }

    [Theory]
    [InlineData("humanoid/enemy-melee.graph.json", "Melee")]
    [InlineData("humanoid/enemy-range.graph.json", "Shot")]
    public void Enemy_graphs_drive_the_shared_skeleton_through_every_state(string file, string attack)
    {
        var t = new TestHost();
        var body = BuildSkeleton(t.Host);
        var machine = body.AddComponent<AnimationStateMachine>();
        machine.Graph = LoadGraph(file);
        // Counts how many targets the graph's curves found in the skeleton. Renaming or moving a
        // bone in the JSON, or animating another one, changes this number.
        Assert.Equal(13, machine.BoundTargetCount);
        Assert.Equal(2, machine.LayerCount);

        // Each row is an action followed by the states expected on the two layers. Parameters
        // persist from row to row: Fight is still true during the attack, and Rotate is still true
        // when IsStunned takes over from Turn. The rows therefore only make sense in this order.
        var steps = new (Action Act, string Base, string Upper)[]
        {
            (() => { }, "Base Layer.Idle", "Upper Body.Rest"),
            (() => machine.SetBool("Move", true), "Base Layer.Walk", "Upper Body.Rest"),
            (() => { machine.SetBool("Move", false); machine.SetBool("Fight", true); }, "Base Layer.FightIdle", "Upper Body.Rest"),
            (() => machine.SetTrigger("Attack"), "Base Layer.FightIdle", "Upper Body." + attack),
            (() => machine.SetBool("Fight", false), "Base Layer.Idle", "Upper Body.Rest"),
            (() => machine.SetBool("Rotate", true), "Base Layer.Turn", "Upper Body.Rest"),
            (() => machine.SetBool("IsStunned", true), "Base Layer.Stunned", "Upper Body.Rest"),
            (() => { machine.SetBool("IsStunned", false); machine.SetBool("Rotate", false); }, "Base Layer.GetUp", "Upper Body.Rest"),
        };
        foreach (var (act, expectedBase, expectedUpper) in steps)
        {
            act();
            // Checked after 20 frames, a third of a second, when the transition has been taken but
            // short-lived states such as the attack and GetUp are still running. The 40 frames
            // below then let the row play out.
            t.Frame(20);
            Assert.Equal(expectedBase, machine.GetCurrentState(0).FullPath);
            // The upper layer is compared only in the attack row; its return to Rest is checked
            // once after the loop.
            if (expectedUpper.EndsWith(attack))
                Assert.Equal(expectedUpper, machine.GetCurrentState(1).FullPath);
            t.Frame(40);
        }
        // Nothing is set here: GetUp has to run out and return to Idle by itself.
        t.Frame(90);
        Assert.Equal("Base Layer.Idle", machine.GetCurrentState(0).FullPath);
        Assert.Equal("Upper Body.Rest", machine.GetCurrentState(1).FullPath);
        var hips = body.Transform.Find("Hips")!;
        // The hips must end near standing height, which shows that the stunned and get-up poses
        // leave no lasting offset.
        Assert.InRange(hips.LocalPosition.Y, 0.95f, 1.01f);
        Assert.Empty(t.Errors);
        Assert.Empty(t.Captured.Messages(Kestrel.Engine.Diagnostics.LogLevel.Warning));
    }

    [Fact]
    public void Interface_graph_shows_hides_pulses_and_slides_an_element_from_its_own_placement()
    {
        var t = new TestHost();
        var element = t.Host.CreateObject("KillCounter");
        // Placement and scale are deliberately not 0 and 1, so clips that wrote absolute values
        // instead of working from the element's own would fail the checks below.
        element.Transform.LocalPosition = new Vector3(120f, 40f, 0f);
        element.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var rect = element.AddComponent<Kestrel.Engine.Ui.UiRect>();
        var machine = element.AddComponent<AnimationStateMachine>();
        machine.Graph = LoadGraph("ui/interface.graph.json");
        // Starts Hide at a time far past its end, so a single frame already shows the fully hidden
        // pose instead of an element shrinking away.
        machine.Play("Base Layer.Hide", 0, 500f);
        t.Frame();
        Assert.Equal(new Vector3(0f, 0f, 1f), element.Transform.LocalScale);
        Assert.Equal(0f, rect.Alpha);

        // Showing fades in as it grows.
        machine.SetTrigger("Show");
        t.Frame(5);
        // A value strictly between the ends proves a fade; a jump to either end would fail.
        Assert.InRange(rect.Alpha, 0.05f, 0.95f);
        t.Frame(25);
        Assert.Equal(new Vector3(2f, 2f, 1f), element.Transform.LocalScale);
        Assert.Equal(1f, rect.Alpha);
        machine.SetTrigger("Added");
        t.Frame(6);
        // The pulse must exceed the resting scale of 2 by more than a tenth, and the state then
        // returns to Shown without another trigger.
        Assert.True(element.Transform.LocalScale.X > 2.2f);
        t.Frame(30);
        Assert.Equal("Base Layer.Shown", machine.GetCurrentState(0).FullPath);
        Assert.Equal(new Vector3(2f, 2f, 1f), element.Transform.LocalScale);

        machine.SetTrigger("MoveAtReward");
        t.Frame(30);
        // The slide is an offset of -260 in Y from the element's own 40, with X untouched.
        Assert.Equal(new Vector3(120f, -220f, 0f), element.Transform.LocalPosition);
        machine.SetTrigger("Hide");
        t.Frame(30);
        Assert.Equal(new Vector3(0f, 0f, 1f), element.Transform.LocalScale);
        Assert.Equal(0f, rect.Alpha);
        // Hiding also undoes the slide, so the element is back at its own place for the next Show.
        Assert.Equal(new Vector3(120f, 40f, 0f), element.Transform.LocalPosition);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Appear_graph_rests_invisible_until_enabled_then_shows_and_stays_shown_on_a_paused_clock()
    {
        var t = new TestHost();
        var element = t.Host.CreateObject("BonusLevelButton");
        element.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var rect = element.AddComponent<Kestrel.Engine.Ui.UiRect>();
        rect.Alpha = 0f;
        var machine = element.AddComponent<AnimationStateMachine>();
        machine.Graph = LoadGraph("ui/appear.graph.json");
        // A disabled machine must leave alpha alone, so the 30 frames below keep the 0 set by
        // hand.
        machine.Enabled = false;
        t.Host.Clock.TimeScale = 0f;
        t.Frame(30);
        Assert.Equal(0f, rect.Alpha);

        machine.Enabled = true;
        t.Frame(5);
        Assert.InRange(rect.Alpha, 0.05f, 0.95f);
        t.Frame(60);
        Assert.Equal("Base Layer.Shown", machine.GetCurrentState(0).FullPath);
        // Alpha ends at 1 although it rested at 0, while the scale ends at the element's own 2:
        // the graph drives alpha to a fixed value but scale relative to the element.
        Assert.Equal(1f, rect.Alpha);
        Assert.Equal(new Vector3(2f, 2f, 1f), element.Transform.LocalScale);
        machine.SetTrigger("Hide");
        t.Frame(30);
        Assert.Equal(0f, rect.Alpha);
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData("ui/interface.graph.json")]
    [InlineData("ui/appear.graph.json")]
    [InlineData("ui/bounce.graph.json")]
    public void Interface_graphs_run_on_unscaled_time(string graph)
    {
        Assert.True(LoadGraph(graph).UnscaledTime);
    }
}
