/*
 * Checks how calling code steers an animation state machine: playing a state by name, resetting,
 * changing speed, disabling, swapping the graph, pausing and cloning. The usual test hands the
 * two-state bar graph to Rig, gets back a machine and the arm bone it drives, runs whole frames
 * through TestHost and compares the reported state with the arm's X. A frame is 1/60 s, so the
 * one-second slide moves the arm by 10/60 per frame, and the expected positions follow from frame
 * counts. Each test makes its own host, so nothing carries over between them.
 */
using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tests.Support;
using static Kestrel.Engine.Tests.Animation.Anim;

namespace Kestrel.Engine.Tests.Animation;

public class StateMachineControlTests
{
    /// <summary>A bar that starts hidden: "Show" slides the arm out to 10, "Hide" back to 0.</summary>
    private static AnimationGraphAsset BarGraph(bool unscaled = false)
    {
        // Show leaves by itself once its one-second slide ends (exit time 1), while Hide, half a
        // second long, is left only through the Show trigger. Hidden and Level appear in no
        // transition; their non-zero defaults let a test tell a restored value from a cleared one.
        var graph = Graph(new[] { Slide("show", 0f, 10f), Slide("hide", 10f, 0f, 0.5f) },
            new[] { Param("Show", "trigger"), Param("Hidden", "bool", 1f), Param("Level", "int", 2f) },
            Layer("Base Layer", "Show", new[] { State("Show", "show"), State("Hide", "hide") },
                Go("Show", "Hide", exitTime: 1f),
                Go("Hide", "Show", conditions: When("Show"))));
        graph.UnscaledTime = unscaled;
        return graph;
    }

    /// <summary>
    /// Added ahead of the state machine, so its Play call comes from a creation hook that runs
    /// before the machine has had any update.
    /// </summary>
    private sealed class HideOnCreate : Component
    {
        protected internal override void OnCreate() => Owner.GetComponent<AnimationStateMachine>()!.Play("Base Layer.Hide", 0, 500f);
    }

    [Theory]
    [InlineData("Base Layer.Hide", 0)]
    [InlineData("Base Layer.Hide", -1)]
    [InlineData("Hide", -1)]
    [InlineData("Hide", 0)]
    public void Play_before_the_first_update_sits_at_the_given_normalised_time(string path, int layer)
    {
        var t = new TestHost();
        var (machine, arm) = Rig(t.Host, BarGraph());
        // A start of 500 lies far beyond the end of the clip, which holds its last key, so the arm
        // must be at 0 after a single frame. The time check is a lower bound because that frame
        // may add to it.
        machine.Play(path, layer, 500f);
        t.Frame();
        Assert.Equal("Base Layer.Hide", machine.GetCurrentState(0).FullPath);
        Assert.True(machine.GetCurrentState(0).NormalizedTime >= 500f);
        Assert.Equal(0f, arm.LocalPosition.X);
    }

    [Fact]
    public void Play_from_a_creation_hook_of_an_earlier_component_works_on_a_clone()
    {
        var t = new TestHost();
        var staged = t.Host.CreateStagedObject("Bar");
        staged.AddComponent<HideOnCreate>();
        var arm = t.Host.CreateStagedObject("Arm");
        arm.Transform.SetParent(staged.Transform);
        // Three is neither end of the Hide slide, so a clone that failed to pose its bone, or that
        // wrote to the template's bone instead, would show up in the two X checks.
        arm.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        staged.AddComponent<AnimationStateMachine>().Graph = BarGraph();
        var template = t.Host.CreateTemplate("bar", staged);

        var bar = t.Host.Clone(template);
        t.Frame();
        var machine = bar.GetComponent<AnimationStateMachine>()!;
        Assert.Equal("Base Layer.Hide", machine.GetCurrentState(0).FullPath);
        Assert.Equal(0f, bar.Transform.Find("Arm")!.LocalPosition.X);
        Assert.Equal(3f, arm.Transform.LocalPosition.X); // the template's own bone is untouched
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData("")]          // plays nothing, silently
    [InlineData("Base Layer.Nowhere")]
    [InlineData("Hide@1")]
    public void Play_of_nothing_or_an_unknown_state_changes_nothing(string path)
    {
        var t = new TestHost();
        var (machine, _) = Rig(t.Host, BarGraph());
        t.Frame();
        machine.Play(path.Replace("@1", ""), path.EndsWith("@1") ? 1 : -1);
        t.Frame();
        Assert.Equal("Base Layer.Show", machine.GetCurrentState(0).FullPath);
        // An empty path must stay silent, whereas an unknown state or layer costs exactly one
        // warning.
        Assert.Equal(path.Length == 0 ? 0 : 1, t.Captured.Messages(Kestrel.Engine.Diagnostics.LogLevel.Warning).Count);
    }

    [Fact]
    public void Reset_to_default_restarts_the_default_state_with_default_values_at_the_next_update()
    {
        var t = new TestHost();
        var (machine, arm) = Rig(t.Host, BarGraph());
        t.Frame(70); // shown, then hiding
        machine.SetBool("Hidden", false);
        machine.SetInt("Level", 7);
        machine.SetTrigger("Show");
        machine.SetLayerWeight(0, 0.5f);
        Assert.Equal("Base Layer.Hide", machine.GetCurrentState(0).FullPath);

        // State, parameters and layer weight are read back before another frame runs, so the reset
        // must show in the getters at once; only the pose waits for the update.
        machine.ResetToDefault();
        Assert.Equal("Base Layer.Show", machine.GetCurrentState(0).FullPath);
        Assert.Equal(0f, machine.GetCurrentState(0).NormalizedTime);
        Assert.True(machine.GetBool("Hidden"));
        Assert.Equal(2, machine.GetInt("Level"));
        Assert.Equal(1f, machine.GetLayerWeight(0));
        // Six frames are 0.1 s of a slide from 0 to 10 in one second, giving 1. The layer weight
        // must be back at full as well, or the blend would fall short of that.
        t.Frame(6);
        Assert.Equal(1f, arm.LocalPosition.X, 4);
        t.Frame(60); // the Show trigger set before the reset is gone: the bar hides and stays hidden
        Assert.Equal("Base Layer.Hide", machine.GetCurrentState(0).FullPath);
    }

    [Fact]
    public void Speed_zero_freezes_and_one_resumes()
    {
        var t = new TestHost();
        var (machine, arm) = Rig(t.Host, BarGraph());
        t.Frame(30);
        // Thirty frames at normal speed reach 5 and the next thirty add nothing. At speed 2,
        // fifteen frames count as thirty, which covers the remaining 5.
        machine.Speed = 0f;
        t.Frame(30);
        Assert.Equal(5f, arm.LocalPosition.X, 3);
        machine.Speed = 2f;
        t.Frame(15);
        Assert.Equal(10f, arm.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData("speed", float.NaN)]
    [InlineData("speed", -1f)]
    [InlineData("speed", float.PositiveInfinity)]
    [InlineData("weight", float.NaN)]
    public void NaN_speeds_and_weights_are_refused(string what, float value)
    {
        var t = new TestHost();
        var (machine, _) = Rig(t.Host, BarGraph());
        // A refused value must not be stored either: after the throw, speed and weight are still
        // 1.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            if (what == "speed")
                machine.Speed = value;
            else
                machine.SetLayerWeight(0, value);
        });
        Assert.Equal(1f, machine.Speed);
        Assert.Equal(1f, machine.GetLayerWeight(0));
    }

    [Fact]
    public void Unknown_parameters_warn_once_per_name_and_change_nothing()
    {
        var t = new TestHost();
        var (machine, _) = Rig(t.Host, BarGraph());
        // Nine calls with three different names give three warnings, in the order of the first
        // pass, since a name that has warned stays quiet. A wrong kind is treated like a missing
        // name: pulling Hidden as a trigger leaves the bool true.
        for (int i = 0; i < 3; i++)
        {
            machine.SetBool("Fight", true);
            machine.SetTrigger("Hidden"); // a bool, not a trigger
            machine.SetFloat("Nope", 1f);
        }
        Assert.False(machine.GetBool("Fight"));
        Assert.True(machine.GetBool("Hidden"));
        var warnings = t.Captured.Messages(Kestrel.Engine.Diagnostics.LogLevel.Warning);
        Assert.Equal(3, warnings.Count);
        Assert.Contains("'Fight'", warnings[0]);
        Assert.Contains("is a bool, not a trigger", warnings[1]);
    }

    [Fact]
    public void Swapping_the_asset_restores_the_old_targets_and_starts_the_new_default_state()
    {
        var t = new TestHost();
        var wave = Clip("wave", 1f, true,
            Curve("Arm", "position", "linear", Key(0f, 0f, 0f, 0f), Key(1f, 10f, 0f, 0f)),
            Curve("Arm", "scale", "linear", Key(0f, 3f, 3f, 3f)));
        var first = Graph(new[] { wave }, Array.Empty<ParameterAsset>(), Layer("Base", "Wave", new[] { State("Wave", "wave") }));
        var second = Graph(new[] { Hold("rest", -3f) }, Array.Empty<ParameterAsset>(), Layer("Other", "Rest", new[] { State("Rest", "rest") }));
        var (machine, arm) = Rig(t.Host, first);
        t.Frame(30);
        Assert.Equal(new Vector3(3f), arm.LocalScale);

        // Assigning the graph puts the old targets back immediately, with no frame in between. The
        // new default state then starts from zero, so one frame of its one-second clip gives a
        // normalised time of 1/60.
        machine.Graph = second;
        Assert.Equal(Vector3.One, arm.LocalScale); // only the first asset animated the scale
        t.Frame();
        Assert.Equal("Other.Rest", machine.GetCurrentState(0).FullPath);
        Assert.Equal(1f / 60f, machine.GetCurrentState(0).NormalizedTime, 5);
        Assert.Equal(-3f, arm.LocalPosition.X);
        Assert.Equal(Vector3.One, arm.LocalScale);
    }

    [Fact]
    public void Disabled_machine_neither_advances_nor_writes_and_resumes_when_enabled()
    {
        var t = new TestHost();
        var (machine, arm) = Rig(t.Host, BarGraph());
        var system = AnimationSystem.Of(t.Host);
        t.Frame(15);
        machine.Enabled = false;
        Assert.Equal(0, system.MachineCount);
        arm.LocalPosition = new Vector3(-1f, 0f, 0f);
        t.Frame(30);
        Assert.Equal(-1f, arm.LocalPosition.X);
        machine.Enabled = true;
        // Time stands still while the machine is disabled: 15 frames before and 15 after make 30,
        // so the arm is at 5, not at 2.5 as it would be after a restart.
        t.Frame(15);
        Assert.Equal(5f, arm.LocalPosition.X, 3);
        Assert.Equal(1, system.MachineCount);
    }

    /// <summary>
    /// With a time scale of 0 a scaled machine gets no time and the arm stays at 0; an unscaled one
    /// covers 30 frames, half the slide, and reaches 5. Null in the second column leaves the
    /// asset's setting in force, and a value set on the machine overrides it either way.
    /// </summary>
    [Theory]
    [InlineData(false, null, 0f)]
    [InlineData(true, null, 5f)]
    [InlineData(false, true, 5f)] // code may ask for it on a machine whose asset does not
    [InlineData(true, false, 0f)]
    public void During_a_pause_only_unscaled_machines_animate(bool assetUnscaled, bool? setByCode, float expectedX)
    {
        var t = new TestHost();
        t.Host.Clock.TimeScale = 0f;
        var (machine, arm) = Rig(t.Host, BarGraph(assetUnscaled));
        if (setByCode is bool unscaled)
            machine.UnscaledTime = unscaled;
        t.Frame(30);
        Assert.Equal(expectedX, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Cloned_machine_animates_its_own_bones_from_its_default_state()
    {
        var t = new TestHost();
        var (machine, arm) = Rig(t.Host, BarGraph());
        t.Frame(30);
        var copy = t.Host.Clone(machine.Owner);
        var copyArm = copy.Transform.Find("Arm")!;
        // The original has now run 36 frames, giving 6, and the copy six, giving 1. Two different
        // values also show that the copy drives its own bone and not the source's.
        t.Frame(6);
        Assert.Equal(6f, arm.LocalPosition.X, 3);
        Assert.Equal(1f, copyArm.LocalPosition.X, 3); // the copy started over: six frames into its default state
        Assert.Equal("Base Layer.Show", copy.GetComponent<AnimationStateMachine>()!.GetCurrentState(0).FullPath);
    }
}
