using BController;
using BController.BaseBehaviours;
using Kestrel.Engine.Core;

namespace Kestrel.Desktop;

/// <summary>
/// <c>Param &lt;graph object&gt; &lt;name&gt;=&lt;true|false&gt;</c> for every Bool parameter of a behaviour graph whose
/// value differs from the one it had when last looked at, which is at the end of each frame (read at the start
/// of the next, before anything runs, with that frame's time); and <c>Node &lt;graph object&gt;/&lt;node&gt; on|off</c>
/// as each node switches, so a node on and off within one frame prints both. It is the host's graph watcher
/// for the whole run.
/// </summary>
internal sealed class GraphTrace : TracePart, IGraphWatcher
{
    private readonly List<Watched> _graphs = new();

    public GraphTrace(EngineHost host, TextWriter output) : base(host, output) => host.Singletons.Publish<IGraphWatcher>(this);

    public void ControllerStarted(BehaviourController controller)
    {
        var bools = new List<BehaviourControllerParameter>();
        foreach (var pair in controller.Parameters)
        {
            if (pair.Value is { ParametrType: ParametrType.Bool } parameter)
                bools.Add(parameter);
        }
        var last = new bool[bools.Count];
        for (int i = 0; i < last.Length; i++)
            last[i] = bools[i].BoolValue;
        _graphs.Add(new Watched(controller, bools.ToArray(), last));
    }

    public void ControllerEnded(BehaviourController controller)
    {
        for (int i = 0; i < _graphs.Count; i++)
        {
            if (!ReferenceEquals(_graphs[i].Controller, controller))
                continue;
            Look(_graphs[i]);
            _graphs.RemoveAt(i);
            return;
        }
    }

    public void NodeActivityChanged(BaseBehaviour node) =>
        Line($"Node {GraphName(node)}/{NodeName(node)} {(node.IsActive ? "on" : "off")}");

    public override void OnInput()
    {
        foreach (var graph in _graphs)
            Look(graph);
    }

    public override void RunEnded() => OnInput();

    private void Look(Watched graph)
    {
        for (int i = 0; i < graph.Parameters.Length; i++)
        {
            bool value = graph.Parameters[i].BoolValue;
            if (value == graph.Last[i])
                continue;
            graph.Last[i] = value;
            Line($"Param {graph.Controller.Owner.Name} {graph.Parameters[i].Name}={(value ? "true" : "false")}");
        }
    }

    private static string GraphName(BaseBehaviour node) =>
        (node.Controller ?? node.Owner.GetComponentInParent<BehaviourController>())?.Owner.Name ?? node.Owner.Name;

    private static string NodeName(BaseBehaviour node) => string.IsNullOrEmpty(node.BehaviorName) ? node.Owner.Name : node.BehaviorName;

    private sealed record Watched(BehaviourController Controller, BehaviourControllerParameter[] Parameters, bool[] Last);
}
