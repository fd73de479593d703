/*
 * Lays children out in a grid of equal cells, one axis at a time. Measure turns the number of
 * participating children into the size the group reports, and Arrange turns each child's running
 * index into a column and row and hands its offset to LayoutMath.Place. Both recount the children
 * on each call, so no grid shape is stored between them. The order of passes matters: with the
 * flexible constraint the height depends on how many columns fit, so the width must be set before
 * the vertical Measure.
 */
using System;
using System.Numerics;

namespace Vessa.UI.Layout;

/// <summary>
/// Puts the active children into cells of one size, row by row (or column by column) from a start
/// corner. The number of columns fits the group's width, or is fixed, or follows a fixed number of rows.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 cellSize = new(100, 100);
    private Vector2 spacing;
    private GridCorner startCorner = GridCorner.UpperLeft;
    private Axis startAxis = Axis.Horizontal;
    private GridConstraint constraint = GridConstraint.Flexible;
    /// <summary>
    /// Read only under the two fixed constraints. The setter keeps it at 1 or more, because Arrange
    /// divides child indexes by counts taken from it.
    /// </summary>
    private int constraintCount = 2;

    public Vector2 CellSize
    {
        get => cellSize;
        set => Set(ref cellSize, value);
    }

    /// <summary>Gaps between columns (x) and between rows (y).</summary>
    public Vector2 Spacing
    {
        get => spacing;
        set => Set(ref spacing, value);
    }

    public GridCorner StartCorner
    {
        get => startCorner;
        set => Set(ref startCorner, value);
    }

    /// <summary>Horizontal fills a row before the next; vertical fills a column before the next.</summary>
    public Axis StartAxis
    {
        get => startAxis;
        set => Set(ref startAxis, value);
    }

    public GridConstraint Constraint
    {
        get => constraint;
        set => Set(ref constraint, value);
    }

    /// <summary>The fixed number of columns or rows; at least 1.</summary>
    public int ConstraintCount
    {
        get => constraintCount;
        set => Set(ref constraintCount, Math.Max(1, value));
    }

    /// <summary>Cells always take the cell size.</summary>
    public override bool ControlsChildSize(Axis axis) => true;

    internal override void Measure(Axis axis)
    {
        var n = CountChildren();
        if (axis == Axis.Horizontal)
        {
            int minColumns;
            int preferredColumns;
            switch (constraint)
            {
                case GridConstraint.FixedColumnCount:
                    minColumns = preferredColumns = constraintCount;
                    break;
                case GridConstraint.FixedRowCount:
                    // Rounds up so that a partly filled column counts: 5 children in 2 rows need 3
                    // columns.
                    minColumns = preferredColumns = LayoutMath.CeilDiv(n, constraintCount);
                    break;
                default:
                    // The width is still to be decided here, so the flexible grid asks for one
                    // column at least and a nearly square grid at best: 5 children give a minimum
                    // of 1 and a preference of 3. With no children both are 0 and only the padding
                    // remains.
                    minColumns = Math.Min(n, 1);
                    preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                    break;
            }
            var pad = Padding.Horizontal;
            SetMeasure(axis, pad + LayoutMath.Span(minColumns, cellSize.X, spacing.X), pad + LayoutMath.Span(preferredColumns, cellSize.X, spacing.X));
        }
        else
        {
            var rows = constraint switch
            {
                GridConstraint.FixedColumnCount => LayoutMath.CeilDiv(n, constraintCount),
                GridConstraint.FixedRowCount => constraintCount,
                _ => LayoutMath.CeilDiv(n, ColumnsThatFit()),
            };
            // Minimum and preferred height are equal, since the row count is already settled.
            var height = Padding.Vertical + LayoutMath.Span(rows, cellSize.Y, spacing.Y);
            SetMeasure(axis, height, height);
        }
    }

    internal override void Arrange(Axis axis)
    {
        var n = CountChildren();
        if (n == 0 || Node.LayoutRect is not { } own)
        {
            return;
        }
        int columns;
        int rows;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = constraintCount;
                rows = LayoutMath.CeilDiv(n, columns);
                break;
            case GridConstraint.FixedRowCount:
                rows = constraintCount;
                columns = LayoutMath.CeilDiv(n, rows);
                break;
            default:
                if (startAxis == Axis.Horizontal)
                {
                    columns = ColumnsThatFit();
                    rows = LayoutMath.CeilDiv(n, columns);
                }
                else
                {
                    rows = RowsThatFit();
                    columns = LayoutMath.CeilDiv(n, rows);
                }
                break;
        }
        // Along the start axis, slots beyond the last child are not counted, so alignment works on
        // occupied cells: 2 children where 5 columns fit are centred as a pair.
        var usedColumns = startAxis == Axis.Horizontal ? Math.Min(columns, n) : columns;
        var usedRows = startAxis == Axis.Horizontal ? rows : Math.Min(rows, n);
        var horizontal = axis == Axis.Horizontal;
        var cell = horizontal ? cellSize.X : cellSize.Y;
        var gap = horizontal ? spacing.X : spacing.Y;
        var used = horizontal ? usedColumns : usedRows;
        var inner = LayoutMath.SizeOn(own, axis) - PaddingTotal(axis);
        // The alignment factor shares out the free space: 400 units inside the padding and a 320
        // span leave 80, so centring adds 40. If the cells overflow, the free space is negative
        // and the same factor moves the start back.
        var start = PaddingStart(axis) + ((inner - LayoutMath.Span(used, cell, gap)) * AlignmentOn(axis));
        // Offsets run from the left and from the top, so only right corners reverse columns and
        // only lower corners reverse rows.
        var flip = horizontal
            ? startCorner is GridCorner.UpperRight or GridCorner.LowerRight
            : startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;

        var children = Node.Children;
        var index = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (!TakesPart(children[i], out var rect))
            {
                continue;
            }
            // The index advances only for children that take part, so skipped ones leave no hole.
            // Filling rows of 3 columns, index 4 lands in column 1, row 1.
            var column = startAxis == Axis.Horizontal ? index % columns : index / rows;
            var row = startAxis == Axis.Horizontal ? index / columns : index % rows;
            var slot = horizontal ? column : row;
            if (flip)
            {
                slot = used - 1 - slot;
            }
            LayoutMath.Place(rect, axis, start + (slot * (cell + gap)), cell);
            index++;
        }
    }

    /// <summary>
    /// Must use the same TakesPart test as the placing loop in Arrange, or indexes would run past
    /// the computed grid.
    /// </summary>
    private int CountChildren()
    {
        var children = Node.Children;
        var n = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (TakesPart(children[i], out _))
            {
                n++;
            }
        }
        return n;
    }

    private int ColumnsThatFit() => Fit(Axis.Horizontal, cellSize.X, spacing.X);

    private int RowsThatFit() => Fit(Axis.Vertical, cellSize.Y, spacing.Y);

    private int Fit(Axis axis, float cell, float gap)
    {
        var step = cell + gap;
        if (Node.LayoutRect is not { } own || step <= 0)
        {
            // Without a rectangle or a positive step there is no limit, so everything goes into a
            // single line.
            return int.MaxValue;
        }
        // A small tolerance so that a rectangle sized exactly for k cells holds k.
        var room = LayoutMath.SizeOn(own, axis) - PaddingTotal(axis) + gap + 0.001f;
        // The added gap makes up for the last cell having none after it: cells of 100 with gaps of
        // 10 in 320 give 330 / 110 = 3. At least 1 is returned, which keeps the divisors in
        // Arrange above zero.
        return Math.Max(1, (int)MathF.Floor(room / step));
    }
}
