using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Tests.Content;

public class AnimationAssetTests
{
    private static void CopyShippedAnimation(ContentFolder content)
    {
        foreach (var (path, text) in Animation.ShippedAnimation.EngineFiles())
            content.Write(path, text);
    }

    private const string TwoMachines = """
        { "objects": [
          { "name": "A", "components": [ { "type": "Kestrel.Engine.Animation.AnimationStateMachine", "fields": { "_graph": { "asset": "animation/humanoid/enemy-melee.graph.json" } } } ] },
          { "name": "B", "components": [ { "type": "Kestrel.Engine.Animation.AnimationStateMachine", "fields": { "_graph": { "asset": "animation/humanoid/enemy-melee.graph.json" } } } ] }
        ] }
        """;

    [Fact]
    public void Scene_naming_a_state_machine_file_gets_the_prepared_shared_asset()
    {
        using var content = new ContentFolder();
        CopyShippedAnimation(content);
        content.Boot(TwoMachines);
        var a = content.Find("A").GetComponent<AnimationStateMachine>()!;
        var b = content.Find("B").GetComponent<AnimationStateMachine>()!;
        Assert.NotNull(a.Graph);
        Assert.True(a.Graph!.IsPrepared);
        Assert.Same(a.Graph, b.Graph);
        Assert.Same(a.Graph, content.Host.Clone(a).Graph);
    }

    [Fact]
    public void Missing_state_machine_file_names_the_scene_object_and_field()
    {
        using var content = new ContentFolder();
        CopyShippedAnimation(content);
        var error = Assert.Throws<ContentException>(() => content.Boot(TwoMachines.Replace("enemy-melee", "nobody")));
        Assert.Contains("animation/humanoid/nobody.graph.json", error.Message);
        Assert.Contains("scenes/", error.Message);
        Assert.Contains("object 'A'", error.Message);
        Assert.Contains("_graph", error.Message);
    }
}
