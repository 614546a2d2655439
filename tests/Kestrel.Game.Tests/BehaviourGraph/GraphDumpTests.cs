/*
 * Compares the text that Describe gives for a whole graph with an expected dump. The graph is
 * built so that each connection switch appears both set and cleared, and one condition passes
 * while another fails. Start runs before the dump, so the active flags show Enter already left and
 * Idle entered.
 */
using BController;
using BController.BaseBehaviours;
using Kestrel.Engine.Core;
using Kestrel.Game.Tests.Support;

namespace Kestrel.Game.Tests.BehaviourGraph;

public class GraphDumpTests
{
    [Fact]
    public void The_dump_shows_parameter_values_nodes_and_each_edge_with_its_switches_and_conditions()
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test, "Guard");
        graph.Parameter("Alert", ParametrType.Bool);
        graph.Parameter("Range", ParametrType.Float).FloatValue = 2.5f;
        graph.Parameter("Mood", ParametrType.String).StringValue = "calm";
        var idle = graph.Node("Idle");
        var chase = graph.Node("Chase");
        // Hidden is left out of the controller's list but can be reached through Chase's
        // connection. The dump still shows it, counts it among the five nodes and marks it with
        // [-] in place of an index.
        var hidden = graph.Node("Hidden", listed: false);
        graph.Connect(graph.Enter, idle);
        var toChase = graph.Connect(idle, chase, c =>
        {
            c.StopCheck = false;
            c.InstanceID = "e7";
            c.OutEvent = new ActionList();
            c.OutEvent.Add(() => { });
        });
        GraphFixture.WhenBool(toChase, "Alert", true);
        // Range holds 2.5, so Less 3 passes while Alert Equals true fails; the dump reports each
        // result separately.
        GraphFixture.When(toChase, "Range", ParametrType.Float, ConditionEquals.Less, c => c.TargetFloat = 3f);
        graph.Connect(chase, hidden, c =>
        {
            c.ActivateNext = false;
            c.DeactivateOnExit = false;
            c.MoveIfBehaviourEqualsActivation = false;
        });
        graph.Start();

        var dump = graph.Controller.Describe();

        // The empty last element makes the expected text end with a line break.
        Assert.Equal(string.Join(Environment.NewLine,
            "Behaviour graph on 'Guard'",
            "Parameters (3):",
            "  Alert: Bool = false",
            "  Range: Float = 2.5",
            "  Mood: String = \"calm\"",
            "Nodes (5):",
            "  [0] Enter (Kestrel.Game.Tests.Support.ProbeEnter) inactive on 'Guard'",
            "    0: -> Idle [activate target, leave source, stop, even if already so] #0 always",
            "  [1] AnyState (Kestrel.Game.Tests.Support.ProbeAnyState) active on 'Guard'",
            "  [2] Idle (Kestrel.Game.Tests.Support.ProbeNode) active on 'Guard'",
            "    0: -> Chase [activate target, leave source, even if already so] #0 id e7 +1 action(s) when Alert Equals true (now false, fails) and Range Less 3 (now 2.5, passes)",
            "  [3] Chase (Kestrel.Game.Tests.Support.ProbeNode) inactive on 'Guard'",
            "    0: -> Hidden [deactivate target, stop] #0 always",
            "  [-] Hidden (Kestrel.Game.Tests.Support.ProbeNode) inactive on 'Guard'",
            ""), dump);
    }
}
