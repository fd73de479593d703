using System.Numerics;
using Vessa.Core;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Layout;
using Vessa.Web;
using Xunit;

namespace Vessa.Tests.Web;

/// <summary>
/// The browser's device scale comes from how many pixels the canvas's design width covers, so a
/// stage-wide page is a phone's 360 CSS pixels on every screen shape, tablets included.
/// </summary>
public sealed class DeviceScaleTests
{
    [Theory]
    [InlineData(1080, 2400, true, 1080, 3.0)]
    [InlineData(720, 1280, true, 590, 1.639)]
    [InlineData(1536, 2048, true, 944, 2.622)]
    // Landscape: the stage is much narrower than the screen.
    [InlineData(2400, 1080, true, 498, 1.383)]
    // A canvas of constant pixel size says nothing of a design width: the screen's is used.
    [InlineData(1536, 2048, false, 1536, 4.0)]
    public void A_stage_wide_view_gets_a_phone_wide_page(int width, int height, bool followsScreen, int pixels, double scale)
    {
        using var t = new TestHost(width, height);
        var canvas = t.Node("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>(s =>
        {
            s.ScaleMode = followsScreen ? ScaleMode.ScaleWithScreenSize : ScaleMode.ConstantPixelSize;
            s.ReferenceResolution = new Vector2(1080, 2341);
            s.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
            s.MatchWidthOrHeight = 1;
        });
        var node = t.Node("Page");
        node.SetParent(canvas);
        node.AddComponent<LayoutRect>().SizeDelta = new Vector2(1080, 1800);
        var view = node.AddComponent<WebView>();

        var across = WebViewEngines.DesignWidthPixels(view, width, height);

        Assert.Equal(pixels, across);
        Assert.Equal(scale, ChromiumEngine.DeviceScaleFor(across), 3);
    }
}
