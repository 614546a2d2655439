/*
 * Pins down the geometry of the UI: scaling to the screen, anchors and pivots, the grid, fill
 * shapes, and how a rectangle and its transform share one position. Most tests build elements
 * through UiFixture, run a frame or a bare layout, and compare with numbers worked out by hand.
 * Offsets and sizes are in units of the 1280 by 720 reference screen, y points up, and positions
 * on a screen-space canvas come out in pixels.
 */
using System.Numerics;
using Kestrel.Engine.Ui;

namespace Kestrel.Engine.Tests.Ui;

public class UiLayoutTests
{
    /// <summary>
    /// The blend is geometric, not a plain average. At 1280 by 1440 the width ratio is 1 and the
    /// height ratio 2, so a match of 0.5 gives 2 to the power 0.5, about 1.414, and not 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(3840, 2160, 0.5f, 3f)]
    [InlineData(640, 360, 0.5f, 0.5f)]
    [InlineData(1280, 1440, 0f, 1f)]
    [InlineData(1280, 1440, 1f, 2f)]
    [InlineData(1280, 1440, 0.5f, 1.41421354f)]
    public void Scale_factor_blends_width_and_height_ratios(int width, int height, float match, float expected)
    {
        var ui = new UiFixture(width, height);
        ui.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
    }

    public static TheoryData<int, int> ScreenSizes => new() { { 1280, 720 }, { 1920, 1080 }, { 3840, 2160 }, { 1000, 1000 } };

    [Theory]
    [MemberData(nameof(ScreenSizes))]
    public void Anchored_elements_keep_their_place_and_proportion_at_every_size(int width, int height)
    {
        var ui = new UiFixture(width, height);
        // A bar stretched along the top with a 20-unit margin, 60 units tall.
        var bar = ui.Element("Bar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -20), new Vector2(-40, 60), pivot: new Vector2(0.5f, 1f));
        // A 100-unit square in the lower right corner, 10 units in.
        var corner = ui.Element("Corner", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10, 10), new Vector2(100, 100), pivot: new Vector2(1, 0));
        // A centred square, and a child filling its right half.
        var centre = ui.Element("Centre", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        // With a size delta of zero the child is exactly as large as the span between its anchors.
        var half = ui.Element("Half", new Vector2(0.5f, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, centre);
        ui.T.Frame();

        // Expected corners are a fraction of the screen plus reference units times this factor,
        // which holds for any blend and for the square screen too.
        float s = ui.Canvas.ScaleFactor;
        var (barMin, barMax) = UiFixture.ScreenBox(bar);
        // The pivot is on the top edge, 20 units down, and the bar is 60 tall, so its bottom is 80
        // units below the top. The size delta of -40 takes 20 from each side.
        AssertNear(new Vector2(20 * s, height - 80 * s), barMin);
        AssertNear(new Vector2(width - 20 * s, height - 20 * s), barMax);

        var (cornerMin, cornerMax) = UiFixture.ScreenBox(corner);
        AssertNear(new Vector2(width - 110 * s, 10 * s), cornerMin);
        AssertNear(new Vector2(width - 10 * s, 110 * s), cornerMax);

        var (halfMin, halfMax) = UiFixture.ScreenBox(half);
        AssertNear(new Vector2(width / 2f, height / 2f - 100 * s), halfMin);
        AssertNear(new Vector2(width / 2f + 100 * s, height / 2f + 100 * s), halfMax);
        // Size stays in reference units whatever the screen: half of 200 by the full 200.
        Assert.Equal(new Vector2(100, 200), half.Size);
    }

    [Fact]
    public void Screen_resize_is_followed_at_the_next_layout_and_degenerate_screens_stay_finite()
    {
        var ui = new UiFixture();
        var right = ui.Element("Right", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(100, 100));
        ui.T.Frame();
        Assert.Equal(1230f, right.Transform.Position.X, 2);
        ui.T.Host.Pointer.ScreenSize = new Vector2(1920, 1080);
        ui.T.Frame();
        // The scale is now 1.5, so the 50 units from the right edge become 75 pixels.
        Assert.Equal(1920f - 75f, right.Transform.Position.X, 2);

        // Both ratios are zero here; the scale must stay above zero and positions must not turn
        // into NaN or infinity.
        ui.T.Host.Pointer.ScreenSize = new Vector2(0, 0);
        ui.T.Frame();
        var p = right.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"{p}");
        Assert.True(float.IsFinite(ui.Canvas.ScaleFactor) && ui.Canvas.ScaleFactor > 0f);
        Assert.False(right.ContainsScreenPoint(new Vector2(float.NaN, 0)));
    }

    [Fact]
    public void Local_position_and_size_write_through_the_anchors()
    {
        var ui = new UiFixture();
        var parent = ui.Element("Parent", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var child = ui.Element("Child", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(-100, 50), parent);

        // The anchors span the parent's full width and no height, 400 by 0. Adding the size delta
        // gives 300 by 50, laid around the centred pivot.
        Assert.Equal(new Rect(-150, -25, 300, 50), child.LocalRect);
        // The pivot sits at the bottom edge's middle, 25 above it... measured from the parent's pivot.
        Assert.Equal(new Vector2(0, -100), child.LocalPosition);
        child.LocalPosition = new Vector2(30, 0);
        // The anchor point is the middle of the parent's bottom edge, (0, -100) from its pivot, so
        // (30, 0) is (30, 100) away from it.
        Assert.Equal(new Vector2(30, 100), child.AnchoredPosition);
        Assert.Equal(new Vector3(30, 0, 0), child.Transform.LocalPosition);

        child.Size = new Vector2(200, 80);
        // The span between the anchors is taken off: 200 - 400 = -200 across and 80 - 0 upwards.
        Assert.Equal(new Vector2(-200, 80), child.SizeDelta);
        parent.SizeDelta = new Vector2(600, 200);
        // 600 - 200, read with no layout in between: the size follows the parent at once.
        Assert.Equal(400f, child.Size.X);
    }

    [Fact]
    public void Grid_places_active_children_in_sibling_order_and_follows_changes()
    {
        var ui = new UiFixture();
        var gridRect = ui.Element("Grid", new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(330, 400), pivot: new Vector2(0, 1));
        var grid = gridRect.Owner.AddComponent<UiGrid>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.PaddingLeft = 5;
        grid.PaddingTop = 7;
        var cells = Enumerable.Range(0, 5).Select(i => ui.Element($"Cell{i}", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, gridRect)).ToArray();
        // Three columns take 5 + 3 * 100 + 2 * 10 = 325 of the 330 units; a fourth would need 435.
        ui.World.Layout();

        // 330 wide with 5 of padding: three 100-unit cells with 10 between them fit.
        Vector2 TopLeft(UiRect r) => r.LocalPosition + new Vector2(r.LocalRect.X, r.LocalRect.Y + r.LocalRect.Height);
        Assert.Equal(new Vector2(5, -7), TopLeft(cells[0]));
        // Third column: 5 + 2 * (100 + 10).
        Assert.Equal(new Vector2(225, -7), TopLeft(cells[2]));
        // The fourth cell wraps to the second row: -(7 + 50 + 5).
        Assert.Equal(new Vector2(5, -62), TopLeft(cells[3]));
        // The cells were created with no size; the grid gives them its own.
        Assert.Equal(new Vector2(100, 50), cells[4].Size);

        // The order is now 4, 0, 1, 2, 3. Cell 1 is inactive and takes no slot, so cell 2 remains
        // in the third column.
        cells[4].Transform.SetAsFirstSibling();
        cells[1].Owner.SetActive(false);
        ui.World.Layout();
        Assert.Equal(new Vector2(5, -7), TopLeft(cells[4]));
        Assert.Equal(new Vector2(115, -7), TopLeft(cells[0]));
        Assert.Equal(new Vector2(225, -7), TopLeft(cells[2]));

        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 1;
        ui.World.Layout();
        // A single row does not wrap: the fourth slot starts at 5 + 3 * 110 = 335, beyond the
        // grid's width.
        Assert.Equal(new Vector2(335, -7), TopLeft(cells[3]));
    }

    /// <summary>
    /// A quarter of 100 is 25, starting at 0 or, from the end, at 75. Vertical fill rises from the
    /// bottom edge, or hangs from the top when taken from the end. With no method the amount is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, false, 0f, 0f, 25f, 40f)]
    [InlineData(FillMethod.Horizontal, 0.25f, true, 75f, 0f, 25f, 40f)]
    [InlineData(FillMethod.Vertical, 0.5f, false, 0f, 0f, 100f, 20f)]
    [InlineData(FillMethod.Vertical, 0.5f, true, 0f, 20f, 100f, 20f)]
    [InlineData(FillMethod.Horizontal, 7f, false, 0f, 0f, 100f, 40f)]
    [InlineData(FillMethod.None, 0.1f, false, 0f, 0f, 100f, 40f)]
    public void Fill_cuts_the_rectangle_from_the_chosen_edge(FillMethod method, float amount, bool fromEnd, float x, float y, float w, float h)
    {
        var image = new UiFixture().Canvas.Owner.AddComponent<UiImage>();
        // Set on the image first because its setter keeps the amount within 0 and 1; the row with
        // 7 relies on that.
        image.FillAmount = amount;
        Assert.InRange(image.FillAmount, 0f, 1f);
        Assert.Equal(new Rect(x, y, w, h), UiFill.Visible(new Rect(0, 0, 100, 40), method, image.FillAmount, fromEnd));
    }

    [Fact]
    public void Radial_fill_sweeps_clockwise_from_the_top()
    {
        // The caller owns the buffer. RadialOutline fills it from the start and returns how many
        // points are valid, zero for an empty fill.
        var points = new Vector2[UiFill.MaxRadialPoints];
        var rect = new Rect(0, 0, 100, 100);
        Assert.Equal(0, UiFill.RadialOutline(rect, 0f, false, points));

        int quarter = UiFill.RadialOutline(rect, 0.25f, false, points);
        // The centre comes first, then the middle of the top edge, the corner passed on the way
        // and the point where the sweep ends.
        Assert.Equal(new[] { new Vector2(50, 50), new Vector2(50, 100), new Vector2(100, 100), new Vector2(100, 50) }, points[..quarter].Select(Round));

        int full = UiFill.RadialOutline(rect, 1f, false, points);
        // The centre, the start at the top, four corners and the end, which falls on the start
        // again.
        Assert.Equal(7, full);
        Assert.Equal(new Vector2(50, 100), Round(points[full - 1]));

        int back = UiFill.RadialOutline(rect, 0.125f, true, points);
        // From the end the sweep runs the other way, and an eighth of a turn reaches the top left
        // corner.
        Assert.Equal(new Vector2(0, 100), Round(points[back - 1]));
    }

    /// <summary>
    /// Vectors are compared exactly above, so the rounding removes small float errors first.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // A NaN coordinate fails as well, since no comparison with NaN is true.
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}

public class UiPlacementTests
{
    [Fact]
    public void Rectangles_without_a_parent_rectangle_keep_their_transform()
    {
        // A world-space panel is placed by its transform; giving it a rectangle must not move it.
        var ui = new UiFixture();
        // Created without a parent, so there is no rectangle for the anchors to refer to.
        var board = ui.T.Host.CreateObject("Board");
        board.Transform.Position = new Vector3(3, 2, 1);
        var rect = board.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(160, 20);
        rect.AnchoredPosition = new Vector2(5, 5);
        board.AddComponent<UiCanvas>().Mode = CanvasMode.WorldSpace;
        ui.T.Frame();
        Assert.Equal(new Vector3(3, 2, 1), board.Transform.Position);
        // The anchored position of (5, 5) had no effect on the place, while the size delta alone
        // makes the size.
        Assert.Equal(new Vector2(160, 20), rect.Size);
    }
}

public class UiTransformMoveTests
{
    [Fact]
    public void Moving_the_transform_is_kept_and_becomes_the_anchored_position()
    {
        // The target arrow and the tutorial hand are put at screen points through their transforms.
        var ui = new UiFixture();
        var arrow = ui.Element("Arrow", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        ui.T.Frame();

        arrow.Transform.Position = new Vector3(100, 200, 0);
        // Worked out from the centre anchor at (640, 360) and readable before the next layout: 100
        // - 640 and 200 - 360.
        Assert.Equal(new Vector2(-540, -160), arrow.AnchoredPosition);
        Assert.Equal(new Vector2(-540, -160), arrow.LocalPosition);
        ui.T.Frame();
        Assert.Equal(new Vector3(100, 200, 0), arrow.Transform.Position);

        // Moved again, then resized before any layout: the move survives the size change.
        arrow.Transform.LocalPosition = new Vector3(10, 20, 0);
        arrow.SizeDelta = new Vector2(80, 80);
        ui.T.Frame();
        // The local move of (10, 20) is measured from the centre: 640 + 10 and 360 + 20.
        Assert.Equal(new Vector3(650, 380, 0), arrow.Transform.Position);

        // The offset is in reference units, so a bigger screen scales it with everything else.
        ui.T.Host.Pointer.ScreenSize = new Vector2(2560, 1440);
        ui.T.Frame();
        // At twice the size the centre is (1280, 720) and the offset doubles to (20, 40).
        Assert.Equal(new Vector3(1300, 760, 0), arrow.Transform.Position);

        // Setting the anchored position wins over an earlier transform move.
        arrow.Transform.LocalPosition = new Vector3(-300, 0, 0);
        arrow.AnchoredPosition = Vector2.Zero;
        ui.T.Frame();
        // The last write counts: the move by -300 is dropped and the arrow sits on the centre.
        Assert.Equal(new Vector3(1280, 720, 0), arrow.Transform.Position);
    }
}
