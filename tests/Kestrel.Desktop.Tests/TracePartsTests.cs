/*
 * Builds a small scene by hand in an EngineHost with a LevelTrace attached, and compares what the
 * trace prints with an exact sequence of lines. A guard carries the health, the parameters and the
 * behaviour graph, and a striker supplies the collider for the blows. The test makes changes
 * between calls to RunFrames, so the order of blows, parameter changes and frames decides the
 * order of the expected lines.
 */
using System.Numerics;
using System.Reflection;
using BController;
using BController.BaseBehaviours;
using Kestrel.Engine.Core;
using Kestrel.HitSystem;
using Kestrel.Units;
using Kestrel.Units.Behavior;

namespace Kestrel.Desktop.Tests;

public class TracePartsTests
{
    /// <summary>
    /// Climbs from the runtime type through its base types, because GetField does not return a base
    /// class's private fields when asked on a derived type. A field that is found nowhere throws,
    /// so a renamed field fails here instead of silently keeping its default.
    /// </summary>
    private static void Set(object target, string field, object value)
    {
        for (var type = target.GetType(); type != null; type = type.BaseType)
        {
            if (type.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly) is { } info)
            {
                info.SetValue(target, value);
                return;
            }
        }
        throw new MissingFieldException(target.GetType().Name, field);
    }

    [Fact]
    public void Units_and_graphs_print_health_lost_deaths_bools_changed_by_the_end_of_a_frame_and_every_node_switch()
    {
        var host = new EngineHost();
        var output = new StringWriter();
        var trace = new LevelTrace(host, output);
        host.AddSystem(trace);

        // A guard whose any-state enters a drop node while "IsStunned" holds; the node switches itself off at once.
        var guard = host.CreateObject("Guard");
        // Kept inactive until health, parameters, nodes and the connection are in place, so the
        // graph does not start half built.
        guard.SetActive(false);
        var enemy = guard.AddComponent<StrongEnemy>();
        // With 3 health, the blow of 1 leaves 2/3, and the later blow of 5 overshoots but is
        // printed as 0/3, not as a negative number.
        Set(enemy, "_maxHealh", 3f);
        var controller = guard.AddComponent<BehaviourController>();
        foreach (var name in new[] { "BalanceIsLost", "IsStunned", "IsDead" })
            controller.Parameters.Add(new BehaviourControllerParameter(name, ParametrType.Bool));
        // Set to 4 further down with no line expected for it, which shows that the trace prints
        // only the bool parameters.
        controller.Parameters.Add(new BehaviourControllerParameter("Speed", ParametrType.Float));
        var enter = guard.AddComponent<EnterBehaviour>();
        enter.BehaviorName = "Enter";
        var any = guard.AddComponent<AnyStateBehaviour>();
        any.BehaviorName = "AnyState";
        var dropObject = host.CreateObject("Drop node", guard.Transform);
        var drop = dropObject.AddComponent<DropBehaviour>();
        drop.BehaviorName = "Drop shield";
        controller.Behaviours.AddRange([enter, any, drop]);
        var toDrop = new BehaviourConnection(drop, any, 0, null) { MoveIfBehaviourEqualsActivation = false, DeactivateOnExit = false };
        toDrop.Add(new BehaviourControllerParameter("IsStunned", ParametrType.Bool)).TargetBool = true;
        any.Connections.Add(toDrop);
        var striker = host.CreateObject("Striker");
        striker.Layer = StrongEnemy.HeroBoneLayer;
        var collider = striker.AddComponent<Kestrel.Engine.Physics.SphereVolume>();
        guard.SetActive(true);
        // Lets the graph start and print its first two node lines before any blow lands.
        host.RunFrames(2, 0.1f);

        enemy.Hit(new HitData(Vector3.Zero, Vector3.Zero, collider, 1f));
        host.RunFrames(1, 0.1f);
        controller.SetFloat("Speed", 4f);
        controller.Parameters["IsStunned"].BoolValue = false;
        // Six frames add just the IsStunned=false line, so unchanged values are not printed again.
        host.RunFrames(6, 0.1f);
        enemy.Hit(new HitData(Vector3.Zero, Vector3.Zero, collider, 5f));
        host.RunFrames(1, 0.1f);
        trace.RunEnded();

        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)
            .Select(TraceText.Said)
            // The scene and progress parts print their own lines around these.
            .Where(l => !l.StartsWith("Scene ", StringComparison.Ordinal) && !l.StartsWith("Progress ", StringComparison.Ordinal)).ToArray();
        // The test never sets IsStunned, BalanceIsLost or IsDead to true itself; those lines come
        // from the blows.
        Assert.Equal([
            "Node Guard/AnyState on", "Node Guard/Enter on",
            // The blow lands between frames, so the next frame's look comes before its end-of-frame pass,
            // which switches the drop node on and off again: both printed.
            "Health Guard 2/3", "Param Guard IsStunned=true",
            "Node Guard/Drop shield on", "Node Guard/Drop shield off",
            "Param Guard IsStunned=false",
            "Health Guard 0/3", "Died Guard",
            "Param Guard BalanceIsLost=true", "Param Guard IsDead=true"], lines);
        // Checks the raw lines, including the Scene and Progress lines filtered out above: each
        // needs the tag and a time with three decimals, such as "[trace] 0.300 s ".
        Assert.All(output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries), l => Assert.Matches(@"^\[trace\] [0-9]+\.[0-9]{3} s ", l));
        host.Shutdown();
    }
}
