/*
 * Loads a small scene from JSON and follows it through to a click: the canvas, rectangles, text,
 * image and button must come out with their field values, and the button's bound actions must
 * reach the component they refer to.
 */
using System.Numerics;
using Kestrel.Engine.Tests.Content;
using Kestrel.Engine.Ui;

namespace Kestrel.Engine.Tests.Ui;

public class UiContentTests
{
    [Fact]
    public void Scene_files_build_canvases_rectangles_texts_and_buttons_with_bound_actions()
    {
        using var content = new ContentFolder();
        content.Host.Pointer.ScreenSize = new Vector2(1280, 720);
        // With two dollar signs only doubled braces insert a value, so the single braces of the
        // JSON stand as they are. The actions find their target by the id "counter", not by the
        // object's name.
        content.Boot($$"""
            { "objects": [
              { "name": "HUD", "components": [ { "type": "Kestrel.Engine.Ui.UiCanvas", "fields": { "SortOrder": 2 } } ],
                "children": [
                  { "id": "counter", "name": "Counter", "components": [
                      { "type": "Kestrel.Engine.Ui.UiRect", "fields": { "_anchorMin": [0, 1], "_anchorMax": [0, 1], "_pivot": [0, 1], "_anchoredPosition": [20, -20], "_sizeDelta": [200, 60] } },
                      { "type": "Kestrel.Engine.Ui.UiText", "fields": { "Text": "关卡 1", "FontSize": 40 } },
                      { "type": "{{ContentFolder.Ns}}ProbeTarget" } ] },
                  { "name": "Next", "components": [
                      { "type": "Kestrel.Engine.Ui.UiRect", "fields": { "_anchorMin": [1, 0], "_anchorMax": [1, 0], "_pivot": [1, 0], "_sizeDelta": [240, 80] } },
                      { "type": "Kestrel.Engine.Ui.UiImage", "fields": { "Color": "#F08C26", "Sprite": { "Path": "sprites/next.png" } } },
                      { "type": "Kestrel.Engine.Ui.UiButton", "fields": { "OnPress": [ { "target": { "ref": "counter" }, "method": "Add", "argument": 3 }, { "target": { "ref": "counter" }, "method": "Ping" } ] } } ] }
                ] }
            ] }
            """);
        var world = UiWorld.Of(content.Host);
        // Positions are worked out here. The counter's anchor and pivot are both the top left
        // corner, so it lands at (0 + 20, 720 - 20).
        world.Layout();

        var counter = content.Find("HUD/Counter");
        Assert.Equal("关卡 1", counter.GetComponent<UiText>()!.Text);
        Assert.Equal(new Vector3(20, 720 - 20, 0), counter.Transform.Position);
        var next = content.Find("HUD/Next");
        Assert.Equal("sprites/next.png", next.GetComponent<UiImage>()!.Sprite!.Path);
        Assert.Equal(2, next.GetComponent<UiButton>()!.OnPress.Count);

        // A click on the button's corner runs the bound actions in order.
        content.Host.Pointer.FeedDown(new Vector2(1270, 10));
        // Press and release are both fed before a single frame, which must still make a click. The
        // button covers x 1040 to 1280 and y 0 to 80, so the point is inside.
        content.Host.Pointer.FeedUp(new Vector2(1270, 10));
        content.Host.RunFrame(1f / 60f);
        Assert.Equal(new[] { "Add 3", "Ping" }, counter.GetComponent<ProbeTarget>()!.Calls);
    }
}
