/*
 * Places children in equal cells and reports the size the grid needs. Columns and Rows work out
 * counts for the size properties, while SetCells derives its own counts from the rectangle or the
 * constraint. Both arrange methods run that whole computation but apply only one axis of it. With
 * the Flexible constraint the row count depends on the current width, so the width must be settled
 * before heights are read.
 */
using System.Numerics;

namespace Emberkit.Engine.UI;

/// <summary>Children in cells of one size, filled row by row (or column by column) from a start corner.</summary>
public sealed class GridLayout : LayoutGroup
{
    /// <summary>
    /// SetCells takes these numbers apart: the remainder by 2 gives right, the quotient by 2 gives
    /// lower. Keep the values if members are added.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum ConstraintMode { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public Corner StartCorner { get; set; }
    public Axis StartAxis { get; set; }
    public ConstraintMode Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    /// <summary>
    /// Each read of RectChildren clears and refills one shared list, so methods take the count once
    /// into a local.
    /// </summary>
    private int Count => RectChildren.Count;

    /// <summary>
    /// Flexible accepts a single column but prefers a roughly square grid: 5 children give 3. For
    /// fixed rows, 7 children in 3 rows give 3 columns; subtracting 0.001 keeps rounding noise from
    /// adding a column to an exact division.
    /// </summary>
    private (int Min, int Preferred) Columns()
    {
        int n = Count;
        return Constraint switch
        {
            ConstraintMode.FixedColumnCount => (ConstraintCount, ConstraintCount),
            ConstraintMode.FixedRowCount => ((int)MathF.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f), (int)MathF.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f)),
            _ => (1, (int)MathF.Ceiling(MathF.Sqrt(n))),
        };
    }

    private int Rows()
    {
        int n = Count;
        switch (Constraint)
        {
            case ConstraintMode.FixedColumnCount: return (int)MathF.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f);
            case ConstraintMode.FixedRowCount: return ConstraintCount;
            default:
                float width = RectangleTransform.Rect.Width;
                // One spacing is added because a row has one gap fewer than it has cells: width
                // 320 without padding, cells of 100 and spacing 10 give 330 / 110, so 3 per row.
                int perRow = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                return (int)MathF.Ceiling(n / (float)perRow);
        }
    }

    public override float MinWidth => Padding.Horizontal + (CellSize.X + Spacing.X) * Columns().Min - Spacing.X;
    public override float WantedWidth => Padding.Horizontal + (CellSize.X + Spacing.X) * Columns().Preferred - Spacing.X;
    public override float StretchWidth => -1;
    public override float MinHeight => Padding.Vertical + (CellSize.Y + Spacing.Y) * Rows() - Spacing.Y;
    public override float WantedHeight => MinHeight;
    public override float StretchHeight => -1;

    public override void ArrangeHorizontally() => SetCells(0);
    public override void ArrangeVertically() => SetCells(1);

    private void SetCells(int axis)
    {
        var children = RectChildren;
        int n = children.Count;
        // Besides saving work, this keeps the upper limit of the clamps below at 1 or more;
        // Math.Clamp throws when its limits cross.
        if (n == 0) return;
        var rect = RectangleTransform.Rect;
        int countX, countY;
        switch (Constraint)
        {
            case ConstraintMode.FixedColumnCount:
                countX = Math.Max(1, ConstraintCount);
                countY = (int)MathF.Ceiling(n / (float)countX - 0.001f);
                break;
            case ConstraintMode.FixedRowCount:
                countY = Math.Max(1, ConstraintCount);
                countX = (int)MathF.Ceiling(n / (float)countY - 0.001f);
                break;
            default:
                // A step of zero or less cannot be divided by, so the count becomes unlimited and
                // the clamps below cut it down.
                countX = CellSize.X + Spacing.X <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((rect.Width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                countY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((rect.Height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                break;
        }
        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
        int perMain, actualX, actualY;
        // perMain is how many cells are filled before the next line starts; actualX and actualY
        // are the cells counted for the block. 5 children at 3 per row use 3 columns and at most 2
        // rows.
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
        // Aligns the block as a whole, so a partly filled last line is not aligned separately.
        var start = new Vector2(StartOffset(0, required.X), StartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (StartAxis == Axis.Horizontal) { x = i % perMain; y = i / perMain; }
            else { x = i / perMain; y = i % perMain; }
            // Mirrors the index within the used cells: with 3 columns and a right-hand start
            // corner, column 0 becomes 2.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            if (axis == 0) SetChildAlongAxis(children[i], 0, start.X + (CellSize.X + Spacing.X) * x, CellSize.X);
            else SetChildAlongAxis(children[i], 1, start.Y + (CellSize.Y + Spacing.Y) * y, CellSize.Y);
        }
    }
}
