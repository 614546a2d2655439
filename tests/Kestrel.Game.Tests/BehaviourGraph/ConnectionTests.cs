/*
 * Checks when a connection between two behaviour nodes lets control pass, when two connections
 * count as equal, and how they are removed from nodes. The small builders at the end make nodes
 * and edges, and the With and Switched helpers change an edge in place and return it so that calls
 * can be nested. Equality and removal follow different rules: equality looks at ids or fields,
 * while removal has to find the very object.
 */
using BController;
using BController.BaseBehaviours;
using Kestrel.Game.Tests.Support;

namespace Kestrel.Game.Tests.BehaviourGraph;

public class ConnectionTests
{
    /// <summary>
    /// With the first switch off, the connection passes just when the target's state differs from
    /// the one it would be given: activating needs an inactive target, deactivating an active one.
    /// With it on, the target's state does not matter.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]    // a new connection passes even into an active target (and re-enters it)
    [InlineData(true, false, false, true)]
    [InlineData(false, true, true, false)]  // would activate an active target
    [InlineData(false, true, false, true)]
    [InlineData(false, false, false, false)] // would deactivate an inactive target
    [InlineData(false, false, true, true)]
    public void A_target_already_in_the_resulting_state_blocks_only_without_move_if_behaviour_equals_activation(
        bool moveIfEqual, bool activateNext, bool targetActive, bool passes)
    {
        var (source, target) = (Node("A"), Node("B"));
        target.SetActiveFlag(targetActive);
        // The constructor takes the target before the source. There are no conditions, so the
        // result depends on the switches and the target's state alone.
        var connection = new BehaviourConnection(target, source, 0, null)
        {
            MoveIfBehaviourEqualsActivation = moveIfEqual,
            ActivateNext = activateNext,
        };

        Assert.Equal(passes, connection.Check());
    }

    [Fact]
    public void A_new_connection_has_every_switch_set_and_no_conditions()
    {
        // Passing null as the last argument still leaves a usable, empty condition list, and a
        // connection without conditions passes.
        var connection = new BehaviourConnection(Node("B"), Node("A"), 3, null);

        Assert.True(connection.DeactivateOnExit && connection.StopCheck && connection.ActivateNext && connection.MoveIfBehaviourEqualsActivation);
        Assert.Empty(connection.Conditions);
        Assert.True(connection.Check());
    }

    [Fact]
    public void Conditions_are_tested_in_order_and_the_first_failure_ends_the_test()
    {
        var connection = new BehaviourConnection(Node("B"), Node("A"), 0, null);
        var alive = new BehaviourControllerParameter("Alive", ParametrType.Bool);
        // Add returns the condition it creates, so its target can be set on the spot. The
        // parameter starts as false and the first check fails here.
        connection.Add(alive).TargetBool = true;
        // A condition without its parameter would throw if it were ever reached.
        connection.Conditions.Add(new Condition(new BehaviourControllerParameter("Broken", ParametrType.Int)) { Parameter = null! });

        Assert.False(connection.Check());
        alive.BoolValue = true;
        // With the first condition met, the test goes on to the broken one, and the exception
        // proves that it was reached. Had the order been reversed, the check above would have
        // thrown as well.
        Assert.Throws<NullReferenceException>(() => connection.Check());
    }

    /// <summary>
    /// A row holds a function and not finished connections, because both edges must share nodes
    /// that are made afresh for the test. Equal ids settle the matter alone, and differing ids rule
    /// equality out. Edges given no id are compared field by field, where a missing first condition
    /// makes them unequal even if nothing else differs. The target is compared as a node, so
    /// another node of the same name does not match.
    /// </summary>
    public static TheoryData<string, Func<BaseBehaviour, BaseBehaviour, BaseBehaviour, (BehaviourConnection, BehaviourConnection)>, bool> EqualityCases => new()
    {
        { "same ids, all else different", (a, b, c) => (WithId(Edge(a, b, 1), "x"), WithId(Edge(c, a, 2, "Other"), "x")), true },
        { "different ids, all else equal", (a, b, _) => (WithId(Edge(a, b, 1), "x"), WithId(Edge(a, b, 1), "y")), false },
        { "equal fields", (a, b, _) => (Edge(a, b, 1), Edge(a, b, 1)), true },
        { "no conditions on either", (a, b, _) => (Edge(a, b, 1, null), Edge(a, b, 1, null)), false },
        { "other number", (a, b, _) => (Edge(a, b, 1), Edge(a, b, 2)), false },
        { "other switch", (a, b, _) => (Edge(a, b, 1), Switched(Edge(a, b, 1))), false },
        { "other first parameter", (a, b, _) => (Edge(a, b, 1), Edge(a, b, 1, "Speed")), false },
        { "other condition count", (a, b, _) => (Edge(a, b, 1), WithSecondCondition(Edge(a, b, 1))), false },
        { "target of the same name but another node", (a, b, _) => (Edge(a, b, 1), Edge(a, NamedLike(b), 1)), false },
        { "source of another name", (a, b, c) => (Edge(a, b, 1), Edge(c, b, 1)), false },
    };

    [Theory]
    [MemberData(nameof(EqualityCases))]
    public void Connections_are_equal_by_id_or_else_by_nodes_switches_number_and_first_condition(
        string why, Func<BaseBehaviour, BaseBehaviour, BaseBehaviour, (BehaviourConnection, BehaviourConnection)> make, bool equal)
    {
        var (first, second) = make(Node("A"), Node("B"), Node("C"));

        // The row's description is the failure message, which tells which rule broke.
        Assert.True(equal == first.Equals(second), why);
    }

    [Fact]
    public void A_connection_is_never_equal_to_nothing_or_to_another_kind_and_hashes_by_identity()
    {
        var (a, b) = (Node("A"), Node("B"));
        var connection = WithId(Edge(a, b, 1), "x");
        var twin = WithId(Edge(a, b, 1), "x");

        Assert.False(connection.Equals(null));
        Assert.False(connection.Equals("x"));
        Assert.Equal(connection, twin);
        // Identity hashing keeps a connection findable in a set while its fields are edited.
        var set = new HashSet<BehaviourConnection>(ReferenceEqualityComparer.Instance) { connection };
        // The set's comparer uses object identity, so changing Num leaves the stored entry in its
        // place. A hash built from the fields would change with this edit and the lookup could
        // miss.
        connection.Num = 9;
        Assert.Contains(connection, set);
    }

    [Fact]
    public void Removing_through_the_node_or_the_connection_ends_once_the_connection_is_gone()
    {
        var (a, b, c) = (Node("A"), Node("B"), Node("C"));
        var toB = Edge(a, b, 1);
        var toC = Edge(a, c, 2, parameter: null); // equal to nothing, itself included, yet removable
        // Without a first condition even the same object is unequal to itself, so a removal that
        // searched with Equals would not find this edge.
        Assert.False(toC.Equals(toC));
        a.AddConnection(toB);
        a.AddConnection(toC);

        a.RemoveConnection(toB);
        Assert.Equal(new[] { toC }, a.Connections);

        // Here the edge starts the removal itself and must get to its source node's list, which is
        // the one checked next.
        toC.Remove();
        Assert.Empty(a.Connections);

        // Removing again finds nothing and does nothing.
        a.RemoveConnection(toC);
        toC.Remove();
        Assert.Empty(a.Connections);
    }

    [Fact]
    public void Removing_takes_one_entry_from_the_holding_node_and_one_from_the_source()
    {
        var (a, b, holder) = (Node("A"), Node("B"), Node("Holder"));
        var edge = Edge(a, b, 1);
        // The lists are filled directly so that the edge can sit in the list of a node that is not
        // its source; the source remains A.
        a.Connections.Add(edge);
        a.Connections.Add(Edge(a, b, 1)); // an equal twin stays
        holder.Connections.Add(edge);     // a list that holds an edge of another source

        holder.RemoveConnection(edge);

        Assert.Empty(holder.Connections);
        // One call cleared the edge from both lists. What stays in A is the twin, although it
        // equals the removed edge, so matching by equality could have taken the wrong entry.
        var left = Assert.Single(a.Connections);
        Assert.NotSame(edge, left);
    }

    private static ProbeNode Node(string name) => new() { BehaviorName = name };

    private static ProbeNode NamedLike(BaseBehaviour node) => new() { BehaviorName = node.BehaviorName };

    /// <summary>
    /// Arguments run from source to target, the reverse of the constructor. The edge gets one Bool
    /// condition by default, because field-by-field equality needs one; pass null for an edge
    /// without conditions.
    /// </summary>
    private static BehaviourConnection Edge(BaseBehaviour from, BaseBehaviour to, int num, string? parameter = "Alive")
    {
        var connection = new BehaviourConnection(to, from, num, null);
        if (parameter != null)
            connection.Add(new BehaviourControllerParameter(parameter, ParametrType.Bool));
        return connection;
    }

    private static BehaviourConnection WithId(BehaviourConnection connection, string id)
    {
        connection.InstanceID = id;
        return connection;
    }

    private static BehaviourConnection Switched(BehaviourConnection connection)
    {
        // A new connection has this switch on, so turning it off makes a real difference between
        // two otherwise equal edges.
        connection.StopCheck = false;
        return connection;
    }

    private static BehaviourConnection WithSecondCondition(BehaviourConnection connection)
    {
        connection.Add(new BehaviourControllerParameter("Speed", ParametrType.Float));
        return connection;
    }
}
