using System.Numerics;

namespace Halvex.Gui;

/// <summary>
/// Cells of a selection grid: <see cref="Columns"/> per row, filled row by row, all the same size, with the
/// style's margins as the gaps (horizontal: the larger of left and right, vertical: of top and bottom).
/// </summary>
internal readonly struct SelectionGridLayout
{
    public SelectionGridLayout(Rect rect, int count, int columns, RectOffset margin)
    {
        Rect = rect;
        Count = count;
        Columns = Math.Max(1, columns);
        Rows = Math.Max(1, (count + Columns - 1) / Columns);
        SpacingX = Math.Max(margin.Left, margin.Right);
        SpacingY = Math.Max(margin.Top, margin.Bottom);
        CellWidth = MathF.Max(0f, (rect.Width - (Columns - 1) * SpacingX) / Columns);
        CellHeight = MathF.Max(0f, (rect.Height - (Rows - 1) * SpacingY) / Rows);
    }

    public Rect Rect { get; }

    public int Count { get; }

    public int Columns { get; }

    public int Rows { get; }

    public float SpacingX { get; }

    public float SpacingY { get; }

    public float CellWidth { get; }

    public float CellHeight { get; }

    public Rect Cell(int index) => new(
        Rect.X + index % Columns * (CellWidth + SpacingX),
        Rect.Y + index / Columns * (CellHeight + SpacingY),
        CellWidth,
        CellHeight);

    /// <summary>The cell under a point, or -1 (outside the grid, in a gap, or past the last item).</summary>
    public int HitTest(Vector2 point)
    {
        if (!Rect.Contains(point) || CellWidth <= 0f || CellHeight <= 0f)
        {
            return -1;
        }

        var column = (int)MathF.Floor((point.X - Rect.X) / (CellWidth + SpacingX));
        var row = (int)MathF.Floor((point.Y - Rect.Y) / (CellHeight + SpacingY));
        if (column < 0 || column >= Columns || row < 0 || row >= Rows)
        {
            return -1;
        }

        var index = row * Columns + column;
        return index < Count && Cell(index).Contains(point) ? index : -1;
    }
}
