/*
 * Measures and places equally sized cells in passes that must run in order. The horizontal input
 * pass derives column counts and reports widths, and the horizontal layout pass gives the children
 * their cell width. The vertical input pass can then count rows from the rectangle's current
 * width. The vertical layout pass recounts columns and rows from the rectangle's size and sets
 * position and size on both axes. The passes share the child list and the inputs stored through
 * SetLayoutInputForAxis.
 */
using System.Numerics;

namespace Halyard.Host.UI.Layout;

/// <summary>
/// Member order matters: SetLayoutVertical reads the value modulo 2 as right and divided by 2 as
/// bottom, so LowerRight (3) gives both.
/// </summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Children in cells of one size, filled row by row (or column by column) from a corner, as many per row as fit
/// the width unless the column or row count is fixed.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; }
    public GridAxis StartAxis { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    /// <summary>
    /// At least 1, because the row and column counts divide by it.
    /// </summary>
    private int FixedCount => Math.Max(1, ConstraintCount);

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var count = RectChildren.Count;
        // With a fixed row count, 7 children in 3 rows need ceil(2.333) = 3 columns; the 0.001
        // stops rounding noise from adding one. Flexible grids accept a single column but prefer a
        // roughly square shape, so 7 children ask for 3.
        var (minColumns, preferredColumns) = Constraint switch
        {
            GridConstraint.FixedColumnCount => (FixedCount, FixedCount),
            GridConstraint.FixedRowCount => ((int)MathF.Ceiling(count / (float)FixedCount - 0.001f), (int)MathF.Ceiling(count / (float)FixedCount - 0.001f)),
            _ => (1, (int)MathF.Ceiling(MathF.Sqrt(count))),
        };
        // Each column brings one spacing, and the last is taken off: 3 columns of 100 with spacing
        // 10 give 330 - 10 = 320 plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var count = RectChildren.Count;
        int rows;
        if (Constraint == GridConstraint.FixedColumnCount) rows = (int)MathF.Ceiling(count / (float)FixedCount - 0.001f);
        else if (Constraint == GridConstraint.FixedRowCount) rows = FixedCount;
        else
        {
            var width = RectTransform.Rect.Width;
            // Adding one spacing makes up for the last cell having no gap after it: width 320
            // without padding, cells of 100 and spacing 10 give 330 / 110 = 3. The 0.001 keeps an
            // exact fit from rounding down to 2.
            var perRow = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            rows = (int)MathF.Ceiling(count / (float)perRow);
        }
        var space = Padding.Vertical + (CellSize.Y + Spacing.Y) * rows - Spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    /// <summary>The horizontal pass sizes the cells; the vertical pass, with the final width known, places them.</summary>
    public override void SetLayoutHorizontal()
    {
        foreach (var child in RectChildren) SetChildAlongAxis(child, 0, 0, CellSize.X);
    }

    public override void SetLayoutVertical()
    {
        var count = RectChildren.Count;
        var (columns, rows) = CellCounts(count);
        var horizontalFirst = StartAxis == GridAxis.Horizontal;
        var perMainAxis = horizontalFirst ? columns : rows;
        // The block is aligned by the cells in use, not by all that would fit: 7 children at 3 per
        // row use 3 rows even when the height has room for 5.
        var shownColumns = horizontalFirst ? Math.Clamp(columns, 1, Math.Max(1, count)) : Math.Clamp(columns, 1, (int)MathF.Ceiling(count / (float)perMainAxis));
        var shownRows = horizontalFirst ? Math.Clamp(rows, 1, (int)MathF.Ceiling(count / (float)perMainAxis)) : Math.Clamp(rows, 1, Math.Max(1, count));
        var required = new Vector2(shownColumns * CellSize.X + (shownColumns - 1) * Spacing.X, shownRows * CellSize.Y + (shownRows - 1) * Spacing.Y);
        var start = new Vector2(StartOffset(0, required.X), StartOffset(1, required.Y));
        var fromRight = (int)StartCorner % 2 == 1;
        var fromBottom = (int)StartCorner / 2 == 1;
        for (var i = 0; i < count; i++)
        {
            // The remainder walks along the start axis and the quotient across it. With 3 per row,
            // child 3 lands at column 0, row 1; starting from the right mirrors it to column 2.
            var (x, y) = horizontalFirst ? (i % perMainAxis, i / perMainAxis) : (i / perMainAxis, i % perMainAxis);
            if (fromRight) x = shownColumns - 1 - x;
            if (fromBottom) y = shownRows - 1 - y;
            SetChildAlongAxis(RectChildren[i], 0, start.X + (CellSize.X + Spacing.X) * x, CellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (CellSize.Y + Spacing.Y) * y, CellSize.Y);
        }
    }

    private (int Columns, int Rows) CellCounts(int count)
    {
        var size = RectTransform.Rect.Size;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                // Whole-number rounding up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                return (FixedCount, count > FixedCount ? (count + FixedCount - 1) / FixedCount : 1);
            case GridConstraint.FixedRowCount:
                return (count > FixedCount ? (count + FixedCount - 1) / FixedCount : 1, FixedCount);
            default:
                // A cell and spacing that sum to zero or less would make the division meaningless,
                // so the count is then unlimited.
                int Fit(float available, float padding, float cell, float spacing) =>
                    cell + spacing <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((available - padding + spacing + 0.001f) / (cell + spacing)));
                return (Fit(size.X, Padding.Horizontal, CellSize.X, Spacing.X), Fit(size.Y, Padding.Vertical, CellSize.Y, Spacing.Y));
        }
    }
}
