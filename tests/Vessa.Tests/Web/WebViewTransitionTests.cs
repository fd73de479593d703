/*
 * Exercises a web view with the reader engine as it fades in, hides, is shown again half way
 * through a hide, and paints its background. Each test builds its own WebViewScene and moves time
 * only by stepping frames, so a transition is measured as 24 frames. Completion callbacks are
 * checked one frame early and again on the last frame.
 */
using System.Numerics;
using Vessa.Web;
using Xunit;

namespace Vessa.Tests.Web;

public sealed class WebViewTransitionTests
{
    [Fact]
    public void AFadeInTakesExactlyTheTransitionTimeOnTheHostClock()
    {
        using var s = new WebViewScene(WebViewEngineKind.Reader);
        Assert.False(s.View.Surface.ActiveSelf); // made hidden
        var done = 0;
        s.View.Show(fade: true, completed: () => done++);
        // 12 of 24 frames give half opacity; 11 more reach frame 23, where the callback must still
        // be silent.
        s.T.Step(12);
        Assert.Equal(0.5f, s.View.Opacity, 0.01f);
        s.T.Step(11);
        Assert.Equal(0, done);
        s.T.Step();
        Assert.Equal(1, done);
        Assert.Equal(1f, s.View.Opacity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HidingStopsInputAtOnceAndEndsAfterTheTransitionTime(bool fade)
    {
        using var s = new WebViewScene(WebViewEngineKind.Reader);
        s.View.Show();
        s.T.Step(30);
        Assert.Equal(s.View.Surface, s.Host.Scene.FindFirst<Vessa.UI.Input.EventSystem>()!.HitTest(s.Canvas.StageToScreen(Vector2.Zero)));
        var done = 0;
        s.View.Hide(fade, completed: () => done++);
        s.T.Step();
        Assert.NotEqual(s.View.Surface, s.Host.Scene.FindFirst<Vessa.UI.Input.EventSystem>()!.HitTest(s.Canvas.StageToScreen(Vector2.Zero)));
        // A fading hide keeps the surface active, a plain one has it inactive after one frame, yet
        // both complete at frame 1 + 22 + 1 = 24.
        Assert.Equal(fade, s.View.Surface.ActiveSelf);
        s.T.Step(22);
        Assert.Equal(0, done);
        s.T.Step();
        Assert.Equal(1, done);
        Assert.False(s.View.Surface.ActiveSelf);
        Assert.False(s.View.IsShown);
    }

    [Fact]
    public void ShowingAgainActivatesTheViewsNodeAndStopsAHideHalfWay()
    {
        using var s = new WebViewScene(WebViewEngineKind.Reader);
        s.View.Show();
        // The later 30 frames outlast the hide, so this callback would fail the test if Show did
        // not cancel it.
        s.View.Hide(fade: true, completed: () => Assert.Fail("a hide taken back does not complete"));
        s.T.Step(12);
        s.View.Node.SetActive(false);
        s.View.Show(fade: true);
        Assert.True(s.View.Node.ActiveSelf);
        s.T.Step(30);
        Assert.True(s.View.Surface.ActiveSelf);
        Assert.Equal(1f, s.View.Opacity);
    }

    [Fact]
    public void TheViewDrawsItsBackgroundInItsRectangleOnly()
    {
        using var s = new WebViewScene(WebViewEngineKind.Reader);
        s.View.BackgroundColor = new Vessa.UI.Graphics.Color(0, 0, 1, 1);
        s.View.Show();
        s.T.Step();
        using var bitmap = Vessa.Testing.GoldenImage.ToBitmap(s.Host.Snapshot());
        // At half scale the view covers 500 × 800 pixels centred on 540 × 960: x from 20 to 520, y
        // from 80 to 880.
        Assert.Equal(new SkiaSharp.SKColor(0, 0, 255), bitmap.GetPixel(270, 480)); // the middle
        Assert.Equal(new SkiaSharp.SKColor(0, 0, 255), bitmap.GetPixel(21, 81)); // just inside the top-left corner
        Assert.Equal(SkiaSharp.SKColors.Black, bitmap.GetPixel(18, 78)); // just outside
    }
}
