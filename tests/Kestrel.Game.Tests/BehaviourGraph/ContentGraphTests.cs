/*
 * Loads behaviour graphs and a serialised dictionary from JSON content and checks that they work
 * at run time. A test writes a scene, and in one case a template, into a ContentFolder, boots a
 * GameTestHost from it, runs frames and inspects the nodes it finds. The Guard text supplies a
 * graph from Enter to Idle to Chase whose references are written as ids and full type names, so
 * those strings must agree with the classes and with one another.
 */
using BController;
using Kestrel.Engine.Core;
using Kestrel.Game.Tests.Support;

namespace Kestrel.Game.Tests.BehaviourGraph;

/// <summary>A target for a connection's action list.</summary>
internal sealed class DoorProbe : Component
{
    public int Opened;

    /// <summary>
    /// The scene text names this method, so renaming it means changing the OpenDoor string too.
    /// </summary>
    public void Open() => Opened++;
}

/// <summary>A component holding a dictionary, as the game's records do, to see what a file makes of it.</summary>
internal sealed class TableProbe : Component
{
    public SerializableDictionary<int, string> Table = new();
}

public class ContentGraphTests
{
    /// <summary>
    /// Component types are written in the scene by full name; moving or renaming the class breaks
    /// the text without a compile error.
    /// </summary>
    private const string Node = "Kestrel.Game.Tests.Support.ProbeNode";

    /// <summary>
    /// The reference is to the id, not the object's name. In the scene the door comes after the
    /// guard that refers to it, so references must also resolve forwards.
    /// </summary>
    private const string OpenDoor = "{ \"target\": { \"ref\": \"door\" }, \"method\": \"Open\" }";

    private const string Door = "{ \"id\": \"door\", \"name\": \"Door\", \"components\": [ { \"type\": \"Kestrel.Game.Tests.BehaviourGraph.DoorProbe\" } ] }";

    /// <summary>
    /// A guard: Enter goes to Idle; Idle goes to Chase when alerted within range, running <paramref name="outEvent"/>.
    /// Connections leave out their source and their switches, so the defaults of a new connection apply.
    /// </summary>
    private static string Guard(string outEvent) => $$"""
        { "id": "guard", "name": "Guard", "components": [
            { "type": "BController.BehaviourController", "fields": {
                "Parameters": { "_parameters": {
                    "_keys": ["Alert", "Range"],
                    "_values": [ { "Name": "Alert", "ParametrType": "Bool" },
                                 { "Name": "Range", "ParametrType": "Float", "FloatValue": 5 } ] } },
                "Behaviours": [ { "ref": "guard", "component": "BController.BaseBehaviours.EnterBehaviour" },
                                { "ref": "guard", "component": "BController.BaseBehaviours.AnyStateBehaviour" },
                                { "ref": "idle" }, { "ref": "chase" } ] } },
            { "type": "BController.BaseBehaviours.EnterBehaviour", "fields": {
                "Connections": { "Connections": [ { "InputBehaviour": { "ref": "idle" } } ] } } },
            { "type": "BController.BaseBehaviours.AnyStateBehaviour" } ],
          "children": [
            { "id": "idle", "name": "Idle", "components": [ { "type": "{{Node}}", "fields": {
                "BehaviorName": "Idle",
                "Connections": { "Connections": [ {
                    "InputBehaviour": { "ref": "chase" },
                    "Conditions": [
                      { "Parameter": { "Name": "Alert", "ParametrType": "Bool" }, "TargetBool": true },
                      { "Parameter": { "Name": "Range", "ParametrType": "Float" }, "ConditionEquals": "Less", "TargetFloat": 3 } ],
                    "OutEvent": [ {{outEvent}} ] } ] } } } ] },
            { "id": "chase", "name": "Chase", "components": [ { "type": "{{Node}}", "fields": { "BehaviorName": "Chase" } } ] } ] }
        """;

    [Fact]
    public void A_graph_loaded_from_a_scene_runs_with_the_defaults_of_new_connections()
    {
        var test = new GameTestHost();
        using var content = new ContentFolder();
        // In this kind of string doubled braces stand for literal ones and single braces insert a
        // value, the opposite of the raw strings that start with two dollar signs.
        content.Boot(test, $"{{ \"objects\": [ {Guard(OpenDoor)}, {Door} ] }}");
        var controller = test.Host.FindFirst<BehaviourController>()!;
        var idle = test.Host.FindByName("Idle")!.GetComponent<ProbeNode>()!;
        var chase = test.Host.FindByName("Chase")!.GetComponent<ProbeNode>()!;
        var door = test.Host.FindFirst<DoorProbe>()!;
        // One frame is enough for Enter to hand over to Idle, since that connection has no
        // conditions.
        test.Frame();

        Assert.Empty(test.Errors);
        Assert.True(idle.IsActive);
        Assert.False(controller.EnterBehaviour!.IsActive);

        controller.SetBool("Alert", true);
        test.Frame();
        Assert.True(idle.IsActive); // still 5 away

        // Alert is already true, and 2 is below the limit of 3, so both conditions now hold. At
        // the starting value of 5 the second one failed.
        controller.SetFloat("Range", 2f);
        test.Frame();
        Assert.False(idle.IsActive);
        Assert.True(chase.IsActive);
        Assert.Equal(1, door.Opened);
        // The scene text sets none of the four switches, yet they are listed here, which shows
        // that loading keeps a new connection's defaults. The wording and spacing must match what
        // Describe prints exactly.
        Assert.Contains("    0: -> Chase [activate target, leave source, stop, even if already so] #0 +1 action(s) when Alert Equals true (now true, passes) and Range Less 3 (now 2, passes)",
            controller.Describe().Split(Environment.NewLine));
    }

    [Fact]
    public void Two_copies_of_a_graph_template_run_apart()
    {
        var test = new GameTestHost();
        using var content = new ContentFolder();
        // The action list is left empty because this scene has no door to refer to.
        content.Write("templates/guard.json", $"{{ \"root\": {Guard("")} }}");
        content.Boot(test, """
            { "objects": [
              { "template": "templates/guard.json", "name": "Left" },
              { "template": "templates/guard.json", "name": "Right" } ] }
            """);
        var controllers = test.Host.FindAll<BehaviourController>();
        test.Frame();

        // Just one copy is alerted. Both come from the same text with the same ids, so a reference
        // resolved across copies would move the other guard too.
        controllers[0].SetBool("Alert", true);
        controllers[0].SetFloat("Range", 1f);
        test.Frame();

        // The node is looked up beneath its own controller, since both copies contain a child
        // called Chase.
        var left = controllers[0].Owner.Transform.Find("Chase")!.Owner.GetComponent<ProbeNode>()!;
        var right = controllers[1].Owner.Transform.Find("Chase")!.Owner.GetComponent<ProbeNode>()!;
        Assert.Empty(test.Errors);
        Assert.True(left.IsActive);
        Assert.False(right.IsActive);
        Assert.False(controllers[1].GetBool("Alert"));
        // The condition must hold the very parameter object of its own controller, not an equal
        // copy; that sharing is how SetBool and SetFloat reach the conditions.
        Assert.Same(controllers[1].Parameters["Alert"], right.Owner.Transform.Parent!.Find("Idle")!.Owner.GetComponent<ProbeNode>()!.Connections[0].Conditions[0].Parameter);
    }

    /// <summary>
    /// In the first row three keys meet two values and the surplus key 3 is dropped. Missing or
    /// null keys leave nothing to pair the value with, so the table ends up empty.
    /// </summary>
    [Theory]
    [InlineData("\"_keys\": [1, 2, 3], \"_values\": [\"a\", \"b\"]", "1=a 2=b")]
    [InlineData("\"_values\": [\"a\"]", "")]
    [InlineData("\"_keys\": null, \"_values\": [\"a\"]", "")]
    public void A_dictionary_read_from_a_scene_is_repaired(string lists, string expected)
    {
        var test = new GameTestHost();
        using var content = new ContentFolder();
        content.Boot(test, $$"""
            { "objects": [ { "name": "Table", "components": [
                { "type": "Kestrel.Game.Tests.BehaviourGraph.TableProbe", "fields": { "Table": { {{lists}} } } } ] } ] }
            """);

        var table = test.Host.FindFirst<TableProbe>()!.Table;

        Assert.Equal(expected, string.Join(" ", table.Keys.Zip(table.Values, (k, v) => $"{k}={v}")));
        // Key 3 is the one dropped in the first row, so adding it and reading it back shows that
        // no trace of it remains and that a repaired table can still be written to.
        table.Add(3, "c");
        Assert.Equal("c", table[3]);
    }
}
