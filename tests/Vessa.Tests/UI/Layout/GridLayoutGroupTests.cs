/*
 * Checks where a grid group puts its cells and what size it reports, using small trees made by the
 * shared fixture. Build makes a fresh host, a group and equal children; a test then changes the
 * grid's settings, runs a layout pass and compares positions as text through Corners or Box. The
 * layout call has to come between the settings and the assertions, because positions and reported
 * sizes are read from the result of that pass.
 */
using System.Numerics;
using Vessa.Core;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Layout;
using Xunit;
using static Vessa.Tests.UI.LayoutFixture;

namespace Vessa.Tests.UI.Layout;

public sealed class GridLayoutGroupTests
{
    /// <summary>
    /// The children start at 10x10, unlike the 50x50 cells, so a size of 50 after layout can only
    /// come from the grid. The caller owns the returned host and disposes it.
    /// </summary>
    private static (TestHost Host, Node Group, GridLayoutGroup Grid) Build(int children, float width = 250, float height = 250)
    {
        var t = new TestHost();
        var group = Rect(t.Host, "grid", width, height);
        for (var i = 0; i < children; i++)
        {
            Rect(t.Host, "c" + i, 10, 10, group);
        }
        var grid = group.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(50, 50);
            g.Spacing = new Vector2(10, 10);
        });
        return (t, group, grid);
    }

    /// <summary>
    /// Keeps the x,y part of each Box string and drops the size. It walks the children by index
    /// without looking at their active state, so an inactive child would still add an entry.
    /// </summary>
    private static string Corners(Node group)
    {
        var parts = new string[group.ChildCount];
        for (var i = 0; i < parts.Length; i++)
        {
            var box = Box(group.GetChild(i)).Split(',');
            parts[i] = box[0] + "," + box[1];
        }
        return string.Join(";", parts);
    }

    // Five 50x50 cells with 10 between, in a 250x250 grid; each pair is x,y from the top-left.
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, GridCorner.UpperLeft, Axis.Horizontal, ChildAlignment.UpperLeft, "0,0;60,0;120,0;180,0;0,60")]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, Axis.Horizontal, ChildAlignment.UpperLeft, "0,0;60,0;0,60;60,60;0,120")]
    [InlineData(GridConstraint.FixedRowCount, 2, GridCorner.UpperLeft, Axis.Horizontal, ChildAlignment.UpperLeft, "0,0;60,0;120,0;0,60;60,60")]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, Axis.Vertical, ChildAlignment.UpperLeft, "0,0;0,60;0,120;60,0;60,60")]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.LowerRight, Axis.Horizontal, ChildAlignment.UpperLeft, "60,120;0,120;60,60;0,60;60,0")]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.UpperRight, Axis.Horizontal, ChildAlignment.UpperLeft, "60,0;0,0;60,60;0,60;60,120")]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, Axis.Horizontal, ChildAlignment.MiddleCenter, "70,40;130,40;70,100;130,100;70,160")]
    [InlineData(GridConstraint.FixedRowCount, 1, GridCorner.UpperLeft, Axis.Horizontal, ChildAlignment.LowerRight, "-40,200;20,200;80,200;140,200;200,200")]
    public void PlacesCellsByConstraintCornerAxisAndAlignment(GridConstraint constraint, int count, GridCorner corner, Axis startAxis, ChildAlignment alignment, string expected)
    {
        var (t, group, grid) = Build(5);
        // A deconstructed tuple cannot be a using declaration, so the host gets its own using
        // block.
        using (t)
        {
            grid.Constraint = constraint;
            grid.ConstraintCount = count;
            grid.StartCorner = corner;
            grid.StartAxis = startAxis;
            grid.ChildAlignment = alignment;
            // Flexible fits (250 + 10) / (50 + 10) = 4 whole columns, so the fifth cell wraps. Two
            // columns make three rows, a block of 110x170: centred it starts at (250 - 110) / 2 =
            // 70 and (250 - 170) / 2 = 40. One row of five is 290 wide, so aligning it right
            // starts it at 250 - 290 = -40, outside the group.
            t.Host.Layout();
            Assert.Equal(expected, Corners(group));
            Assert.All(group.Children, c => Assert.Equal(new Vector2(50, 50), c.LayoutRect!.Size));
        }
    }

    [Fact]
    public void PaddingShiftsCellsAndNarrowsTheFlexibleColumns()
    {
        var (t, group, grid) = Build(5);
        using (t)
        {
            // 250 wide less 70 of padding holds three columns, not four.
            grid.Padding = new LayoutPadding(40, 30, 20, 0);
            t.Host.Layout();
            // The room left is 180, and (180 + 10) / 60 gives three whole columns. The first cell
            // starts at the left and top padding, 40,20.
            Assert.Equal("40,20;100,20;160,20;40,80;100,80", Corners(group));
        }
    }

    // Five children, cells 50x50 with 10 between, padding 10 on every side.
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 2, 250, 20 + 110, 20 + 110, 20 + 170)]
    [InlineData(GridConstraint.FixedRowCount, 2, 250, 20 + 170, 20 + 170, 20 + 110)]
    [InlineData(GridConstraint.Flexible, 0, 250, 20 + 50, 20 + 170, 20 + 110)]
    [InlineData(GridConstraint.Flexible, 0, 140, 20 + 50, 20 + 170, 20 + 170)]
    public void ReportsItsSizeFromTheCellCount(GridConstraint constraint, int count, float width, float minWidth, float preferredWidth, float height)
    {
        var (t, _, grid) = Build(5, width);
        using (t)
        {
            grid.Constraint = constraint;
            grid.ConstraintCount = count;
            grid.Padding = LayoutPadding.All(10);
            t.Host.Layout();
            // Flexible reports one column (50) as its minimum width and three columns (170) as
            // preferred, whatever the actual width. Its height does follow the width: 250 less 20
            // of padding holds four columns and so two rows (110), while 140 holds two columns and
            // so three rows (170).
            Assert.Equal((minWidth, preferredWidth, height, height), (grid.MinWidth, grid.PreferredWidth, grid.MinHeight, grid.PreferredHeight));
        }
    }

    [Fact]
    public void InactiveChildrenLeaveNoHoleAndAnEmptyGridAsksForPaddingOnly()
    {
        var (t, group, grid) = Build(3);
        using (t)
        {
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = 2;
            // The first child is the one switched off, so a grid that still counted it would leave
            // cell 0,0 empty.
            group.GetChild(0).SetActive(false);
            t.Host.Layout();
            Assert.Equal("0,0", Box(group.GetChild(1))[..3]);
            Assert.StartsWith("60,0,", Box(group.GetChild(2)));

            grid.Constraint = GridConstraint.Flexible;
            grid.Padding = LayoutPadding.All(5);
            group.GetChild(1).SetActive(false);
            group.GetChild(2).SetActive(false);
            t.Host.Layout();
            // With no active child left, only the padding remains: 5 + 5 = 10 each way, with no
            // cell or spacing added.
            Assert.Equal((10f, 10f, 10f), (grid.MinWidth, grid.PreferredWidth, grid.PreferredHeight));
        }
    }

    [Fact]
    public void AZeroConstraintCountMeansOneColumn()
    {
        var (t, group, grid) = Build(2);
        using (t)
        {
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = 0;
            t.Host.Layout();
            // The second cell sits one step of 50 + 10 below the first, which shows a single
            // column and no division by the zero count.
            Assert.Equal("0,0;0,60", Corners(group));
        }
    }
}
