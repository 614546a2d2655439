/*
 * Boots scenes whose state machines name graph files and checks what the machines receive and how
 * they act on an interface element. Each test first copies the shipped animation files into its
 * own content folder, because Boot resolves the graph paths there. The tests then cover sharing of
 * one graph, the error for a missing file, and the layout and alpha of an element while its
 * machine runs.
 */
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Tests.Content;

public class AnimationAssetTests
{
    /// <summary>
    /// Has to run before Boot, which throws when a named graph file is not in the folder.
    /// </summary>
    private static void CopyShippedAnimation(ContentFolder content)
    {
        foreach (var (path, text) in Animation.ShippedAnimation.EngineFiles())
            content.Write(path, text);
    }

    /// <summary>
    /// Both objects name the same path on purpose: the sharing check needs two users of one file.
    /// </summary>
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
        // One object serves both machines and the clone below, so a change made to the graph at
        // run time would show in all three.
        Assert.Same(a.Graph, b.Graph);
        Assert.Same(a.Graph, content.Host.Clone(a).Graph);
    }

    [Fact]
    public void Missing_state_machine_file_names_the_scene_object_and_field()
    {
        using var content = new ContentFolder();
        CopyShippedAnimation(content);
        // Replace alters the path in both objects; the error is expected to name A, the first in
        // the file.
        var error = Assert.Throws<ContentException>(() => content.Boot(TwoMachines.Replace("enemy-melee", "nobody")));
        Assert.Contains("animation/humanoid/nobody.graph.json", error.Message);
        Assert.Contains("scenes/", error.Message);
        Assert.Contains("object 'A'", error.Message);
        Assert.Contains("_graph", error.Message);
    }

    [Fact]
    public void An_interface_element_placed_by_its_rectangle_keeps_its_place_while_its_machine_plays()
    {
        // The machine took the element's rest pose on creation, before the first layout had placed it, and then
        // held it at the file's position (0, 0): a bonus button shown 120 units up sat on the button below it.
        using var content = new ContentFolder();
        CopyShippedAnimation(content);
        // The screen size decides the expected position below, so it is set before the scene is
        // built.
        content.Host.Pointer.ScreenSize = new System.Numerics.Vector2(1280, 720);
        content.Boot("""
            { "objects": [
              { "name": "Interface", "components": [ { "type": "Kestrel.Engine.Ui.UiCanvas" } ],
                "children": [
                  { "name": "Offer", "components": [
                      { "type": "Kestrel.Engine.Ui.UiRect", "fields": { "_anchoredPosition": [0, 120], "_sizeDelta": [280, 96], "_alpha": 0 } },
                      { "type": "Kestrel.Engine.Ui.UiImage" },
                      { "type": "Kestrel.Engine.Animation.AnimationStateMachine", "enabled": false, "fields": { "_graph": { "asset": "animation/ui/appear.graph.json" } } } ] } ] }
            ] }
            """);
        var offer = content.Find("Interface/Offer");
        // The machine is disabled in the file and starts only here, after Boot has created it; the
        // 60 frames that follow give it one second to play.
        offer.GetComponent<AnimationStateMachine>()!.Enabled = true;
        content.Host.RunFrames(60, 1f / 60f);

        // The centre of a 1280 by 720 screen is (640, 360), and the anchored offset of 120 raises
        // it to (640, 480).
        Assert.Equal(new System.Numerics.Vector3(640, 480, 0), offer.Transform.Position);
        // The file sets alpha to 0, so reaching 1 proves that the machine did play; without this,
        // the position check would also pass for a machine that stayed idle.
        Assert.Equal(1f, offer.GetComponent<Kestrel.Engine.Ui.UiRect>()!.Alpha);
        Assert.True(Kestrel.Engine.Ui.UiWorld.Of(content.Host).TryFindPressPoint("Offer", out var point));
        Assert.Equal(new System.Numerics.Vector2(640, 480), point);
    }
}
