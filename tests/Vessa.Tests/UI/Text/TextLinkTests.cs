/*
 * Checks that a point on the screen finds the right link in a text. LinkInfo gives each link's
 * boxes in the coordinates of the text's rectangle, whereas FindLinkAt takes screen coordinates,
 * so the tests convert points with ScreenPoint or work them out by hand. A hit returns the link's
 * index in LinkInfo and a miss returns -1. The cases cover wrapped lines, alignment, scaling,
 * truncation and texts without links.
 */
using System.Numerics;
using Vessa.UI.Text;
using Xunit;

namespace Vessa.Tests.UI.Text;

public sealed class TextLinkTests
{
    private const string LinkLine =
        "点击查看<color=#f38347><u><link=yinsi>《隐私政策》</link></u></color>,<color=#f38347><u><link=xieyi>《用户使用许可及服务协议》</link></u></color>,<color=#f38347><u><link=child>《儿童隐私保护指引》</link></u></color>,<color=#f38347><u><link=collect>《个人信息收集清单》</link></u></color>,<color=#f38347><u><link=third>《第三方服务共享清单》</link></u></color>";

    /// <summary>
    /// Goes through the rectangle's own mapping, so position, node scale and canvas scale are all
    /// included.
    /// </summary>
    private static Vector2 ScreenPoint(TextComponent t, Vector2 local) => t.Node.LayoutRect!.LocalToScreen(local);

    [Fact]
    public void TheLinkUnderAScreenPointIsFound()
    {
        using var scene = new TextScene();
        var t = scene.AddText("网络游戏出版备案  <u><link=jiazhang>家长监护工程</link></u>", 850, 50, x: 0, y: 100, size: 30);
        scene.Test.Step();
        var link = Assert.Single(t.LinkInfo);
        Assert.Equal("jiazhang", link.Id);
        Assert.Equal("家长监护工程", link.Text);
        var box = Assert.Single(link.Rects);
        // Six characters at size 30 make 180; the two spaces and the text before the link are not
        // part of the box.
        Assert.Equal(180, box.Width, 0.1f);
        Assert.Equal(0, t.FindLinkAt(ScreenPoint(t, box.Center)));
        Assert.Equal(0, t.FindLinkAt(ScreenPoint(t, new Vector2(box.XMax - 1, box.Center.Y))));
        // The misses lie in the unlinked text to the left, just past the right edge, and above the
        // line.
        Assert.Equal(-1, t.FindLinkAt(ScreenPoint(t, new Vector2(box.X - 20, box.Center.Y))));
        Assert.Equal(-1, t.FindLinkAt(ScreenPoint(t, new Vector2(box.XMax + 2, box.Center.Y))));
        Assert.Equal(-1, t.FindLinkAt(ScreenPoint(t, new Vector2(box.Center.X, box.YMax + 30))));
    }

    [Fact]
    public void EveryLinkOfAWrappedLineIsHitOnEachOfItsLines()
    {
        using var scene = new TextScene(width: 540, height: 600);
        var t = scene.AddText(LinkLine, 800, 170, y: -100, size: 38);
        scene.Test.Step();
        var links = t.LinkInfo;
        Assert.Equal(new[] { "yinsi", "xieyi", "child", "collect", "third" }, System.Linq.Enumerable.Select(links, l => l.Id));
        // Makes sure that at least one link really is split over two lines; without it the loop
        // below could pass without testing a wrapped link.
        Assert.Contains(links, l => l.Rects.Count == 2);
        for (var i = 0; i < links.Count; i++)
        {
            foreach (var box in links[i].Rects)
            {
                Assert.Equal(i, t.FindLinkAt(ScreenPoint(t, box.Center)));
            }
        }
        var firstLine = links[0].Rects[0];
        // The first line opens with four unlinked characters, 152 units wide, so 5 units from the
        // left edge is on text but on no link.
        Assert.Equal(-1, t.FindLinkAt(ScreenPoint(t, new Vector2(t.Node.LayoutRect!.Rect.X + 5, firstLine.Center.Y))));
    }

    [Fact]
    public void HitsFollowAlignmentScaleAndTheCanvasMapping()
    {
        using var scene = new TextScene(scale: 0.25f);
        var t = scene.AddText("<link=a>家长</link>", 400, 200, x: 100, y: -50, size: 40);
        t.HorizontalAlignment = HorizontalTextAlignment.Center;
        t.VerticalAlignment = VerticalTextAlignment.Middle;
        t.Node.LayoutRect!.LocalScale = new Vector3(2, 2, 1);
        scene.Test.Step();
        // Two characters of 40 make the link 80 wide, so it reaches 40 local units from its
        // centre, and the missing point below lies 45 out. The box is centred on zero because
        // local coordinates leave out the node's position and scale.
        var box = Assert.Single(Assert.Single(t.LinkInfo).Rects);
        Assert.Equal(0, box.Center.X, 0.1f);
        Assert.Equal(0, box.Center.Y, 0.1f);
        // The rectangle's centre: canvas (100, -50) scaled by 0.25 from the screen's centre (270, 180).
        Assert.Equal(0, t.FindLinkAt(new Vector2(270 + 25, 180 - 12.5f)));
        // 40 units right of centre, doubled by the node's scale, is outside the 80-wide link.
        Assert.Equal(-1, t.FindLinkAt(new Vector2(270 + 25 + (45 * 2 * 0.25f), 180 - 12.5f)));
    }

    [Fact]
    public void TruncatedLinesHaveNoLinkBoxes()
    {
        using var scene = new TextScene();
        var t = scene.AddText("家长\n<link=a>监护</link>", 400, 40, size: 38);
        t.OverflowMode = TextOverflowMode.Truncate;
        scene.Test.Step();
        // Two lines need 38 + 57 = 95 against a height of 40, so the second is dropped. Its link
        // stays in the list, only without boxes.
        Assert.Empty(Assert.Single(t.LinkInfo).Rects);
        t.OverflowMode = TextOverflowMode.Overflow;
        // Read without another step, so the boxes must be rebuilt once the overflow mode has
        // changed.
        Assert.Single(Assert.Single(t.LinkInfo).Rects);
    }

    [Fact]
    public void NoLinksOrNoLayoutMeansNoHit()
    {
        using var scene = new TextScene();
        var t = scene.AddText("家长监护工程", 400, 40, size: 38);
        scene.Test.Step();
        Assert.Empty(t.LinkInfo);
        // This is the centre of the screen and of the text's rectangle, so the miss is due to the
        // lack of links and not to the position.
        Assert.Equal(-1, t.FindLinkAt(new Vector2(270, 180)));
        Assert.Equal(-1, t.FindLinkAt(new Vector2(float.NaN, float.NaN)));
    }
}
