/*
 * Checks how the host's layout settles: sizes of nested groups, text-like heights, layouts that
 * never come to rest, elements that throw, and scaled canvases. The tests build small trees with
 * the helpers of LayoutFixture, run a layout or a whole frame, and compare boxes written as
 * "x,y,width,height" from the parent's top-left corner. The three private elements stand for a
 * well-behaved, a restless and a failing source of sizes. Several tests also look at the number of
 * passes or at the log, since a right result may still have been reached the wrong way.
 */
using System;
using System.Linq;
using System.Numerics;
using Vessa.Core;
using Vessa.Logging;
using Vessa.Testing;
using Vessa.Tests.UI;
using Vessa.UI;
using Vessa.UI.Layout;
using Xunit;
using static Vessa.Tests.UI.LayoutFixture;

namespace Vessa.Tests.Rendering;

public sealed class LayoutPassTests
{
    /// <summary>Wraps like a text: the narrower it is, the taller it wants to be.</summary>
    private sealed class WrappingElement : Component, ILayoutElement
    {
        public float MinWidth => 0;

        public float PreferredWidth => 400;

        public float MinHeight => 0;

        /// <summary>
        /// Depends on the width the node has at the moment of reading: 15 at 400 wide, 30 at 200. A
        /// height read before the width is set would therefore be wrong.
        /// </summary>
        public float PreferredHeight => 6000 / Node.LayoutRect!.Size.X;
    }

    /// <summary>Asks for a little more every time it is measured, and says so.</summary>
    private sealed class RestlessElement : Component, ILayoutElement
    {
        public int Reads { get; private set; }

        public float MinWidth => 0;

        public float PreferredWidth
        {
            get
            {
                Reads++;
                // Reading has side effects: it counts the read, marks the node for another layout
                // and returns one more than last time (101, 102, ...), so no pass can agree with
                // the one before.
                Node.LayoutRect!.MarkDirty();
                return 100 + Reads;
            }
        }

        public float MinHeight => 0;

        public float PreferredHeight => 0;
    }

    private sealed class BrokenElement : Component, ILayoutElement
    {
        /// <summary>
        /// Throws from this one property, so a layout fails as soon as it asks for the minimum
        /// width.
        /// </summary>
        public float MinWidth => throw new InvalidOperationException("cannot measure");

        public float PreferredWidth => 0;

        public float MinHeight => 0;

        public float PreferredHeight => 0;
    }

    [Fact]
    public void NestedGroupsWithFittersSizeBottomUpAndPlaceTopDown()
    {
        using var t = new TestHost();
        var outer = Rect(t.Host, "outer", 10, 10);
        outer.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 5;
            g.Padding = LayoutPadding.All(10);
        });
        outer.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = f.VerticalFit = FitMode.PreferredSize);
        var row1 = Rect(t.Host, "row1", 10, 10, outer);
        row1.AddComponent<HorizontalLayoutGroup>(g => g.Spacing = 2);
        row1.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = f.VerticalFit = FitMode.PreferredSize);
        Rect(t.Host, "a", 40, 20, row1);
        var b = Rect(t.Host, "b", 60, 30, row1);
        var row2 = Rect(t.Host, "row2", 10, 10, outer);
        row2.AddComponent<HorizontalLayoutGroup>();
        row2.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = f.VerticalFit = FitMode.PreferredSize);
        var c = Rect(t.Host, "c", 50, 50, row2);

        t.Step();
        // Row1 is 40 + 2 + 60 = 102 wide and as high as its taller child, 30. The column takes the
        // wider row plus padding, and the sum of the heights plus spacing and padding: 122 x 105.
        Assert.Equal(new Vector2(10 + 102 + 10, 10 + 30 + 5 + 50 + 10), outer.LayoutRect!.Size);
        // Row2 starts below the top padding, row1 and the spacing: 10 + 30 + 5 = 45.
        Assert.Equal("10,10,102,30;10,45,50,50", Boxes(outer));
        Assert.Equal("42,0,60,30", Box(b));

        // A leaf's change reaches the outermost fitter in the same layout.
        c.LayoutRect!.SizeDelta = new Vector2(200, 10);
        t.Step();
        // Row2 is now the wider row, so the width is 200 + 20, and the height is 10 + 30 + 5 + 10
        // + 10.
        Assert.Equal(new Vector2(220, 65), outer.LayoutRect.Size);
        Assert.Equal("10,45,200,10", Box(row2));
        Assert.DoesNotContain(t.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void HeightsAreMeasuredAtTheWidthsTheGroupsGave()
    {
        using var t = new TestHost();
        var column = Rect(t.Host, "column", 200, 10);
        column.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.ControlChildWidth = true;
            g.ControlChildHeight = true;
            g.ChildForceExpandWidth = true;
        });
        // The height alone is fitted; the width stays 200, which is what squeezes the text.
        column.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var text = Rect(t.Host, "text", 100, 10, column);
        text.AddComponent<WrappingElement>();
        t.Host.Layout();
        // Squeezed from 400 to 200 wide, the text wraps to 6000 / 200 = 30 high.
        Assert.Equal("0,0,200,30", Box(text));
        Assert.Equal(30, column.LayoutRect!.Size.Y);
        // Right the first time: the second pass only confirms that nothing moves.
        Assert.Equal(2, t.Host.LastLayoutPasses);
    }

    [Fact]
    public void InvalidationDuringLayoutIsCappedAndDoesNotCarryOver()
    {
        using var t = new TestHost();
        var node = Rect(t.Host, "restless", 10, 10, Rect(t.Host, "parent", 500, 500));
        var restless = node.AddComponent<RestlessElement>();
        node.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);

        t.Step();
        // Each pass makes the element ask for another one, so the layout runs to its limit of
        // eight passes and gives up with one warning.
        Assert.Equal(8, t.Host.LastLayoutPasses);
        Assert.Single(t.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("did not settle", StringComparison.Ordinal));

        // The marks it made while being measured do not start a layout in the next, idle frame.
        var reads = restless.Reads;
        t.Step(3);
        Assert.Equal(reads, restless.Reads);
    }

    [Fact]
    public void AFailingLayoutElementIsLoggedAndTheFrameGoesOn()
    {
        using var t = new TestHost();
        var group = Rect(t.Host, "group", 100, 100);
        // The group has to control the width, otherwise it would have no need to ask the child for
        // one.
        group.AddComponent<HorizontalLayoutGroup>(g => g.ControlChildWidth = true);
        Rect(t.Host, "child", 10, 10, group).AddComponent<BrokenElement>();
        t.Step();
        var error = Assert.Single(t.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("cannot measure", error.Message, StringComparison.Ordinal);
        // A second frame after the failure must run too; the check is that nothing is thrown.
        t.Step();
    }

    [Fact]
    public void GroupsInsideAScaledCanvasUseTheCanvasSize()
    {
        // Half of the reference resolution both ways, so the canvas is 1080 units wide on a screen
        // of 540 pixels.
        using var t = new TestHost(540, 1170);
        var canvasNode = t.Node("canvas");
        canvasNode.AddComponent<LayoutRect>();
        canvasNode.AddComponent<Canvas>();
        canvasNode.AddComponent<CanvasScaler>(s =>
        {
            s.ScaleMode = ScaleMode.ScaleWithScreenSize;
            s.ReferenceResolution = new Vector2(1080, 2340);
        });
        var bar = Rect(t.Host, "bar", 0, 100, canvasNode);
        // Anchored to both ends of the top edge with a width of 0, the bar takes the canvas width,
        // and the pivot at its top lets it hang down from there.
        bar.LayoutRect!.AnchorMin = new Vector2(0, 1);
        bar.LayoutRect.AnchorMax = new Vector2(1, 1);
        bar.LayoutRect.Pivot = new Vector2(0.5f, 1);
        bar.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.ControlChildWidth = true;
            g.ChildForceExpandWidth = true;
        });
        var left = Rect(t.Host, "left", 10, 100, bar);
        Rect(t.Host, "right", 10, 100, bar);
        t.Step();
        // 1080 units shared by two cells. Using the screen's 540 pixels instead would give cells
        // of 270.
        Assert.Equal("0,0,540,100;540,0,540,100", Boxes(bar));
        // The left cell's top-left corner is the screen's top-left pixel.
        var topLeft = left.LayoutRect!.LocalToScreen(new Vector2(left.LayoutRect.Rect.X, left.LayoutRect.Rect.YMax));
        // Screen y runs upwards, so the top edge is at 1170. Rounding takes out float error from
        // the scaling.
        Assert.Equal(new Vector2(0, 1170), new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)));
    }
}
