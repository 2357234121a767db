using Varesh.Runtime.UI.Elements;

namespace Varesh.Runtime.UI.Layout;

/// <summary>
/// Places its active child elements in cells of one size, left to right, then row after row.
/// With <see cref="Columns"/> 0 as many columns fit as the width allows. The grid re-arranges
/// whenever children come or go and wants to be as tall as its rows.
/// </summary>
public class GridLayout : UiElement
{
    public UiPadding Padding { get; set; }

    public SizeF CellSize { get; set; } = new(200, 200);

    public Vector2 Spacing { get; set; } = new(16, 16);

    /// <summary>Columns per row; 0: as many as fit.</summary>
    public int Columns { get; set; }

    /// <summary>Centre the rows' width inside the grid.</summary>
    public bool CenterRows { get; set; } = true;

    public int ColumnsFor(float width)
    {
        if (Columns > 0) return Columns;
        var room = width - Padding.Horizontal + Spacing.X;
        return Math.Max(1, (int)MathF.Floor(room / (CellSize.Width + Spacing.X) + 0.001f));
    }

    protected internal override RectangleF PlaceChild(UiElement child, int index, RectangleF local)
    {
        var columns = ColumnsFor(local.Width);
        var rowWidth = columns * CellSize.Width + (columns - 1) * Spacing.X;
        var left = local.X + Padding.Left + (CenterRows ? Math.Max(0, (local.Width - Padding.Horizontal - rowWidth) / 2) : 0);
        var column = index % columns;
        var row = index / columns;
        return new RectangleF(
            left + column * (CellSize.Width + Spacing.X),
            local.Y + Padding.Top + row * (CellSize.Height + Spacing.Y),
            CellSize.Width,
            CellSize.Height);
    }

    protected internal override float PreferredHeight(float width)
    {
        var count = UiTree.ActiveElementChildCount(SceneObject);
        var rows = (count + ColumnsFor(width) - 1) / ColumnsFor(width);
        return Padding.Vertical + rows * CellSize.Height + Math.Max(0, rows - 1) * Spacing.Y;
    }
}
