using System.Numerics;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Ui;

/// <summary>How a grid decides its number of columns.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the grid's width.</summary>
    Flexible,
    /// <summary>Exactly <see cref="UiGrid.ConstraintCount"/> columns.</summary>
    FixedColumnCount,
    /// <summary>Exactly <see cref="UiGrid.ConstraintCount"/> rows; columns as many as needed.</summary>
    FixedRowCount,
}

/// <summary>
/// Lays its active children out in cells of one size, in sibling order, left to right and then top to bottom,
/// from the top left corner inside the padding. It arranges them again every layout, so adding, removing,
/// reordering or resizing takes effect the same frame.
/// </summary>
public sealed class UiGrid : Component
{
    /// <summary>Each cell's size.</summary>
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    /// <summary>The gap between cells.</summary>
    public Vector2 Spacing { get; set; }

    /// <summary>Space before the first column, in whole units.</summary>
    public int PaddingLeft { get; set; }

    /// <summary>Space above the first row, in whole units.</summary>
    public int PaddingTop { get; set; }

    /// <summary>Space after the last column, in whole units (for a flexible grid's column count).</summary>
    public int PaddingRight { get; set; }

    /// <summary>How the column count is chosen.</summary>
    public GridConstraint Constraint { get; set; }

    /// <summary>The column or row count of a fixed constraint (at least 1).</summary>
    public int ConstraintCount { get; set; } = 1;

    /// <summary>Places the active children now; the interface also does this in every layout.</summary>
    public void Arrange()
    {
        var rect = Owner.GetComponent<UiRect>();
        if (rect != null)
            Arrange(rect.Size.X, place: true);
    }

    /// <summary>The layout's arrangement: the grid's width is known and the children are placed right after.</summary>
    internal void Arrange(float width, bool place)
    {
        int active = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).Owner.ActiveSelf)
                active++;
        int columns = Columns(width, active);
        int index = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).Owner;
            if (!child.ActiveSelf)
                continue;
            var cell = child.GetComponent<UiRect>();
            if (cell == null)
                continue;
            int column = index % columns, row = index / columns;
            index++;
            var topLeft = new Vector2(
                PaddingLeft + column * (CellSize.X + Spacing.X),
                -(PaddingTop + row * (CellSize.Y + Spacing.Y)));
            // Cells hang from the grid's top left corner; the child's pivot decides where in its cell it is measured from.
            var pivot = cell.Pivot;
            cell.SetCell(new Vector2(0f, 1f), CellSize, topLeft + new Vector2(pivot.X * CellSize.X, -(1f - pivot.Y) * CellSize.Y), place);
        }
    }

    private int Columns(float gridWidth, int count)
    {
        int fixedCount = Math.Max(1, ConstraintCount);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                return fixedCount;
            case GridConstraint.FixedRowCount:
                return Math.Max(1, (count + fixedCount - 1) / fixedCount);
            default:
                float width = gridWidth - PaddingLeft - PaddingRight;
                float step = CellSize.X + Spacing.X;
                return step <= 0f ? 1 : Math.Max(1, (int)((width + Spacing.X) / step));
        }
    }
}
