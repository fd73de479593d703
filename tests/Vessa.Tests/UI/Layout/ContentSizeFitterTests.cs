/*
 * Checks how a content size fitter sets a node's size from the minimum and preferred sizes its
 * layout element reports. The tests build trees with the LayoutFixture helpers, run a layout and
 * compare sizes or Box strings, which read left, top, width, height. They cover each axis alone,
 * different anchors, a node that reports nothing, and a parent group that sizes the same child.
 */
using System.Numerics;
using Vessa.Core;
using Vessa.Logging;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Layout;
using Xunit;
using static Vessa.Tests.UI.LayoutFixture;

namespace Vessa.Tests.UI.Layout;

public sealed class ContentSizeFitterTests
{
    // The node starts 100x100 and reports min 30x40, preferred 120x80.
    [Theory]
    [InlineData(FitMode.Unconstrained, FitMode.Unconstrained, 100, 100)]
    [InlineData(FitMode.Unconstrained, FitMode.PreferredSize, 100, 80)]
    [InlineData(FitMode.MinimumSize, FitMode.Unconstrained, 30, 100)]
    [InlineData(FitMode.PreferredSize, FitMode.MinimumSize, 120, 40)]
    public void SizesEachAxisOnItsOwn(FitMode horizontal, FitMode vertical, float width, float height)
    {
        using var t = new TestHost();
        // The four numbers are minimum and preferred width, then minimum and preferred height.
        var node = Element(t.Host, "text", Rect(t.Host, "parent", 500, 500), 30, 120, 40, 80);
        node.AddComponent<ContentSizeFitter>(f =>
        {
            f.HorizontalFit = horizontal;
            f.VerticalFit = vertical;
        });
        t.Host.Layout();
        Assert.Equal(new Vector2(width, height), node.LayoutRect!.Size);
    }

    [Fact]
    public void ATopAnchoredContentGrowsDownwardAndStretchedAnchorsKeepTheirSpan()
    {
        using var t = new TestHost();
        var viewport = Rect(t.Host, "viewport", 400, 600);
        var content = Element(t.Host, "content", viewport, 0, 0, 0, 900);
        var rect = content.LayoutRect!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 1);
        content.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        t.Host.Layout();
        // The width stays 100, centred in 400: (400 - 100) / 2 = 150. The top stays at 0, so the
        // added height goes downward.
        Assert.Equal("150,0,100,900", Box(content));

        // Stretched across the width, the height still fits.
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        // On a stretched axis this is added to the parent's span: 400 - 20 = 380, with 10 left on
        // each side. The zero height wipes out the earlier fit, so the 900 below must come from a
        // new one.
        rect.SizeDelta = new Vector2(-20, 0);
        t.Host.Layout();
        Assert.Equal("10,0,380,900", Box(content));
        Assert.Equal(900, rect.SizeDelta.Y);

        // A change in what the element reports is seen once it marks the layout dirty.
        content.GetComponent<FixedElement>()!.PreferredHeight = 300;
        rect.MarkDirty();
        t.Step();
        Assert.Equal(300, rect.Size.Y);
    }

    /// <summary>
    /// With no reported size, a preferred fit must not shrink the node to zero.
    /// </summary>
    [Fact]
    public void WithoutLayoutElementsTheSizeIsKept()
    {
        using var t = new TestHost();
        var node = Rect(t.Host, "bare", 70, 90, Rect(t.Host, "parent", 500, 500));
        node.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = f.VerticalFit = FitMode.PreferredSize);
        t.Host.Layout();
        Assert.Equal(new Vector2(70, 90), node.LayoutRect!.Size);
    }

    [Fact]
    public void AParentGroupThatSizesTheChildWinsWithoutFighting()
    {
        using var t = new TestHost();
        var group = Rect(t.Host, "group", 300, 300);
        group.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.ControlChildWidth = true;
            g.ChildForceExpandWidth = true;
        });
        var child = Element(t.Host, "child", group, 10, 50, 10, 40);
        child.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = f.VerticalFit = FitMode.PreferredSize);
        t.Host.Layout();
        // Width belongs to the group; height, which the group leaves alone, to the fitter.
        Assert.Equal("0,0,300,40", Box(child));
        // The group wants a width of 300 and the fitter 50. If both kept writing it, the layout
        // would not settle, so few passes and no warnings show that one gives way.
        Assert.True(t.Host.LastLayoutPasses <= 3, $"took {t.Host.LastLayoutPasses} passes");
        Assert.DoesNotContain(t.Lines, l => l.Level >= LogLevel.Warning);
    }
}
