/*
 * Drives the web view with a real Chromium and checks events, drawn pixels, input, pop-ups, scroll
 * bars and shutdown. WebViewScene supplies the host, the view, a pointer and the Heard list of
 * view events, while PageServer serves the pages and counts their hits. Frames and events arrive
 * asynchronously, so the tests step the host until a pixel, an event or an engine value appears
 * and assert only then. Pixel and RowHasInk read fresh snapshots of the host. Tests marked
 * ChromiumFact are skipped where the browser is not installed.
 */
using System;
using System.IO;
using System.Numerics;
using System.Threading.Tasks;
using SkiaSharp;
using Vessa.Testing;
using Vessa.Tests.Net;
using Vessa.Web;
using Xunit;

namespace Vessa.Tests.Web;

public sealed class ChromiumViewTests : IClassFixture<PageServer>
{
    private readonly PageServer server;

    public ChromiumViewTests(PageServer server)
    {
        this.server = server;
    }

    [ChromiumFact]
    public async Task PagesLoadAndTheirFramesAreDrawnIntoTheRectangle()
    {
        using var s = new WebViewScene(WebViewEngineKind.Browser);
        // The page itself is white, so against a blue view background a white pixel shows that a
        // browser frame was drawn.
        s.View.BackgroundColor = new Vessa.UI.Graphics.Color(0, 0, 1, 1);
        var url = server.Url("/click.html");
        await s.LoadAsync(url);
        Assert.Equal(new[] { "started " + url, "finished 200 " + url }, s.Heard);
        Assert.Equal("Chromium", s.View.EngineName);
        Assert.Contains(s.T.Lines, l => l.Message.StartsWith("Web view engine: Chromium at", StringComparison.Ordinal));

        await Stepping.UntilAsync(s.T, () => Pixel(s, 270, 480) == SKColors.White);
        var engine = (ChromiumEngine)s.View.Engine();
        Assert.True(engine.FramesShown > 0);
        Assert.False(engine.LastDrawResampled); // frames come at the view's pixel size: each draw is a copy, not a filter
        Assert.Equal(SKColors.Black, Pixel(s, 18, 78)); // nothing outside the rectangle
    }

    [ChromiumFact]
    public async Task ANewLoadClearsTheOldPageAtOnceAndAFailedOneShowsTheErrorPage()
    {
        // The slow page answers after 20 seconds, so a limit of one second makes its load fail
        // with error -8.
        using var s = new WebViewScene(WebViewEngineKind.Browser, timeout: TimeSpan.FromSeconds(1));
        var blue = new SKColor(0, 0, 255);
        s.View.BackgroundColor = new Vessa.UI.Graphics.Color(0, 0, 1, 1);
        await s.LoadAsync(server.Url("/click.html"));
        await Stepping.UntilAsync(s.T, () => Pixel(s, 270, 280) == SKColors.White);

        s.View.Load(server.Url("/slow.html"));
        s.T.Step();
        Assert.Equal(blue, Pixel(s, 270, 280)); // the old page is gone while the new one loads
        await s.UntilHeardAsync("error -8");
        // A few more steps give a late browser frame the chance to be drawn before the pixels are
        // checked.
        s.T.Step(5);
        Assert.True(s.View.ShowsErrorPage);
        Assert.Equal(blue, Pixel(s, 270, 280)); // neither the old page nor the browser's own error page
        Assert.True(RowHasInk(s, 480, blue)); // the error page's text

        // The error page must not stick: the next good load has to remove it and bring frames
        // back.
        await s.LoadAsync(server.Url("/click.html"));
        Assert.False(s.View.ShowsErrorPage);
        await Stepping.UntilAsync(s.T, () => Pixel(s, 270, 280) == SKColors.White);
    }

    [ChromiumFact]
    public async Task ATapIsForwardedAsAClick()
    {
        using var s = new WebViewScene(WebViewEngineKind.Browser);
        await s.LoadAsync(server.Url("/click.html"));
        // White means that the page's own frame is showing, so the tap that follows lands on a
        // page that can react to it.
        await Stepping.UntilAsync(s.T, () => Pixel(s, 270, 480) == SKColors.White);
        s.Pointer.Tap(s.At(0.5f, 0.5f));
        await Stepping.UntilAsync(s.T, () => Pixel(s, 270, 480) is { Red: > 230, Green: < 30, Blue: < 30 }); // a JPEG frame's red
    }

    [ChromiumFact]
    public async Task LinksAreStoppedAndReportedUnlessTheSiteIsAllowed()
    {
        using var s = new WebViewScene(WebViewEngineKind.Browser);
        s.View.AddMessageScheme("app");
        var page = server.Url("/links.html");
        await s.LoadAsync(page);
        await Stepping.UntilAsync(s.T, () => ((ChromiumEngine)s.View.Engine()).FramesShown > 0);

        s.Heard.Clear();
        // The page has four links, each a quarter of its height, so the middle of link i lies at
        // 0.125 + 0.25 × i: 0.375 is the foreign site, 0.125 the same site and 0.625 the app
        // message.
        s.Pointer.Tap(s.At(0.5f, 0.375f));
        await s.UntilHeardAsync("refused");
        s.Pointer.Tap(s.At(0.5f, 0.125f));
        // One refusal is already in the list, so the count is what tells that the second has come.
        await Stepping.UntilAsync(s.T, () => s.Heard.Count == 2);
        s.Pointer.Tap(s.At(0.5f, 0.625f));
        await s.UntilHeardAsync("message");
        Assert.Equal(new[] { "refused https://elsewhere.example/page", "refused " + server.Url("/other.html"), "message app close/now [why, done],[n, 2]" }, s.Heard);
        Assert.Equal(page, s.View.Url);

        // The same tap that was refused above now navigates, which shows that the allowed origin
        // alone makes the difference.
        s.View.AddAllowedOrigin(server.BaseUrl);
        s.Heard.Clear();
        s.Pointer.Tap(s.At(0.5f, 0.125f));
        await s.UntilHeardAsync("finished");
        Assert.Equal(new[] { "started " + server.Url("/other.html"), "finished 200 " + server.Url("/other.html") }, s.Heard);
    }

    [ChromiumFact]
    public async Task PopUpsOpenNoSecondPageAndNoOtherOriginAndTheViewStaysLive()
    {
        using var s = new WebViewScene(WebViewEngineKind.Browser);
        var popups = server.Url("/popups.html");
        await s.LoadAsync(popups);
        await Stepping.UntilAsync(s.T, () => ((ChromiumEngine)s.View.Engine()).FramesShown > 0);
        // This has the same port but another host name, so it is a different origin that the same
        // server would still answer and count. It must match the address that the pop-up page
        // builds for itself.
        var away = $"http://localhost:{new Uri(server.BaseUrl).Port}/popped-away.html";

        s.Heard.Clear();
        // The taps go down the page: window.open to the same site, window.open to the other
        // origin, then a _blank link to each. Waiting for a new event after each tap keeps the
        // four refusals in this order.
        foreach (var v in new[] { 0.125f, 0.375f, 0.625f, 0.875f })
        {
            var before = s.Heard.Count;
            s.Pointer.Tap(s.At(0.5f, v));
            await Stepping.UntilAsync(s.T, () => s.Heard.Count > before);
        }
        Assert.Equal(new[] { "refused " + server.Url("/popped.html"), "refused " + away, "refused " + server.Url("/popped.html"), "refused " + away }, s.Heard);
        // Hits are counted on the server, so zero proves that the refused pages were not even
        // fetched. The check for the same-site page must stay ahead of the allowed tap below,
        // which does fetch it.
        Assert.Equal(0, server.Hits("/popped-away.html"));
        Assert.Equal(0, server.Hits("/popped.html"));
        Assert.Single(await WebViewService.Of(s.Host).Browser!.PagesAsync());
        Assert.Contains(s.T.Lines, l => l.Message == "Web view: a pop-up window was not opened: " + away);

        // A same-site pop-up loads in the view itself once the site is allowed.
        s.View.AddAllowedOrigin(server.BaseUrl);
        s.Heard.Clear();
        s.Pointer.Tap(s.At(0.5f, 0.125f));
        await s.UntilHeardAsync("finished");
        Assert.Equal(new[] { "started " + server.Url("/popped.html"), "finished 200 " + server.Url("/popped.html") }, s.Heard);
        // The allowed pop-up must have reused the view's page, so the browser still has a single
        // one.
        Assert.Single(await WebViewService.Of(s.Host).Browser!.PagesAsync());

        // The view still takes taps.
        await s.LoadAsync(server.Url("/click.html"));
        await Stepping.UntilAsync(s.T, () => Pixel(s, 270, 480) == SKColors.White);
        s.Pointer.Tap(s.At(0.5f, 0.5f));
        await Stepping.UntilAsync(s.T, () => Pixel(s, 270, 480) is { Red: > 230, Green: < 30, Blue: < 30 });
    }

    [ChromiumFact]
    public async Task TheScrollBarOptionsShowOrHideTheBarThatFollowsThePage()
    {
        using var s = new WebViewScene(WebViewEngineKind.Browser);
        await s.LoadAsync(server.Url("/long.html"));
        // The thumb is missing until the page's scroll size is known, so its starting place is
        // read only once it appears.
        await Stepping.UntilAsync(s.T, () => s.RightEdgeThumb() != null);
        var top = s.RightEdgeThumb()!.Value;

        // Chromium now and then drops a wheel that comes right after a load; a reader turns the wheel
        // again, and so does this test, once a second, until the page moves.
        var wheeled = System.Diagnostics.Stopwatch.StartNew();
        s.Pointer.Wheel(s.At(0.5f, 0.5f), new Vector2(0, -30));
        await Stepping.UntilAsync(s.T, () =>
        {
            // Asking for the thumb's first row to lie below its old last row means that it moved
            // by more than its own length, so a small jitter does not count.
            if (s.RightEdgeThumb() is { } t && t.First > top.Last)
            {
                return true;
            }

            if (wheeled.Elapsed > TimeSpan.FromSeconds(1))
            {
                wheeled.Restart();
                s.Pointer.Wheel(s.At(0.5f, 0.5f), new Vector2(0, -30));
            }

            return false;
        });

        s.View.VerticalScrollBar = false;
        s.T.Step();
        Assert.Null(s.RightEdgeThumb());

        s.View.VerticalScrollBar = true;
        await s.LoadAsync(server.Url("/other.html"));
        // Without this wait the thumb could be missing merely because the page has not been
        // measured yet, and the check below would pass for the wrong reason.
        await Stepping.UntilAsync(s.T, () => ((ChromiumEngine)s.View.Engine()).ScrollExtent != null);
        Assert.Null(s.RightEdgeThumb()); // a page that fits has none
    }

    [ChromiumFact]
    public async Task WindowCloseAsksTheProgramAndHidesTheView()
    {
        using var s = new WebViewScene(WebViewEngineKind.Browser);
        await s.LoadAsync(server.Url("/other.html"));
        await s.LoadAsync(server.Url("/closer.html")); // a second history entry: the page's own close would be refused
        // The page calls window.close 50 milliseconds after its script runs, so the question to
        // the program can come after the load has finished.
        await s.UntilHeardAsync("should close");
        s.T.Step();
        Assert.False(s.View.IsShown);
    }

    [ChromiumFact]
    public async Task AMissingPageFinishesWithItsStatusAndARefusedPortFails()
    {
        using var s = new WebViewScene(WebViewEngineKind.Browser);
        await s.LoadAsync(server.Url("/missing.html"));
        Assert.Equal("finished 404 " + server.Url("/missing.html"), s.Heard[^1]);
        // Nothing listens on this port, so the load ends in an error, whereas the 404 above is a
        // finished load with a status. The last load shows that the view recovers from both.
        await s.LoadAsync(server.ClosedPortUrl);
        Assert.Equal("error -6", s.Heard[^1]);
        await s.LoadAsync(server.Url("/other.html"));
        Assert.Equal("finished 200 " + server.Url("/other.html"), s.Heard[^1]);
    }

    [ChromiumFact]
    public async Task DisposingTheHostClosesTheBrowserAndDeletesItsFolder()
    {
        // There is no using here because Dispose is the step under test.
        var s = new WebViewScene(WebViewEngineKind.Browser);
        await s.LoadAsync(server.Url("/other.html"));
        // The folder's path is read while the browser is still there, for use after the host is
        // gone.
        var folder = WebViewService.Of(s.Host).Browser!.UserDataFolder!;
        Assert.True(Directory.Exists(folder));
        s.Dispose();
        // Nothing waits between Dispose and this check, so the folder has to be deleted before
        // Dispose returns.
        Assert.False(Directory.Exists(folder));
    }

    /// <summary>
    /// Looks for any pixel in row y, from x = 20 to 519, that clearly differs from the background.
    /// The three channel differences are added and must exceed 120: white on pure blue gives 255 +
    /// 255 + 0 = 510, while slight colour noise stays below the limit.
    /// </summary>
    private static bool RowHasInk(WebViewScene s, int y, SKColor background)
    {
        using var bitmap = GoldenImage.ToBitmap(s.Host.Snapshot());
        for (var x = 20; x < 520; x++)
        {
            var p = bitmap.GetPixel(x, y);
            if (Math.Abs(p.Red - background.Red) + Math.Abs(p.Green - background.Green) + Math.Abs(p.Blue - background.Blue) > 120)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Takes a new snapshot on every call, so it can be polled while the host steps; a colour read
    /// earlier says nothing about later frames.
    /// </summary>
    private static SKColor Pixel(WebViewScene s, int x, int y)
    {
        using var bitmap = GoldenImage.ToBitmap(s.Host.Snapshot());
        return bitmap.GetPixel(x, y);
    }
}
