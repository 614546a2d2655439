/*
 * Drives a three-state graph with test callbacks and checks when the machine creates, calls,
 * resets and drops them. The callback classes are named in graph states by type name and built by
 * the machine, so tests cannot pass them anything; they report through static fields instead. A
 * test sets those fields first, rigs a body with Graph3, fires triggers and steps frames, then
 * compares the journal, counters or arm position. Exact journal times rely on frames of 1/60 s.
 */
using System.Globalization;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Tests.Support;
using static Kestrel.Engine.Tests.Animation.Anim;

namespace Kestrel.Engine.Tests.Animation;

/// <summary>Journals enters and exits with the state's normalised time, and only the first and last update of a run of updates.</summary>
public sealed class JournalCallback : StateCallback
{
    /// <summary>
    /// Thread static, so tests running at the same time on other threads do not write into each
    /// other's journal. The value outlives a test on its thread, which is why each test that reads
    /// it assigns a new list first.
    /// </summary>
    [ThreadStatic] public static List<string>? Journal;
    [ThreadStatic] public static StateInfo LastUpdate;
    [ThreadStatic] public static int Instances;

    public JournalCallback() => Instances++;

    /// <summary>
    /// Writes nothing when no journal is set. The invariant culture keeps the decimal point that
    /// the expected strings contain.
    /// </summary>
    private static void Note(string what, in StateInfo s, int layer) =>
        Journal?.Add(string.Create(CultureInfo.InvariantCulture, $"{what} {s.FullPath}@{layer} {s.NormalizedTime:0.###}"));

    public override void OnEnter(AnimationStateMachine machine, in StateInfo state, int layer) => Note("enter", state, layer);

    public override void OnUpdate(AnimationStateMachine machine, in StateInfo state, int layer)
    {
        // Replaces the previous entry if it is an update of the same state, so a run collapses to
        // its latest time. During a fade the two states' updates alternate, so none is replaced
        // and each frame stays visible.
        if (Journal is { Count: > 0 } journal && journal[^1].StartsWith("update " + state.FullPath, StringComparison.Ordinal))
            journal.RemoveAt(journal.Count - 1);
        Note("update", state, layer);
        LastUpdate = state;
    }

    public override void OnExit(AnimationStateMachine machine, in StateInfo state, int layer) => Note("exit", state, layer);
}

/// <summary>Counts itself and its resets: a callback that can put its own fields back, so a reset keeps it.</summary>
public sealed class ResettableCallback : StateCallback
{
    [ThreadStatic] public static int Instances;
    [ThreadStatic] public static int Resets;
    /// <summary>
    /// Left null unless a test wants the entries; assigning it late skips those made before.
    /// </summary>
    [ThreadStatic] public static List<string>? Entered;

    public ResettableCallback() => Instances++;

    public override void OnEnter(AnimationStateMachine machine, in StateInfo state, int layer) => Entered?.Add(state.FullPath);

    public override bool CanResetInPlace => true;

    public override void ResetInPlace() => Resets++;
}

/// <summary>Frees a saw on leaving its state and freezes the machine, as a trap's callback does.</summary>
public sealed class FreezeOnExit : StateCallback
{
    /// <summary>
    /// Sets the opposite of OnExit, so the final value of IsFree tells which of the two calls ran
    /// last.
    /// </summary>
    public override void OnEnter(AnimationStateMachine machine, in StateInfo state, int layer) => machine.SetBool("IsFree", false);

    public override void OnExit(AnimationStateMachine machine, in StateInfo state, int layer)
    {
        machine.SetBool("IsFree", true);
        machine.Speed = 0f;
    }
}

public sealed class ThrowingCallback : StateCallback
{
    public override void OnEnter(AnimationStateMachine machine, in StateInfo state, int layer) => throw new InvalidOperationException("boom");
}

public class StateCallbackTests
{
    /// <summary>
    /// The clips hold the arm at X 0, 1 and 2, so its position tells which state is showing. Per
    /// frame, normalised time grows by 1/60 / 0.5 = 0.033 in A, by 2/60 / 2 = 0.017 in B, which
    /// plays at double speed, and by 0.017 in C. Go from A to B has no duration and is a cut; B to
    /// C fades over three frames.
    /// </summary>
    private static AnimationGraphAsset Graph3(params string[] callbacks) => Graph(
        new[] { Hold("a", 0f, 0.5f), Hold("b", 1f, 2f), Hold("c", 2f) }, new[] { Param("Cut", "trigger"), Param("Fade", "trigger"), Param("IsFree", "bool") },
        Layer("Base", "A", new[] { State("A", "a", 1f, callbacks), State("B", "b", 2f, callbacks), State("C", "c", 1f, callbacks) },
            Go("A", "B", conditions: When("Cut")),
            Go("B", "C", duration: 0.05f, conditions: When("Fade"))));

    [Fact]
    public void Callbacks_run_enter_update_and_exit_in_order_with_the_states_time()
    {
        var journal = JournalCallback.Journal = new List<string>();
        var t = new TestHost();
        var (machine, _) = Rig(t.Host, Graph3(nameof(JournalCallback)));
        t.Frame(3);
        Assert.Equal(new[] { "enter Base.A@0 0", "update Base.A@0 0.1" }, journal); // 3 frames of a 0.5 s clip
        Assert.Equal(0.5f, JournalCallback.LastUpdate.Length);
        Assert.Equal(1f, JournalCallback.LastUpdate.Speed);

        journal.Clear();
        machine.SetTrigger("Cut");
        t.Frame();
        // A still advances in the frame of the cut, from 0.1 to 0.133, and then leaves. B is
        // entered and updated at 0 in that same frame, gaining time only from the next one.
        Assert.Equal(new[] { "exit Base.A@0 0.133", "enter Base.B@0 0", "update Base.B@0 0" }, journal);

        journal.Clear();
        machine.SetTrigger("Fade");
        t.Frame(4); // a 3-frame fade: both states update while it runs, the old one leaves at its end
        Assert.Equal(new[]
        {
            "enter Base.C@0 0", "update Base.C@0 0", "update Base.B@0 0.017",
            "update Base.C@0 0.017", "update Base.B@0 0.033",
            "update Base.C@0 0.033", "update Base.B@0 0.05",
            "exit Base.B@0 0.067", "update Base.C@0 0.05",
        }, journal);

        journal.Clear();
        machine.Play("Base.A");
        Assert.Empty(journal); // callbacks wait for the update
        t.Frame();
        // Unlike a transition, Play takes effect before the frame's time is added: C leaves at its
        // old 0.05 and A has already moved to 0.033 at its first update.
        Assert.Equal(new[] { "exit Base.C@0 0.05", "enter Base.A@0 0", "update Base.A@0 0.033" }, journal);
    }

    [Fact]
    public void Play_during_a_cross_fade_ends_it_and_both_fading_states_exit_at_the_next_update()
    {
        var journal = JournalCallback.Journal = new List<string>();
        var t = new TestHost();
        var (machine, arm) = Rig(t.Host, Graph3(nameof(JournalCallback)));
        machine.SetTrigger("Cut");
        t.Frame(2); // in B
        machine.SetTrigger("Fade");
        t.Frame(2); // B fading into C
        Assert.True(machine.IsFading(0));
        journal.Clear();
        machine.Play("A", 0);
        Assert.False(machine.IsFading(0));
        t.Frame();
        // Both states exit with the times they had reached, the incoming C before the outgoing B.
        // The arm is at A's 0 with nothing of the fade blended in.
        Assert.Equal(new[] { "exit Base.C@0 0.017", "exit Base.B@0 0.05", "enter Base.A@0 0", "update Base.A@0 0.033" }, journal);
        Assert.Equal(0f, arm.LocalPosition.X);
    }

    [Fact]
    public void Reset_to_default_makes_fresh_callbacks_and_enters_the_default_state_without_an_exit()
    {
        var journal = JournalCallback.Journal = new List<string>();
        var t = new TestHost();
        // Must be zeroed before Rig, because the machine builds its callbacks as soon as it is set
        // up, one for each of the three states.
        JournalCallback.Instances = 0;
        var (machine, _) = Rig(t.Host, Graph3(nameof(JournalCallback)));
        Assert.Equal(3, JournalCallback.Instances);
        machine.SetTrigger("Cut");
        t.Frame(2);
        journal.Clear();
        machine.ResetToDefault();
        // The reset itself makes the three new instances, before any frame runs.
        Assert.Equal(6, JournalCallback.Instances);
        t.Frame();
        // B was current, yet no exit is journalled for it: a reset discards the old callbacks
        // without calling them.
        Assert.Equal(new[] { "enter Base.A@0 0", "update Base.A@0 0.033" }, journal);
    }

    [Fact]
    public void Reset_to_default_keeps_callbacks_that_reset_their_own_fields_and_still_enters_the_default_state()
    {
        var t = new TestHost();
        ResettableCallback.Instances = 0;
        ResettableCallback.Resets = 0;
        var (machine, _) = Rig(t.Host, Graph3(nameof(ResettableCallback)));
        machine.SetTrigger("Cut");
        t.Frame(2);
        // Assigned only now, so the entries into A and B above are not listed.
        var entered = ResettableCallback.Entered = new List<string>();
        machine.ResetToDefault();
        machine.ResetToDefault();
        t.Frame();
        Assert.Equal(3, ResettableCallback.Instances);
        // Two resets of three callbacks make six. They still lead to a single entry into the
        // default state, since entering waits for the next update.
        Assert.Equal(6, ResettableCallback.Resets);
        Assert.Equal(["Base.A"], entered);
    }

    [Fact]
    public void Callbacks_can_set_parameters_and_freeze_the_machine()
    {
        var t = new TestHost();
        var (machine, arm) = Rig(t.Host, Graph3(nameof(FreezeOnExit)));
        t.Frame();
        // A's own enter has set this to false; raising it by hand does not affect the outcome, as
        // both callbacks of the cut overwrite it.
        machine.SetBool("IsFree", true);
        machine.SetTrigger("Cut");
        t.Frame();
        // A cut: A's exit frees and freezes, then B's enter takes the saw again.
        Assert.False(machine.GetBool("IsFree"));
        Assert.Equal(0f, machine.Speed);
        t.Frame(5);
        // With speed 0 the state stays at the time it was entered, but its pose is still applied,
        // as the arm at 1 shows.
        Assert.Equal(0f, machine.GetCurrentState(0).NormalizedTime);
        Assert.Equal(1f, arm.LocalPosition.X);

        // The frozen machine has to be restarted by hand, or the fade would make no progress.
        machine.Speed = 1f;
        machine.SetTrigger("Fade");
        t.Frame(4);
        // A fade: C enters first, B leaves at the fade's end and has the last word.
        Assert.True(machine.GetBool("IsFree"));
        Assert.Equal(0f, machine.Speed);
        Assert.Equal(2f, arm.LocalPosition.X);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_machine_goes_on()
    {
        var t = new TestHost();
        var (_, arm) = Rig(t.Host, Graph3(nameof(ThrowingCallback)));
        t.Frame(2);
        // Two frames give one error: a failed enter is not tried again on the next update.
        var error = Assert.Single(t.Errors);
        Assert.Contains("ThrowingCallback.OnEnter", error);
        Assert.Contains("'Base.A'", error);
        Assert.Equal(0f, arm.LocalPosition.X);
    }
}

/// <summary>
/// Fails in its constructor, so the machine never gets an instance to call.
/// </summary>
public sealed class UnbuildableCallback : StateCallback
{
    public UnbuildableCallback() => throw new InvalidOperationException("no");
}

public class StateCallbackCreationTests
{
    [Fact]
    public void A_callback_that_cannot_be_made_is_logged_and_left_out()
    {
        var journal = JournalCallback.Journal = new List<string>();
        var t = new TestHost();
        var graph = Graph(new[] { Hold("a", 2f) }, Array.Empty<ParameterAsset>(),
            Layer("Base", "A", new[] { State("A", "a", 1f, nameof(UnbuildableCallback), nameof(JournalCallback)) }));
        var (_, arm) = Rig(t.Host, graph);
        t.Frame();
        Assert.Contains("UnbuildableCallback for 'Base.A' on 'Body' could not be created: no", Assert.Single(t.Errors));
        Assert.Equal("enter Base.A@0 0", journal[0]);
        Assert.Equal(2f, arm.LocalPosition.X);
    }
}
