/*
 * Checks what the animation state machine does by itself as frames pass: when transitions fire,
 * how triggers are used up, and how cross-fades and layers mix poses. Each test builds a small
 * graph from the Anim helpers, gets a machine and an arm bone from Rig, changes parameters between
 * calls to TestHost.Frame, then reads the state path or the arm. Frame counts matter throughout:
 * at 60 frames a second a Hold clip lasts 60 frames unless given another length. A state entered
 * in a frame stands at time 0 in that frame and advances from the next.
 */
using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Tests.Support;
using static Kestrel.Engine.Tests.Animation.Anim;

namespace Kestrel.Engine.Tests.Animation;

public class StateMachineTests
{
    private static readonly ParameterAsset[] NoParameters = Array.Empty<ParameterAsset>();

    /// <summary>
    /// Yields layer and state name joined by a dot, such as Base.Idle; during a cross-fade this is
    /// already the state being faded to.
    /// </summary>
    private static string StateOf(AnimationStateMachine machine, int layer = 0) => machine.GetCurrentState(layer).FullPath;

    /// <summary>
    /// The default in each row makes the condition false, so the first frame stays in Idle and only
    /// the value set afterwards can start the walk. Comparisons are strict: 0.5 is not greater than
    /// 0.5, and 3 is not less than 3.
    /// </summary>
    [Theory]
    [InlineData("bool", "true", 0f, 0f, 1f, true)]
    [InlineData("bool", "true", 0f, 0f, 0f, false)]
    [InlineData("bool", "false", 0f, 1f, 0f, true)]
    [InlineData("float", "greater", 0.5f, 0f, 0.7f, true)]
    [InlineData("float", "greater", 0.5f, 0f, 0.5f, false)]
    [InlineData("float", "less", 0.5f, 1f, 0.2f, true)]
    [InlineData("int", "equals", 3f, 0f, 3f, true)]
    [InlineData("int", "equals", 3f, 0f, 2f, false)]
    [InlineData("int", "notEquals", 3f, 3f, 4f, true)]
    [InlineData("int", "greater", 3f, 0f, 4f, true)]
    [InlineData("int", "less", 3f, 5f, 3f, false)]
    [InlineData("trigger", "set", 0f, 0f, 1f, true)]
    [InlineData("trigger", "", 0f, 0f, 0f, false)]
    public void Transition_fires_when_its_condition_holds(string kind, string test, float against, float defaultValue, float setTo, bool walks)
    {
        var t = new TestHost();
        var graph = Graph(new[] { Hold("idle", 0f), Hold("walk", 1f) }, new[] { Param("P", kind, defaultValue) },
            Layer("Base", "Idle", new[] { State("Idle", "idle"), State("Walk", "walk") },
                Go("Idle", "Walk", conditions: When("P", test, against))));
        var (machine, arm) = Rig(t.Host, graph);
        t.Frame();
        Assert.Equal("Base.Idle", StateOf(machine));
        switch (kind)
        {
            case "bool": machine.SetBool("P", setTo != 0f); break;
            case "float": machine.SetFloat("P", setTo); break;
            case "int": machine.SetInt("P", (int)setTo); break;
            // A trigger carries no value, so 0 in a row means that it is not pulled at all.
            default: if (setTo != 0f) machine.SetTrigger("P"); break;
        }
        t.Frame();
        Assert.Equal(walks ? "Base.Walk" : "Base.Idle", StateOf(machine));
        // Without a fade duration the new state poses the arm in the very frame in which the
        // transition fires.
        Assert.Equal(walks ? 1f : 0f, arm.LocalPosition.X);
    }

    /// <summary>
    /// Attack lasts 0.5 s and goes back at exit time 1, thirty frames after it began. No transition
    /// out of Attack tests the trigger, so one pulled during the attack stays set until Idle is
    /// reached.
    /// </summary>
    private static AnimationGraphAsset AttackGraph() => Graph(new[] { Hold("idle", 0f), Hold("attack", 1f, 0.5f) }, new[] { Param("Attack", "trigger") },
        Layer("Base", "Idle", new[] { State("Idle", "idle"), State("Attack", "attack") },
            Go("Idle", "Attack", conditions: When("Attack")),
            Go("Attack", "Idle", exitTime: 1f)));

    [Fact]
    public void Trigger_set_twice_in_one_frame_is_used_up_by_one_transition()
    {
        var t = new TestHost();
        var (machine, _) = Rig(t.Host, AttackGraph());
        t.Frame();
        // A trigger is a flag, not a counter: the second call finds it already set, and the
        // transition to Attack clears it.
        machine.SetTrigger("Attack");
        machine.SetTrigger("Attack");
        t.Frame();
        Assert.Equal("Base.Attack", StateOf(machine));
        t.Frame(30); // the attack ends and the machine goes back to idle
        Assert.Equal("Base.Idle", StateOf(machine));
        t.Frame(60);
        Assert.Equal("Base.Idle", StateOf(machine));
    }

    [Fact]
    public void Trigger_set_while_no_transition_tests_it_waits_for_one()
    {
        var t = new TestHost();
        var (machine, _) = Rig(t.Host, AttackGraph());
        t.Frame();
        machine.SetTrigger("Attack");
        t.Frame();
        machine.SetTrigger("Attack"); // during the attack: nothing leaving the attack tests it
        // Frame 30 ends the attack and enters Idle; frame 31 finds the waiting trigger and enters
        // Attack again. The time of 0 shows that this second attack has only just begun.
        t.Frame(31);
        Assert.Equal("Base.Attack", StateOf(machine)); // back in idle and straight into the second attack
        Assert.Equal(0f, machine.GetCurrentState(0).NormalizedTime);
        machine.SetTrigger("Attack");
        machine.ResetTrigger("Attack");
        // Forty frames finish the running attack and leave ten more, in which a trigger that was
        // still set would have started a third one.
        t.Frame(40);
        Assert.Equal("Base.Idle", StateOf(machine));
    }

    [Fact]
    public void Exit_time_of_a_clamped_state_lets_it_leave_when_it_ends()
    {
        var t = new TestHost();
        var graph = Graph(new[] { Hold("a", 0f), Hold("b", 1f) }, NoParameters,
            Layer("Base", "A", new[] { State("A", "a"), State("B", "b") }, Go("A", "B", exitTime: 1f)));
        var (machine, _) = Rig(t.Host, graph);
        // After 59 frames the normalised time is 59/60, just short of the exit time; the sixtieth
        // brings it to 1.
        t.Frame(59);
        Assert.Equal("Base.A", StateOf(machine));
        t.Frame();
        Assert.Equal("Base.B", StateOf(machine));
    }

    [Fact]
    public void Exit_time_in_a_loop_waits_for_the_next_pass_when_the_condition_comes_late()
    {
        var t = new TestHost();
        var graph = Graph(new[] { Hold("a", 0f, 1f, loop: true), Hold("b", 1f) }, new[] { Param("Go", "bool") },
            Layer("Base", "A", new[] { State("A", "a"), State("B", "b") }, Go("A", "B", exitTime: 0.5f, conditions: When("Go", "true"))));
        var (machine, _) = Rig(t.Host, graph);
        // Forty frames put the loop at 0.67, so the exit point of 0.5 has gone by while Go was
        // false. Setting Go now does not fire at once, although the time is larger than 0.5: the
        // exit point has to be crossed again, at 1.5, which is frame 90.
        t.Frame(40); // past half of the first pass
        machine.SetBool("Go", true);
        t.Frame(49);
        Assert.Equal("Base.A", StateOf(machine));
        t.Frame(); // frame 90: half of the second pass
        Assert.Equal("Base.B", StateOf(machine));
    }

    [Fact]
    public void Cross_fade_blends_from_the_old_state_to_the_new_over_its_duration()
    {
        var t = new TestHost();
        var graph = Graph(new[] { Hold("a", 0f), Hold("b", 10f) }, new[] { Param("Go", "trigger") },
            Layer("Base", "A", new[] { State("A", "a"), State("B", "b") }, Go("A", "B", duration: 0.5f, conditions: When("Go"))));
        var (machine, arm) = Rig(t.Host, graph);
        t.Frame();
        machine.SetTrigger("Go");
        t.Frame(); // the fade starts here, at the old pose
        Assert.True(machine.IsFading(0));
        Assert.Equal(0f, arm.LocalPosition.X, 4);
        // The frame that fired the transition had a blend of 0, so the fade is counted from here:
        // 15 of its 30 frames give half of 10, and after all 30 the old state no longer
        // contributes.
        t.Frame(15);
        Assert.Equal(5f, arm.LocalPosition.X, 3);
        Assert.Equal("Base.B", StateOf(machine));
        t.Frame(15);
        Assert.False(machine.IsFading(0));
        Assert.Equal(10f, arm.LocalPosition.X, 4);
    }

    [Fact]
    public void Cross_fade_between_rotations_turns_the_short_way()
    {
        var t = new TestHost();
        var turnA = Clip("ta", 1f, false, Curve("Arm", "rotation", "linear", Key(0f, 0f, 170f, 0f)));
        var turnB = Clip("tb", 1f, false, Curve("Arm", "rotation", "linear", Key(0f, 0f, -170f, 0f)));
        var graph = Graph(new[] { turnA, turnB }, new[] { Param("Go", "trigger") },
            Layer("Base", "A", new[] { State("A", "ta"), State("B", "tb") }, Go("A", "B", duration: 0.5f, conditions: When("Go"))));
        var (machine, arm) = Rig(t.Host, graph);
        t.Frame();
        machine.SetTrigger("Go");
        // The first of the 16 frames starts the fade and the other 15 bring it half-way. From 170
        // to -170 degrees the short way is 20 degrees through 180; blending the angles as plain
        // numbers would pass through 0 instead.
        t.Frame(16);
        Assert.True(Rotations.Angle(arm.LocalRotation, Rotations.FromEuler(0f, 180f, 0f)) < 0.5f);
    }

    [Theory]
    [InlineData("Idle")]
    [InlineData("Walk")]
    public void Any_state_leaves_every_state_and_does_not_restart_its_own_target(string from)
    {
        var t = new TestHost();
        var graph = Graph(new[] { Hold("idle", 0f), Hold("walk", 1f), Hold("stun", 2f, 1f, loop: true) },
            new[] { Param("Walk", "bool"), Param("IsStunned", "bool") },
            Layer("Base", "Idle", new[] { State("Idle", "idle"), State("Walk", "walk"), State("Stunned", "stun") },
                Go("Idle", "Walk", conditions: When("Walk", "true")),
                Go(AnimationGraphAsset.AnyState, "Stunned", conditions: When("IsStunned", "true")),
                Go("Stunned", "Idle", conditions: When("IsStunned", "false"))));
        var (machine, _) = Rig(t.Host, graph);
        // Setting the bool before the first frame leads the machine to Walk or leaves it in Idle,
        // so the any-state transition is tried from both.
        machine.SetBool("Walk", from == "Walk");
        t.Frame(2);
        Assert.Equal("Base." + from, StateOf(machine));
        machine.SetBool("Walk", false);
        machine.SetBool("IsStunned", true);
        t.Frame();
        Assert.Equal("Base.Stunned", StateOf(machine));
        // The stun condition keeps holding while the machine is already in the target. Entering it
        // again would put the time back to 0 each frame; 1.5 proves a single entry followed by one
        // and a half passes of the loop.
        t.Frame(90);
        Assert.Equal(1.5f, machine.GetCurrentState(0).NormalizedTime, 2);
        machine.SetBool("IsStunned", false);
        t.Frame();
        Assert.Equal("Base.Idle", StateOf(machine));
    }

    /// <summary>
    /// A layer moves the result of the layers below towards its own value by its weight. With 0.25,
    /// X goes a quarter of the way from 4 to 8, giving 5, and Y from 0 towards 3, giving 0.75. The
    /// upper layer has no scale curve, so even at weight 1 the base scale of 2 stays.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void Layers_blend_over_the_layers_below_by_weight_and_pass_through_what_they_do_not_animate(float weight)
    {
        var t = new TestHost();
        var baseClip = Clip("base", 1f, true, Curve("Arm", "position", "linear", Key(0f, 4f, 0f, 0f)), Curve("Arm", "scale", "linear", Key(0f, 2f, 2f, 2f)));
        var upper = Clip("upper", 1f, true, Curve("Arm", "position", "linear", Key(0f, 8f, 3f, 0f)));
        var graph = Graph(new[] { baseClip, upper }, NoParameters,
            Layer("Base", "B", new[] { State("B", "base") }),
            Layer("Upper", "U", new[] { State("U", "upper") }));
        var (machine, arm) = Rig(t.Host, graph);
        Assert.Equal(2, machine.LayerCount);
        machine.SetLayerWeight(1, weight);
        t.Frame();
        Assert.Equal(weight, machine.GetLayerWeight(1));
        Assert.Equal(new Vector3(4f + 4f * weight, 3f * weight, 0f), arm.LocalPosition);
        Assert.Equal(new Vector3(2f), arm.LocalScale); // only the base layer animates the scale
    }

    [Fact]
    public void Ragdoll_destroyed_machine_leaves_the_pose_and_a_new_one_fades_in_over_fifty_frames()
    {
        var t = new TestHost();
        var graph = Graph(new[] { Slide("base", 0f, 10f, 1f, loop: true), Clip("grow", 1f, true, Curve("Arm", "scale", "linear", Key(0f, 2f, 2f, 2f))) },
            NoParameters,
            Layer("Base Layer", "Stand", new[] { State("Stand", "base"), State("GetUp", "base") }),
            Layer("Upper", "Grow", new[] { State("Grow", "grow") }));
        var (machine, arm) = Rig(t.Host, graph);
        var body = machine.Owner;
        t.Frame(30);
        var lastPose = arm.LocalPosition;
        // Destroying the machine must not put the starting pose back, unlike swapping its graph.
        // The bone keeps its last animated position, and with no machine left nothing overwrites
        // the position set by hand below.
        t.Host.Destroy(machine);
        t.Frame(10);
        Assert.Equal(lastPose, arm.LocalPosition);

        arm.LocalPosition = new Vector3(7f, 0f, 1f); // where physics dropped the bone
        t.Frame(10);
        Assert.Equal(new Vector3(7f, 0f, 1f), arm.LocalPosition);

        var again = body.AddComponent<AnimationStateMachine>();
        // The graph is assigned before the weights because the loop takes its layer count from it.
        again.Graph = graph;
        again.Play("GetUp", -1, 0.5f);
        for (int layer = 0; layer < again.LayerCount; layer++)
            again.SetLayerWeight(layer, 0f);
        // With all weights at 0 the first frame changes nothing, and the fallen pose becomes the
        // bottom of the blend.
        t.Frame();
        Assert.Equal(new Vector3(7f, 0f, 1f), arm.LocalPosition);
        // Fifty frame-counted steps of 0.02 (counted in whole steps: adding 0.02 in floats takes 51 to reach 1).
        for (int frames = 1; frames <= 50; frames++)
        {
            // Both layers rise together and reach exactly 1 at the last step. Each frame has to
            // blend from the pose found at the start, not from the previous result; otherwise the
            // fallen part would shrink faster than the weight grows.
            for (int layer = 0; layer < again.LayerCount; layer++)
                again.SetLayerWeight(layer, frames / 50f);
            t.Frame();
            if (frames == 25)
            {
                // Half-way: half the fallen pose, half the animation.
                float halfAnimated = again.GetCurrentState(0).NormalizedTime % 1f * 10f;
                // At weight 0.5 the fallen X of 7 gives 3.5 and the fallen Z of 1 gives 0.5. The
                // animated X is worked out from the reported time, whose fraction times 10 is the
                // slide's position.
                Assert.Equal(3.5f + halfAnimated / 2f, arm.LocalPosition.X, 3);
                Assert.Equal(0.5f, arm.LocalPosition.Z, 4);
            }
        }
        // The state began at 0.5 and 50 frames add 0.83, which takes the time past 1. The slide
        // loops, so only the remainder counts: about a third of the way.
        float animated = again.GetCurrentState(0).NormalizedTime % 1f * 10f;
        Assert.Equal(animated, arm.LocalPosition.X, 3);
        Assert.Equal(0f, arm.LocalPosition.Z);
        // The scale comes from the upper layer alone, so this shows that its weight has reached 1
        // too.
        Assert.Equal(new Vector3(2f), arm.LocalScale);
        Assert.Equal("Base Layer.GetUp", again.GetCurrentState(0).FullPath);
    }
}
