/*
 * Checks how vertical and horizontal groups place, size and measure their children. Each test
 * builds a group and its children with the fixture, adds the group component with its settings,
 * runs a layout by Layout or Step, and compares boxes written as text or the reported minimum and
 * preferred sizes. The children come in two kinds: plain rectangles with only their own size, and
 * elements that also report minimum and preferred sizes. Which of the two sizes counts depends on
 * the group's control flags.
 */
using System.Numerics;
using Vessa.Core;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Layout;
using Xunit;
using static Vessa.Tests.UI.LayoutFixture;

namespace Vessa.Tests.UI.Layout;

public sealed class LinearLayoutGroupTests
{
    // Two children of 50x40 and 80x60 that keep their sizes; boxes are x,y,w,h from the parent's top-left.
    [Theory]
    [InlineData(ChildAlignment.UpperLeft, 0, 0, 0, 0, 0, "0,0,50,40;0,40,80,60")]
    [InlineData(ChildAlignment.UpperLeft, 10, 5, 0, 7, 0, "5,7,50,40;5,57,80,60")]
    [InlineData(ChildAlignment.MiddleCenter, 0, 0, 0, 0, 0, "75,100,50,40;60,140,80,60")]
    [InlineData(ChildAlignment.LowerRight, 0, 0, 0, 0, 0, "150,200,50,40;120,240,80,60")]
    [InlineData(ChildAlignment.LowerRight, 10, 0, 20, 0, 30, "130,160,50,40;100,210,80,60")]
    [InlineData(ChildAlignment.MiddleLeft, 0, 10, 0, 20, 40, "10,90,50,40;10,130,80,60")]
    public void VerticalStacksTopDown(ChildAlignment alignment, float spacing, float left, float right, float top, float bottom, string expected)
    {
        using var t = new TestHost();
        var group = Rect(t.Host, "group", 200, 300);
        Rect(t.Host, "a", 50, 40, group);
        Rect(t.Host, "b", 80, 60, group);
        group.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.ChildAlignment = alignment;
            g.Spacing = spacing;
            g.Padding = new LayoutPadding(left, right, top, bottom);
        });
        // Along the stack the children move as one block; across it each is aligned by itself.
        // Centred, the 100 high block starts at (300 - 100) / 2 = 100, and x is (200 - 50) / 2 =
        // 75 for the first child and 60 for the second. In the padded LowerRight row the second
        // child's y is 300 - 30 - 60 = 210 and the first's is 210 - 10 - 40 = 160.
        t.Host.Layout();
        Assert.Equal(expected, Boxes(group));
    }

    [Theory]
    [InlineData(ChildAlignment.UpperLeft, 0, 0, 0, 0, 0, "0,0,50,40;50,0,80,60")]
    [InlineData(ChildAlignment.UpperLeft, 10, 5, 0, 7, 0, "5,7,50,40;65,7,80,60")]
    [InlineData(ChildAlignment.MiddleCenter, 0, 0, 0, 0, 0, "85,80,50,40;135,70,80,60")]
    [InlineData(ChildAlignment.LowerRight, 0, 0, 0, 0, 0, "170,160,50,40;220,140,80,60")]
    [InlineData(ChildAlignment.UpperRight, 20, 0, 30, 0, 0, "120,0,50,40;190,0,80,60")]
    public void HorizontalLinesUpLeftToRight(ChildAlignment alignment, float spacing, float left, float right, float top, float bottom, string expected)
    {
        using var t = new TestHost();
        var group = Rect(t.Host, "group", 300, 200);
        Rect(t.Host, "a", 50, 40, group);
        Rect(t.Host, "b", 80, 60, group);
        group.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.ChildAlignment = alignment;
            g.Spacing = spacing;
            g.Padding = new LayoutPadding(left, right, top, bottom);
        });
        // The same rules with the axes exchanged. In the UpperRight row the second child starts at
        // 300 - 30 - 80 = 190, and the first at 190 - 20 - 50 = 120.
        t.Host.Layout();
        Assert.Equal(expected, Boxes(group));
    }

    // Children report min 20 and preferred 100 wide, min 10 and preferred 30 high.
    [Theory]
    [InlineData(300, false, ChildAlignment.UpperLeft, "0,0,100,30;100,0,100,30")]
    [InlineData(300, false, ChildAlignment.UpperCenter, "50,0,100,30;150,0,100,30")]
    [InlineData(300, true, ChildAlignment.UpperCenter, "0,0,150,30;150,0,150,30")]
    [InlineData(150, true, ChildAlignment.UpperLeft, "0,0,75,30;75,0,75,30")]
    [InlineData(30, false, ChildAlignment.UpperLeft, "0,0,20,30;20,0,20,30")]
    public void ControlledSizesShrinkTowardMinimumAndExpandIntoSpareRoom(float width, bool expand, ChildAlignment alignment, string expected)
    {
        using var t = new TestHost();
        var group = Rect(t.Host, "group", width, 200);
        Element(t.Host, "a", group, 20, 100, 10, 30);
        Element(t.Host, "b", group, 20, 100, 10, 30);
        group.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.ChildAlignment = alignment;
            g.ControlChildWidth = true;
            g.ControlChildHeight = true;
            g.ChildForceExpandWidth = expand;
        });
        // Together the children want 200 and need at least 40. At 300 the spare 100 is either left
        // over, so centring starts at 50, or shared as 50 each when expanding. At 150 each gets
        // the same part of the way from minimum to preferred: (150 - 40) / (200 - 40) = 0.6875,
        // and 20 + 80 * 0.6875 = 75. At 30 they stop at their minimum of 20 and run past the edge.
        t.Host.Layout();
        Assert.Equal(expected, Boxes(group));
    }

    [Fact]
    public void ForceExpandAcrossFillsThePaddedHeight()
    {
        using var t = new TestHost();
        var group = Rect(t.Host, "group", 300, 200);
        Element(t.Host, "a", group, 20, 100, 10, 30);
        group.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Padding = new LayoutPadding(0, 0, 15, 25);
            g.ControlChildHeight = true;
            g.ChildForceExpandHeight = true;
        });
        t.Host.Layout();
        // The height is 200 - 15 - 25 = 160. Width is not controlled, so the 100 is the
        // rectangle's own width from the fixture.
        Assert.Equal("0,15,100,160", Boxes(group));
    }

    [Fact]
    public void ReportsWhatItsChildrenNeed()
    {
        using var t = new TestHost();
        var group = Rect(t.Host, "group", 10, 10);
        Element(t.Host, "a", group, 20, 100, 10, 30);
        Rect(t.Host, "b", 50, 70, group);
        var vertical = group.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 4;
            g.Padding = new LayoutPadding(1, 2, 3, 5);
        });
        t.Host.Layout();
        // Uncontrolled, a child's own size counts, as both minimum and preferred.
        Assert.Equal((103f, 103f, 182f, 182f), (vertical.MinWidth, vertical.PreferredWidth, vertical.MinHeight, vertical.PreferredHeight));

        vertical.ControlChildWidth = true;
        vertical.ControlChildHeight = true;
        t.Host.Layout();
        // Controlled, the layout element speaks; the plain child asks for nothing.
        Assert.Equal((23f, 103f, 22f, 42f), (vertical.MinWidth, vertical.PreferredWidth, vertical.MinHeight, vertical.PreferredHeight));
    }

    [Fact]
    public void InactiveChildrenAreSkippedAndComeBackWhenActivated()
    {
        using var t = new TestHost();
        var group = Rect(t.Host, "group", 200, 300);
        Rect(t.Host, "a", 50, 40, group);
        var b = Rect(t.Host, "b", 50, 20, group);
        var c = Rect(t.Host, "c", 50, 30, group);
        group.AddComponent<VerticalLayoutGroup>(g => g.Spacing = 10);
        // The child is switched off after the group was added, so the group has to notice the
        // change by itself.
        b.SetActive(false);
        t.Step();
        // Only one gap is counted, 40 + 10 = 50; a skipped child must not leave its spacing
        // behind.
        Assert.Equal("0,50,50,30", Box(c));

        b.SetActive(true);
        t.Step();
        Assert.Equal("0,50,50,20", Box(b));
        // With the middle child back, the last one moves down by its 20 and one more gap of 10.
        Assert.Equal("0,80,50,30", Box(c));
    }

    [Fact]
    public void ChangesWaitForTheNextLayoutAndFollowChildOrder()
    {
        using var t = new TestHost();
        var group = Rect(t.Host, "group", 200, 300);
        var a = Rect(t.Host, "a", 50, 40, group);
        var b = Rect(t.Host, "b", 50, 20, group);
        var vertical = group.AddComponent<VerticalLayoutGroup>();
        // A first step settles the children, so the assertion after the setters has a known old
        // position to compare with.
        t.Step();

        vertical.Spacing = 5;
        b.SetAsFirstSibling();
        Assert.Equal("0,40,50,20", Box(b)); // setters only mark; nothing moves yet
        t.Step();
        Assert.Equal("0,0,50,20", Box(b));
        // The second child now comes first, so this one starts at 20 + 5 = 25, which takes both
        // the new order and the new spacing.
        Assert.Equal("0,25,50,40", Box(a));
    }

    [Fact]
    public void ChildPivotDoesNotShiftItsBox()
    {
        using var t = new TestHost();
        var group = Rect(t.Host, "group", 200, 300);
        var a = Rect(t.Host, "a", 50, 40, group);
        // The two children get opposite corner pivots. Box takes the pivot back out of the
        // position, so equal left edges prove that the group allowed for each pivot when placing.
        a.LayoutRect!.Pivot = new Vector2(0, 1);
        var b = Rect(t.Host, "b", 60, 20, group);
        b.LayoutRect!.Pivot = new Vector2(1, 0);
        group.AddComponent<VerticalLayoutGroup>(g => g.Padding = new LayoutPadding(10, 0, 10, 0));
        t.Host.Layout();
        Assert.Equal("10,10,50,40;10,50,60,20", Boxes(group));
    }
}
