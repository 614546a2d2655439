/*
 * Checks that a running behaviour graph allocates no managed memory per frame while its active
 * node is still evaluated once a frame. Each test builds a graph, adds a FrameHook callback that
 * disturbs it every frame, starts it and runs 120 frames so that one-time costs are paid before
 * measuring. It then compares the thread's allocated bytes across 600 frames; that counter sees
 * only the calling thread. The evaluation count over the same frames shows that a zero does not
 * come from a graph standing still.
 */
using BController;
using BController.BaseBehaviours;
using Kestrel.Game.Tests.Support;

namespace Kestrel.Game.Tests.BehaviourGraph;

/// <summary>
/// Shares its collection with the pool tests, so xUnit does not run these two classes in parallel
/// with each other.
/// </summary>
[Collection(AllocationCounting.Name)]
public class SteadyPlayTests
{
    [Fact]
    public void Evaluating_a_graph_every_frame_allocates_nothing()
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test);
        var distance = graph.Parameter("Distance", ParametrType.Float);
        var mood = graph.Parameter("Mood", ParametrType.String);
        var patrol = graph.Node("Patrol");
        graph.Connect(graph.Enter, patrol);
        // No condition may ever hold, or Patrol would be left. Distance climbs by 0.01 a frame
        // from 5 to about 12.2 over 720 frames, so it is neither below 1 nor above 100, and Mood
        // is never "sad".
        GraphFixture.When(graph.Connect(patrol, graph.Node("Attack")), "Distance", ParametrType.Float, ConditionEquals.Less, c => c.TargetFloat = 1f);
        GraphFixture.When(graph.Connect(patrol, graph.Node("Sulk")), "Mood", ParametrType.String, ConditionEquals.Equals, c => c.TargetString = "sad");
        GraphFixture.When(graph.Connect(graph.AnyState, graph.Node("Flee"), c => c.MoveIfBehaviourEqualsActivation = false), "Distance", ParametrType.Float, ConditionEquals.Greater, c => c.TargetFloat = 100f);
        float step = 0f;
        // The enemies' way: write the value, then ask for a pass at once; no edge fires.
        test.Host.CreateObject("Sensor").AddComponent<FrameHook>().Every = () =>
        {
            step += 0.01f;
            distance.FloatValue = 5f + step;
            mood.StringValue = "calm";
            graph.Controller.UpdateState();
        };
        graph.Start();
        test.Frame(120);

        int evaluations = patrol.Evaluations;
        long before = GC.GetAllocatedBytesForCurrentThread();
        test.Frame(600);
        // The difference is taken before the first Assert, which keeps the assertions' own
        // allocations out of it.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(patrol.IsActive);
        Assert.Equal(600, patrol.Evaluations - evaluations);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Typed_setters_called_every_frame_allocate_nothing_and_still_coalesce_into_one_pass_a_frame()
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test);
        graph.Parameter("Alert", ParametrType.Bool);
        graph.Parameter("Range", ParametrType.Float);
        var patrol = graph.Node("Patrol");
        graph.Connect(graph.Enter, patrol);
        GraphFixture.WhenBool(graph.Connect(patrol, graph.Node("Chase")), "Alert", true);
        int frame = 0;
        // Two setters a frame, as a ground check and a hit can both land in one.
        test.Host.CreateObject("Sensor").AddComponent<FrameHook>().Every = () =>
        {
            frame++;
            // Range gets a new value at every call, while Alert is set to the same false each
            // time.
            graph.Controller.SetFloat("Range", frame);
            graph.Controller.SetBool("Alert", false);
        };
        graph.Start();
        test.Frame(120);

        int evaluations = patrol.Evaluations;
        long before = GC.GetAllocatedBytesForCurrentThread();
        test.Frame(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Two setter calls a frame make 1200 calls, but only 600 evaluations are allowed.
        Assert.Equal(600, patrol.Evaluations - evaluations);
        Assert.Equal(0, allocated);
        Assert.True(patrol.IsActive);
    }

    [Fact]
    public void A_node_switched_off_and_on_every_frame_allocates_nothing_and_still_evaluates_after_each_switch()
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test);
        graph.Parameter("Alert", ParametrType.Bool);
        var patrol = graph.Node("Patrol");
        patrol.Journal = null;
        graph.Connect(graph.Enter, patrol);
        GraphFixture.WhenBool(graph.Connect(patrol, graph.Node("Chase")), "Alert", true);
        // As a fight starting and ending, or a stun coming and going, switches an enemy's nodes.
        test.Host.CreateObject("Sensor").AddComponent<FrameHook>().Every = () =>
        {
            // Both switches happen inside one callback, so the node is on again before the frame
            // ends. The count below expects one evaluation for each off-and-on pair, none lost and
            // none doubled.
            patrol.Deactivate();
            patrol.Activate();
        };
        graph.Start();
        test.Frame(120);

        int evaluations = patrol.Evaluations;
        long before = GC.GetAllocatedBytesForCurrentThread();
        test.Frame(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(600, patrol.Evaluations - evaluations);
        Assert.Equal(0, allocated);
    }
}
