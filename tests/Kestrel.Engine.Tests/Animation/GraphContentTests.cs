/*
 * Parses state machine graphs from JSON text and checks both the prepared result and the error
 * text for bad assets. The Good constant is the one valid graph: the first test reads its prepared
 * layers, and the theory breaks it by one text replacement per row, so each failure has a single
 * cause. Library supplies the clips that state names are resolved against. The last test covers
 * graphs too empty to run.
 */
using Kestrel.Engine.Animation;
using static Kestrel.Engine.Tests.Animation.Anim;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Tests.Animation;

public class GraphContentTests
{
    /// <summary>
    /// Holds just the two clip names Good refers to, which is why changing a state's clip to "run"
    /// must fail to resolve.
    /// </summary>
    private static ClipLibrary Library() => new ClipLibrary().Add(Hold("idle", 0f)).Add(Hold("walk", 1f));

    /// <summary>
    /// Order matters here, because expected error paths use indexes: Idle, Walk and Pause are
    /// states 0 to 2, and the transition leaving Walk is transitions[2]. Each find string in the
    /// theory must still occur in this text after an edit.
    /// </summary>
    private const string Good = """
        {
          "name": "Enemy",
          "parameters": [ { "name": "Move", "kind": "bool" }, { "name": "Attack", "kind": "trigger" }, { "name": "Level", "kind": "int", "default": 2 } ],
          "layers": [
            { "name": "Base Layer", "defaultState": "Idle",
              "states": [ { "name": "Idle", "clip": "idle" }, { "name": "Walk", "clip": "walk", "speed": 1.5 }, { "name": "Pause" } ],
              "transitions": [
                { "from": "Idle", "to": "Walk", "duration": 0.2, "conditions": [ { "parameter": "Move", "test": "true" } ] },
                { "from": "*", "to": "Pause", "conditions": [ { "parameter": "Level", "test": "greater", "value": 3 } ] },
                { "from": "Walk", "to": "Idle", "exitTime": 1 }
              ] }
          ]
        }
        """;

    [Fact]
    public void Parse_graph_resolves_states_clips_and_transitions()
    {
        var graph = AnimationContent.ParseGraph(Good, "enemy.graph.json", Library());
        var layer = Assert.Single(graph.PreparedLayers);
        Assert.Equal(0, layer.DefaultState);
        Assert.Equal("Base Layer.Walk", layer.States[1].FullPath);
        Assert.Equal(1.5f, layer.States[1].Speed);
        // Pause names no clip, which is allowed; it also explains why three states give only two
        // graph clips below.
        Assert.Null(layer.States[2].Clip);
        // The transition from "*" is kept on the layer, not copied into each state's own list.
        Assert.Single(layer.AnyState);
        Assert.Equal(0.2f, layer.States[0].Transitions[0].Duration);
        Assert.False(layer.States[0].Transitions[0].HasExitTime);
        Assert.True(layer.States[1].Transitions[0].HasExitTime);
        Assert.Equal(2, graph.Clips.Length);
    }

    /// <summary>
    /// Columns are the text to find, its replacement, the object path, the field and a fragment of
    /// the problem. An exitTime of -1 leaves that transition with no condition and no exit time, so
    /// the error lands on "conditions".
    /// </summary>
    [Theory]
    [InlineData("\"clip\": \"walk\"", "\"clip\": \"run\"", "layers[0].states[1]", "clip", "no clip named 'run'")]
    [InlineData("\"defaultState\": \"Idle\"", "\"defaultState\": \"Sleep\"", "layers[0]", "defaultState", "'Sleep'")]
    [InlineData("\"to\": \"Walk\"", "\"to\": \"Nowhere\"", "layers[0].transitions[0]", "to", "'Nowhere'")]
    [InlineData("\"from\": \"Walk\"", "\"from\": \"Run\"", "layers[0].transitions[2]", "from", "'Run'")]
    [InlineData("\"parameter\": \"Move\"", "\"parameter\": \"Fight\"", "layers[0].transitions[0].conditions[0]", "parameter", "'Fight'")]
    [InlineData("\"test\": \"true\"", "\"test\": \"greater\"", "layers[0].transitions[0].conditions[0]", "test", "bool parameter 'Move'")]
    [InlineData("\"exitTime\": 1", "\"exitTime\": -1", "layers[0].transitions[2]", "conditions", "a condition or an exit time")]
    [InlineData("\"kind\": \"trigger\"", "\"kind\": \"flag\"", "parameters[1]", "kind", "'flag'")]
    [InlineData("\"name\": \"Attack\"", "\"name\": \"Move\"", "parameters[1]", "name", "declared twice")]
    [InlineData("\"speed\": 1.5", "\"speed\": -1", "layers[0].states[1]", "speed", "at or above 0")]
    [InlineData("{ \"name\": \"Pause\" }", "{ \"name\": \"Pause\", \"callbacks\": [ \"NoSuchCallback\" ] }", "layers[0].states[2]", "callbacks[0]", "'NoSuchCallback'")]
    public void Parse_graph_names_the_file_and_the_item_of_a_bad_asset(string find, string replace, string objectPath, string field, string problem)
    {
        // Without this check, a find string that no longer matches would leave the graph valid and
        // the failure hard to read.
        Assert.Contains(find, Good);
        var json = Good.Replace(find, replace);
        var error = Assert.Throws<ContentException>(() => AnimationContent.ParseGraph(json, "enemy.graph.json", Library()));
        Assert.StartsWith($"enemy.graph.json: object '{objectPath}': field '{field}': ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void Parse_graph_needs_a_layer_with_a_state()
    {
        var noLayers = Assert.Throws<ContentException>(() => AnimationContent.ParseGraph("""{ "layers": [] }""", "empty.graph.json", Library()));
        Assert.Equal("empty.graph.json: field 'layers': a state machine needs at least one layer", noLayers.Message);
        var noStates = Assert.Throws<ContentException>(() => AnimationContent.ParseGraph("""{ "layers": [ { "name": "Base" } ] }""", "empty.graph.json", Library()));
        Assert.Contains("field 'states'", noStates.Message);
    }
}
