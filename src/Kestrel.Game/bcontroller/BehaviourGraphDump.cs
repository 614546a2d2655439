/*
 * Renders a controller's graph as text by first collecting its nodes and then writing them.
 * Describe seeds one node list from the controller's own list, appends the Enter and AnyState
 * nodes, and keeps extending it through both ends of each connection until no new node turns up.
 * Only then does WriteNode print the nodes, with Switches and Conditions supplying the text of
 * each connection. Conditions are evaluated while the text is built, so their verdicts reflect the
 * parameter values at the time of the call.
 */
using System.Globalization;
using System.Text;
using BController.BaseBehaviours;

namespace BController;

/// <summary>
/// Writes a behaviour graph as text, for whoever debugs an enemy: the parameter values, then every node
/// (listed ones in pass order, then nodes only reached through connections), each with its connections, their
/// switches and conditions. Not meant for per-frame use: it builds strings.
/// </summary>
public static class BehaviourGraphDump
{
    public static string Describe(BehaviourController controller)
    {
        var text = new StringBuilder();
        text.Append("Behaviour graph on '").Append(controller.Owner.Name).Append('\'').AppendLine();

        var parameters = controller.Parameters;
        text.Append("Parameters (").Append(Number(parameters?.Count ?? 0)).AppendLine("):");
        if (parameters != null)
        {
            foreach (var entry in parameters)
            {
                var parameter = entry.Value;
                text.Append("  ").Append(entry.Key).Append(": ");
                if (parameter == null)
                    text.AppendLine("(missing)");
                else
                    text.Append(parameter.ParametrType.ToString()).Append(" = ").AppendLine(parameter.ValueText());
            }
        }

        var nodes = new List<BaseBehaviour>();
        // Nodes are told apart by identity, so two separate nodes with the same name both appear.
        var listed = new HashSet<BaseBehaviour>(ReferenceEqualityComparer.Instance);
        if (controller.Behaviours != null)
            foreach (var node in controller.Behaviours)
                if (node != null && listed.Add(node))
                    nodes.Add(node);
        // Taken before unlisted nodes are appended, so it marks where the numbered nodes end.
        // Nulls and repeats were skipped: a list of A, null, B, A prints A as 0 and B as 1.
        int listedCount = nodes.Count;
        var seen = new HashSet<BaseBehaviour>(listed, ReferenceEqualityComparer.Instance);
        // Both stay null until the controller's OnCreate has run; AddUnlisted ignores a null.
        AddUnlisted(controller.EnterBehaviour, nodes, seen);
        AddUnlisted(controller.AnyStateBehaviour, nodes, seen);
        // Follow connections to nodes the pass never visits: they matter as much when an enemy is stuck.
        for (int i = 0; i < nodes.Count; i++)
        {
            var connections = nodes[i].Connections;
            if (connections == null)
                continue;
            foreach (var connection in connections)
            {
                // New nodes land at the end of the list being walked, so the outer loop reaches
                // them too. That loop must stay indexed, since a foreach over the list would throw
                // once it grew.
                AddUnlisted(connection.InputBehaviour, nodes, seen);
                AddUnlisted(connection.OutputBehaviour, nodes, seen);
            }
        }

        text.Append("Nodes (").Append(Number(nodes.Count)).AppendLine("):");
        for (int i = 0; i < nodes.Count; i++)
            WriteNode(text, nodes[i], i < listedCount ? Number(i) : "-");
        return text.ToString();
    }

    /// <summary>
    /// The seen set admits a node once, which is what ends the walk when connections form a cycle.
    /// </summary>
    private static void AddUnlisted(BaseBehaviour? node, List<BaseBehaviour> nodes, HashSet<BaseBehaviour> seen)
    {
        if (node != null && seen.Add(node))
            nodes.Add(node);
    }

    private static void WriteNode(StringBuilder text, BaseBehaviour node, string place)
    {
        text.Append("  [").Append(place).Append("] ").Append(NodeName(node))
            .Append(" (").Append(node.GetType().FullName).Append(") ")
            .Append(node.IsActive ? "active" : "inactive");
        if (node.OwnerOrNullName() is { } objectName)
            text.Append(" on '").Append(objectName).Append('\'');
        text.AppendLine();
        var connections = node.Connections;
        if (connections == null || connections.Count == 0)
            return;
        for (int i = 0; i < connections.Count; i++)
        {
            var connection = connections[i];
            // InputBehaviour is the node the connection acts on, hence the arrow; OutputBehaviour
            // is the node it leaves.
            text.Append("    ").Append(Number(i)).Append(": -> ").Append(NodeName(connection.InputBehaviour));
            // The source is normally the node being written, so it is printed only when the
            // connection names a different one.
            if (connection.OutputBehaviour != null && !ReferenceEquals(connection.OutputBehaviour, node))
                text.Append(" (source ").Append(NodeName(connection.OutputBehaviour)).Append(')');
            text.Append(" [").Append(Switches(connection)).Append(']');
            text.Append(" #").Append(Number(connection.Num));
            if (!string.IsNullOrEmpty(connection.InstanceID))
                text.Append(" id ").Append(connection.InstanceID);
            if (connection.OutEvent is { Count: > 0 } outEvent)
                text.Append(" +").Append(Number(outEvent.Count)).Append(" action(s)");
            text.Append(' ').AppendLine(Conditions(connection));
        }
    }

    private static string Switches(BehaviourConnection connection)
    {
        var parts = new List<string>(4)
        {
            connection.ActivateNext ? "activate target" : "deactivate target",
        };
        if (connection.DeactivateOnExit)
            parts.Add("leave source");
        if (connection.StopCheck)
            parts.Add("stop");
        if (connection.MoveIfBehaviourEqualsActivation)
            parts.Add("even if already so");
        return string.Join(", ", parts);
    }

    private static string Conditions(BehaviourConnection connection)
    {
        // "always" speaks for the conditions alone: without "even if already so", a target already
        // in the requested state still blocks the connection.
        if (connection.Conditions == null || connection.Conditions.Count == 0)
            return "always";
        var parts = new List<string>(connection.Conditions.Count);
        foreach (var condition in connection.Conditions)
        {
            // Check and ValueText both need a parameter, so an entry without one is reported here
            // instead of failing the dump.
            if (condition?.Parameter == null)
            {
                parts.Add("(condition without a parameter)");
                continue;
            }
            // An int parameter Health at 5 with target 10 and Less gives "Health Less 10 (now 5,
            // passes)".
            parts.Add(condition.Parameter.Name + " " + condition.ConditionEquals + " " + condition.TargetText()
                + " (now " + condition.Parameter.ValueText() + (condition.Check() ? ", passes)" : ", fails)"));
        }
        return "when " + string.Join(" and ", parts);
    }

    private static string NodeName(BaseBehaviour? node)
    {
        if (node == null)
            return "(missing node)";
        return string.IsNullOrEmpty(node.BehaviorName) ? node.GetType().Name : node.BehaviorName;
    }

    /// <summary>
    /// An InvalidOperationException from reading Owner becomes null, and WriteNode then leaves out
    /// the object name.
    /// </summary>
    private static string? OwnerOrNullName(this BaseBehaviour node)
    {
        try
        {
            return node.Owner.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
