using System.Numerics;

namespace Emberkit.Engine.UI.Layout;

/// <summary>Children in cells of one size, filled row by row (or column by column) from a start corner.</summary>
public sealed class GridLayout : LayoutGroup
{
    /// <summary>Corner of the grid that the first child takes.</summary>
    public enum Corner
    {
        /// <summary>First child at the top left.</summary>
        UpperLeft = 0,
        /// <summary>First child at the top right; columns count leftwards.</summary>
        UpperRight = 1,
        /// <summary>First child at the bottom left; rows count upwards.</summary>
        LowerLeft = 2,
        /// <summary>First child at the bottom right; columns count leftwards and rows upwards.</summary>
        LowerRight = 3,
    }

    /// <summary>Direction in which the grid fills first.</summary>
    public enum Axis
    {
        /// <summary>Fills a row, then starts the next row.</summary>
        Horizontal = 0,
        /// <summary>Fills a column, then starts the next column.</summary>
        Vertical = 1,
    }

    /// <summary>What fixes the number of columns and rows.</summary>
    public enum ConstraintMode
    {
        /// <summary>As many columns and rows as fit the rectangle.</summary>
        Flexible = 0,
        /// <summary><see cref="ConstraintCount"/> columns; rows as many as the children need.</summary>
        FixedColumnCount = 1,
        /// <summary><see cref="ConstraintCount"/> rows; columns as many as the children need.</summary>
        FixedRowCount = 2,
    }

    /// <summary>Size every child is given, in UI units; 100 by 100 by default.</summary>
    public Vector2 CellSize { get; set; } = new(100, 100);
    /// <summary>Gap between columns (X) and between rows (Y), in UI units.</summary>
    public Vector2 Spacing { get; set; }
    /// <summary>Corner the first child takes; the upper left by default.</summary>
    public Corner StartCorner { get; set; }
    /// <summary>Whether rows (the default) or columns are filled first.</summary>
    public Axis StartAxis { get; set; }
    /// <summary>What fixes the number of columns and rows; <see cref="ConstraintMode.Flexible"/> by default.</summary>
    public ConstraintMode Constraint { get; set; }
    /// <summary>
    /// Columns or rows fixed by <see cref="Constraint"/> (2 by default; below 1 counts as 1).
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    private int FixedCount => Math.Max(1, ConstraintCount);

    private int Count => RectChildren.Count;

    private (int Min, int Preferred) Columns()
    {
        int n = Count;
        return Constraint switch
        {
            ConstraintMode.FixedColumnCount => (FixedCount, FixedCount),
            ConstraintMode.FixedRowCount => ((int)MathF.Ceiling(n / (float)FixedCount - 0.001f), (int)MathF.Ceiling(n / (float)FixedCount - 0.001f)),
            _ => (1, (int)MathF.Ceiling(MathF.Sqrt(n))),
        };
    }

    private int Rows()
    {
        int n = Count;
        switch (Constraint)
        {
            case ConstraintMode.FixedColumnCount: return (int)MathF.Ceiling(n / (float)FixedCount - 0.001f);
            case ConstraintMode.FixedRowCount: return FixedCount;
            default:
                float width = RectangleTransform.Rect.Width;
                int perRow = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                return (int)MathF.Ceiling(n / (float)perRow);
        }
    }

    /// <summary>Padding plus one column when flexible, else the fixed columns or those the fixed rows need.</summary>
    public override float MinWidth => Padding.Horizontal + (CellSize.X + Spacing.X) * Columns().Min - Spacing.X;
    /// <summary>
    /// Padding plus, when flexible, as many columns as the square root of the child count (rounded up), else
    /// the fixed columns or those the fixed rows need.
    /// </summary>
    public override float WantedWidth => Padding.Horizontal + (CellSize.X + Spacing.X) * Columns().Preferred - Spacing.X;
    /// <summary>-1: no opinion.</summary>
    public override float StretchWidth => -1;
    /// <summary>Padding plus the fixed rows, or the rows the children need at the fixed column count or the current width.</summary>
    public override float MinHeight => Padding.Vertical + (CellSize.Y + Spacing.Y) * Rows() - Spacing.Y;
    /// <summary>The same as <see cref="MinHeight"/>.</summary>
    public override float WantedHeight => MinHeight;
    /// <summary>-1: no opinion.</summary>
    public override float StretchHeight => -1;

    /// <summary>Places the children in their columns and gives them the cell width.</summary>
    public override void ArrangeHorizontally() => SetCells(0);
    /// <summary>Places the children in their rows and gives them the cell height.</summary>
    public override void ArrangeVertically() => SetCells(1);

    private void SetCells(int axis)
    {
        var children = RectChildren;
        int n = children.Count;
        if (n == 0) return;
        var rect = RectangleTransform.Rect;
        int countX, countY;
        switch (Constraint)
        {
            case ConstraintMode.FixedColumnCount:
                countX = FixedCount;
                countY = (int)MathF.Ceiling(n / (float)countX - 0.001f);
                break;
            case ConstraintMode.FixedRowCount:
                countY = FixedCount;
                countX = (int)MathF.Ceiling(n / (float)countY - 0.001f);
                break;
            default:
                countX = CellSize.X + Spacing.X <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((rect.Width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                countY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((rect.Height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                break;
        }
        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
        int perMain, actualX, actualY;
        if (StartAxis == Axis.Horizontal)
        {
            perMain = countX;
            actualX = Math.Clamp(countX, 1, n);
            actualY = Math.Clamp(countY, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        else
        {
            perMain = countY;
            actualY = Math.Clamp(countY, 1, n);
            actualX = Math.Clamp(countX, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var start = new Vector2(StartOffset(0, required.X), StartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (StartAxis == Axis.Horizontal) { x = i % perMain; y = i / perMain; }
            else { x = i / perMain; y = i % perMain; }
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            if (axis == 0) SetChildAlongAxis(children[i], 0, start.X + (CellSize.X + Spacing.X) * x, CellSize.X);
            else SetChildAlongAxis(children[i], 1, start.Y + (CellSize.Y + Spacing.Y) * y, CellSize.Y);
        }
    }
}
