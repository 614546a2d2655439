/*
 * Exercises a horizontally scrolling row that snaps to a cell when a pointer press on it is
 * released. Start builds a canvas, a view and a row with the wanted number of cells, and from then
 * on _changes collects the cell numbers the row reports. Tests set the scroll position by hand,
 * send pointer input through the host, and let GlideOut run frames until the row rests. Start must
 * come first, as _row and _scroll are set there.
 */
using System.Numerics;
using Inteface.Cells;
using Kestrel.Engine.Ui;
using Kestrel.Game.Tests.Support;

namespace Kestrel.Game.Tests.Interface;

/// <summary>A row of cells 100 wide in a view 300 wide, centred on the screen.</summary>
public sealed class ScrollRectSelecterTests : IDisposable
{
    private readonly GameTestHost _t = new();
    private readonly List<int> _changes = new();
    private ScrollRectSelecter _row = null!;
    private UiScrollView _scroll = null!;

    public void Dispose() => _t.Dispose();

    private void Start(int cells)
    {
        _t.AddScene(scene =>
        {
            var canvas = scene.Object("Canvas");
            scene.Add<UiCanvas>(canvas);
            var view = scene.Object("View", parent: canvas.Transform);
            var viewRect = scene.Add<UiRect>(view);
            viewRect.SizeDelta = new Vector2(300, 120);
            var row = scene.Object("Row", parent: view.Transform);
            var rowRect = scene.Add<UiRect>(row);
            // Anchor and pivot at the left middle make the row extend to the right from the view's
            // left edge.
            rowRect.AnchorMin = rowRect.AnchorMax = new Vector2(0f, 0.5f);
            rowRect.Pivot = new Vector2(0f, 0.5f);
            rowRect.SizeDelta = new Vector2(300, 100);
            var scroll = scene.Add<UiScrollView>(row);
            scroll.Viewport = viewRect;
            scroll.Content = rowRect;
            var grid = scene.Add<UiGrid>(row);
            grid.CellSize = new Vector2(100, 100);
            grid.Constraint = GridConstraint.FixedRowCount;
            for (int i = 0; i < cells; i++)
            {
                var cell = scene.Object($"Cell{i}", parent: row.Transform);
                scene.Add<UiRect>(cell);
                scene.Add<UiImage>(cell);
            }
            scene.Add<ScrollRectSelecter>(row, ("_sensetivity", 4f));
        });
        _t.Boot();
        _t.Frame();
        _row = _t.Host.FindFirst<ScrollRectSelecter>()!;
        _scroll = _row.Owner.GetComponent<UiScrollView>()!;
        _row.UpdateScale();
        // Subscribed after UpdateScale, so _changes holds nothing from the set-up before this
        // point.
        _row.CellChanged += _changes.Add;
        _t.Frame();
    }

    private void PressAndRelease(float x = 640, float y = 360)
    {
        // Press and release get a frame each, so the row sees them as two separate events.
        _t.Down(x, y);
        _t.Frame();
        _t.Up(x, y);
        _t.Frame();
    }

    /// <summary>Runs frames until no glide is left; every position seen while gliding is returned.</summary>
    private List<float> GlideOut()
    {
        var seen = new List<float>();
        // The cap turns a glide that never ends into a failed assertion below instead of a hanging
        // test.
        for (int i = 0; i < 2000 && _row.IsGliding; i++)
        {
            // Read before the frame runs, while the row is still gliding, so the final resting
            // position is not in the list.
            seen.Add(_scroll.HorizontalNormalizedPosition);
            _t.Frame();
        }
        Assert.False(_row.IsGliding);
        return seen;
    }

    /// <summary>
    /// Choice and target use different scales. The rows fit marks at cell / (count - 1), here 0,
    /// 0.25, 0.5, 0.75 and 1, while the glide ends at cell / count. So 0.3 passes the mark 0.25,
    /// picks cell 2 (mark 0.5) and glides to 2 / 5 = 0.4, whereas exactly 0.25 still picks cell 1.
    /// </summary>
    [Theory]
    // released at, cell reported, glide target (cell / count)
    [InlineData(0.3f, 2, 0.4f)]
    [InlineData(0.25f, 1, 0.2f)]
    [InlineData(0f, 0, 0f)]
    [InlineData(0.76f, 4, 0.8f)]
    [InlineData(1f, 4, 0.8f)]
    public void A_release_reports_the_first_cell_whose_mark_is_not_below_the_position_and_glides_to_it(float at, int cell, float target)
    {
        Start(cells: 5);
        Assert.Equal(5, _row.CellCount);
        _scroll.HorizontalNormalizedPosition = at;

        PressAndRelease();

        // Checked before gliding out: the report comes with the release, once, and not on arrival.
        Assert.Equal([cell], _changes);
        var seen = GlideOut();
        // It stops on the first step within 0.002 of the target, not before and not later.
        Assert.InRange(MathF.Abs(_scroll.HorizontalNormalizedPosition - target), 0f, 0.002f + 1e-6f);
        Assert.All(seen, p => Assert.True(MathF.Abs(p - target) > 0.002f, $"still gliding at {p}"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_outside_the_row_or_a_release_without_a_press_does_nothing(bool pressOutside)
    {
        Start(cells: 5);
        _scroll.HorizontalNormalizedPosition = 0.3f;
        if (pressOutside)
        {
            PressAndRelease(100, 100);
        }
        else
        {
            _t.Up(640, 360);
            _t.Frame();
        }
        Assert.Empty(_changes);
        Assert.False(_row.IsGliding);
        Assert.Equal(0.3f, _scroll.HorizontalNormalizedPosition, 1e-4f);
    }

    [Fact]
    public void A_release_during_a_glide_by_number_neither_snaps_nor_reports()
    {
        Start(cells: 5);
        // Starts a glide to 4 / 5 = 0.8. The press and release fall inside it, and the end
        // position shows that they did not divert it.
        _row.SetCellNum(4);
        _t.Frame();
        PressAndRelease();
        Assert.Empty(_changes);
        GlideOut();
        Assert.Equal(0.8f, _scroll.HorizontalNormalizedPosition, 0.002f);
    }

    [Fact]
    public void A_press_stops_a_release_glide_and_the_next_release_snaps_from_where_it_stood()
    {
        Start(cells: 5);
        _scroll.HorizontalNormalizedPosition = 1f;
        PressAndRelease();
        _t.Down(640, 360);
        _t.Frame();
        float stopped = _scroll.HorizontalNormalizedPosition;
        _t.Frame(5);
        // Compared without tolerance: while the pointer is held, five frames must not move the row
        // at all.
        Assert.Equal(stopped, _scroll.HorizontalNormalizedPosition);
        _t.Up(640, 360);
        _t.Frame();
        // The glide ran from 1 down towards 0.8, so wherever it was stopped lies above the mark
        // 0.75 and cell 4 is picked again.
        Assert.Equal([4, 4], _changes);
    }

    [Fact]
    public void A_row_without_cells_neither_glides_nor_reports()
    {
        Start(cells: 0);
        // With no cells a target of cell / count would divide by zero; the finite check at the end
        // catches an infinity or NaN that reached the scroll position.
        _row.SetCellNum(2);
        PressAndRelease();
        Assert.False(_row.IsGliding);
        Assert.Empty(_changes);
        Assert.True(float.IsFinite(_scroll.HorizontalNormalizedPosition));
    }
}
