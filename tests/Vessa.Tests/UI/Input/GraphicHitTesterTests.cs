/*
 * Checks which node a stage point resolves to when boxes overlap, turn, scale, sit under masks or
 * alpha groups, or carry unusable numbers. Each test builds its own tree with UiScene and asks
 * HitAt for the topmost node. Where a test asks several times, it changes the same tree in
 * between, so those steps depend on their order. The last test pins the conversion between stage
 * points and screen pixels.
 */
using System.Numerics;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;

namespace Vessa.Tests.UI.Input;

public sealed class GraphicHitTesterTests
{
    /// <summary>
    /// Along x, a covers -70 to 30, b -30 to 70 and child -60 to -40. So 0 lies on both a and b,
    /// -65 on a alone, -50 on a and its child, and 200 on no box at all.
    /// </summary>
    [Fact]
    public void TheLaterSiblingIsOnTopAndChildrenAboveTheirParent()
    {
        using var s = new UiScene();
        var a = s.Box("a", s.Root, new Vector2(-20, 0), new Vector2(100, 100));
        var b = s.Box("b", s.Root, new Vector2(20, 0), new Vector2(100, 100));
        var child = s.Box("child", a, new Vector2(-30, 0), new Vector2(20, 20));

        Assert.Same(b, s.HitAt(new Vector2(0, 0)));
        Assert.Same(a, s.HitAt(new Vector2(-65, 0)));
        Assert.Same(child, s.HitAt(new Vector2(-50, 0)));
        Assert.Null(s.HitAt(new Vector2(200, 0)));

        b.SetAsFirstSibling();
        Assert.Same(a, s.HitAt(new Vector2(0, 0)));
    }

    /// <summary>
    /// The 100 × 10 bar, turned by 90 and doubled by its parent, covers x -10 to 10 and y -100 to
    /// 100. That puts (0, 90) inside, (90, 0) beyond the narrow side and (0, 190) past the end.
    /// </summary>
    [Theory]
    [InlineData(0, 90, true)] // the long side turned upright
    [InlineData(90, 0, false)]
    [InlineData(0, 190, false)]
    public void HitsFollowTheRotationAndScaleOfTheTree(float x, float y, bool hit)
    {
        using var s = new UiScene();
        var parent = s.Box("parent", s.Root, Vector2.Zero, new Vector2(10, 10), image: false);
        parent.LayoutRect!.LocalScale = new Vector3(2, 2, 1);
        var bar = s.Box("bar", parent, Vector2.Zero, new Vector2(100, 10));
        bar.LayoutRect!.Rotation = 90;

        Assert.Equal(hit, s.HitAt(new Vector2(x, y)) == bar);
    }

    [Theory]
    [InlineData(0, 5, "upper")] // the higher sorting order wins whatever the tree order
    [InlineData(5, 0, "lower")]
    [InlineData(3, 3, "upper")] // equal orders: the later canvas is drawn on top
    public void CanvasesAreTestedBySortingOrder(int lowerOrder, int upperOrder, string expected)
    {
        using var s = new UiScene();
        // Keeps the scene's own canvas under both added ones, so "base" cannot win in any row
        // although it is created last.
        s.Canvas.SortingOrder = -10;
        var lower = s.AddCanvas("lowerCanvas", lowerOrder);
        var upper = s.AddCanvas("upperCanvas", upperOrder);
        s.Box("lower", lower.Node, Vector2.Zero, new Vector2(50, 50));
        s.Box("upper", upper.Node, Vector2.Zero, new Vector2(50, 50));
        s.Box("base", s.Root, Vector2.Zero, new Vector2(50, 50));

        Assert.Equal(expected, s.HitAt(Vector2.Zero)?.Name);
    }

    [Fact]
    public void ACanvasWithoutAHitTesterTakesNoHits()
    {
        using var s = new UiScene();
        var silent = s.AddCanvas("silent", 10, hitTester: false);
        s.Box("over", silent.Node, Vector2.Zero, new Vector2(50, 50));
        var under = s.Box("under", s.Root, Vector2.Zero, new Vector2(50, 50));

        Assert.Same(under, s.HitAt(Vector2.Zero));
    }

    /// <summary>
    /// The mask spans -50 to 50, the wide box x -150 to 150 and y -10 to 10. The point (0, 30)
    /// therefore misses the wide box and falls through the imageless inner box to the viewport.
    /// </summary>
    [Fact]
    public void AMaskCutsOffHitsOnItsDescendantsOutsideIt()
    {
        using var s = new UiScene();
        var below = s.Box("below", s.Root, Vector2.Zero, new Vector2(400, 400));
        var viewport = s.Box("viewport", s.Root, Vector2.Zero, new Vector2(100, 100));
        viewport.AddComponent<Mask>(m => m.ShowMaskGraphic = false);
        var inner = s.Box("inner", viewport, Vector2.Zero, new Vector2(80, 80), image: false);
        var wide = s.Box("wide", inner, Vector2.Zero, new Vector2(300, 20));

        Assert.Same(wide, s.HitAt(new Vector2(40, 0)));
        Assert.Same(below, s.HitAt(new Vector2(120, 0))); // on the wide child, but outside the mask two levels up
        Assert.Same(viewport, s.HitAt(new Vector2(0, 30))); // a mask that hides its picture still takes hits
    }

    [Fact]
    public void AlphaGroupsThatLetHitsThroughAndSwitchesThatAreOffAreSeenThrough()
    {
        using var s = new UiScene();
        var below = s.Box("below", s.Root, Vector2.Zero, new Vector2(400, 400));
        var panel = s.Box("panel", s.Root, Vector2.Zero, new Vector2(200, 200));
        var group = panel.AddComponent<AlphaGroup>();
        var item = s.Box("item", panel, Vector2.Zero, new Vector2(50, 50));

        group.Alpha = 0;
        Assert.Same(item, s.HitAt(Vector2.Zero)); // invisible is still there

        group.BlocksHits = false;
        Assert.Same(below, s.HitAt(Vector2.Zero));

        // Hits must be let back in first, or the item could not be found whatever Interactable
        // says.
        group.BlocksHits = true;
        group.Interactable = false;
        Assert.Same(item, s.HitAt(Vector2.Zero)); // still catches the pointer; its handlers are passed over

        item.GetComponent<Image>()!.TakesHits = false;
        Assert.Same(panel, s.HitAt(Vector2.Zero));

        panel.SetActive(false);
        Assert.Same(below, s.HitAt(Vector2.Zero));
    }

    /// <summary>
    /// Each row spoils one of size, scale or position and keeps the other two usable, so a failure
    /// points to one cause, which the first value names in the assertion message.
    /// </summary>
    public static TheoryData<string, Vector2, Vector3, Vector2> BrokenRectangles => new()
    {
        { "NaN size", new Vector2(float.NaN, 50), Vector3.One, Vector2.Zero },
        { "infinite size", new Vector2(float.PositiveInfinity, float.PositiveInfinity), Vector3.One, Vector2.Zero },
        { "zero size", Vector2.Zero, Vector3.One, Vector2.Zero },
        { "negative size", new Vector2(-50, -50), Vector3.One, Vector2.Zero },
        { "zero scale", new Vector2(50, 50), Vector3.Zero, Vector2.Zero },
        { "NaN scale", new Vector2(50, 50), new Vector3(float.NaN, 1, 1), Vector2.Zero },
        { "NaN position", new Vector2(50, 50), Vector3.One, new Vector2(float.NaN, 0) },
        { "infinite position", new Vector2(50, 50), Vector3.One, new Vector2(float.NegativeInfinity, 0) },
    };

    [Theory]
    [MemberData(nameof(BrokenRectangles))]
    public void BrokenRectanglesNeitherThrowNorCatchTheHit(string why, Vector2 size, Vector3 scale, Vector2 position)
    {
        using var s = new UiScene();
        var below = s.Box("below", s.Root, Vector2.Zero, new Vector2(200, 200));
        var broken = s.Box("broken", s.Root, position, size);
        broken.LayoutRect!.LocalScale = scale;
        broken.AddComponent<Mask>();
        // At 50 × 50 this child would cover the point under a sound parent; here it must not catch
        // the hit either.
        s.Box("child", broken, Vector2.Zero, new Vector2(50, 50));

        Assert.True(s.HitAt(Vector2.Zero) == below, why);
        Assert.Null(s.Events.HitTest(new Vector2(float.NaN, float.NaN)));
        // The tap takes the same tree through event dispatch, where a failure may be logged
        // instead of thrown, hence the check for error lines.
        s.Pointer.Tap(Vector2.Zero);
        Assert.DoesNotContain(s.T.Lines, l => l.Level == Vessa.Logging.LogLevel.Error);
    }

    /// <summary>
    /// The rows fit a scale of 2 with the stage origin at pixel (540, 1200): 540 + 2 · 100 = 740
    /// and 1200 - 2 · 50 = 1100. Both directions are compared exactly.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 540, 1200)]
    [InlineData(100, -50, 740, 1100)]
    [InlineData(-270, 600, 0, 2400)]
    public void StagePointsMapToScreenPixelsThroughTheCanvasScale(float x, float y, float screenX, float screenY)
    {
        using var s = new UiScene();
        Assert.Equal(new Vector2(screenX, screenY), s.Canvas.StageToScreen(new Vector2(x, y)));
        Assert.Equal(new Vector2(x, y), s.Canvas.ScreenToStage(new Vector2(screenX, screenY)));
    }
}
