/*
 * Checks that a graphic's drawn alpha is its own colour's alpha times the alphas of its rectangle
 * and the rectangles above it, on a canvas, panel and label nested in that order.
 */
using System.Numerics;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Tests.Support;
using Kestrel.Engine.Ui;

namespace Kestrel.Engine.Tests.Ui;

public class GroupAlphaTests
{
    /// <summary>
    /// In the third row the image gets 0.5 * 0.5 * 0.8 = 0.2 and the text 0.5 * 0.5 * 0.5 = 0.125.
    /// In the last row 2 counts as 1 before multiplying, hence 0.8, and -1 counts as 0.
    /// </summary>
    [Theory]
    // canvas, panel, label alpha -> what the panel's and the label's graphics are drawn with
    [InlineData(1f, 1f, 1f, 0.8f, 1f)]
    [InlineData(1f, 0.5f, 1f, 0.4f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.2f, 0.125f)]
    [InlineData(1f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 2f, -1f, 0.8f, 0f)] // kept in [0, 1]
    public void ARectanglesAlpha_MultipliesIntoEverythingDrawnUnderIt(float canvasAlpha, float panelAlpha, float labelAlpha, float panelDrawn, float labelDrawn)
    {
        var t = new TestHost();
        t.Host.Pointer.ScreenSize = new Vector2(1280, 720);
        var canvas = t.Host.CreateObject("Canvas");
        canvas.AddComponent<UiRect>().Alpha = canvasAlpha;
        canvas.AddComponent<UiCanvas>();
        var panel = t.Host.CreateObject("Panel", canvas.Transform);
        panel.AddComponent<UiRect>().Alpha = panelAlpha;
        var image = panel.AddComponent<UiImage>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        var label = t.Host.CreateObject("Label", panel.Transform);
        label.AddComponent<UiRect>().Alpha = labelAlpha;
        var text = label.AddComponent<UiText>();

        UiWorld.Of(t.Host).Layout();

        Assert.Equal(panelDrawn, image.DrawColor.A, 4);
        Assert.Equal(labelDrawn, text.DrawColor.A, 4);
        // Only alpha is scaled; the colour channels must come through exactly.
        Assert.Equal((0.2f, 0.4f, 0.6f), (image.DrawColor.R, image.DrawColor.G, image.DrawColor.B));
    }
}
