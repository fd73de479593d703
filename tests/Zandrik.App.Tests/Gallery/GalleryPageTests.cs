/*
 * Builds the widget gallery in an in-process TestHost and checks it against stored pictures, by
 * simulated taps and drags, and once as a real app process. A typical test builds the page, steps
 * frames, then reads the snapshot, the scene nodes or the captured log lines. FindLinks gives both
 * link tests the same text component, one for hit testing in place and one for working out where
 * the separate process must tap. The document pages need an HTTP server, so their test starts a
 * local one and points the static DOC_SITE_URL at it while it runs.
 */
using System;
using System.IO;
using System.Numerics;
using System.Threading.Tasks;
using Vessa.Logging;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Text;
using Xunit;
using Zandrik.App.Gallery;
using Zandrik.App.Tests.Support;

namespace Zandrik.App.Tests.Gallery;

[Collection(LauncherStatics.Name)]
public sealed class GalleryPageTests
{
    private static string Package => Path.Combine(AppContext.BaseDirectory, "Package");

    // Half the default screen: the same layout at half the pixels, so comparisons stay quick.
    private static TestHost Host() => new(540, 1200, dataPath: Package);

    [Theory]
    [InlineData(GallerySection.Buttons)]
    [InlineData(GallerySection.Images)]
    [InlineData(GallerySection.RoundRects)]
    [InlineData(GallerySection.Texts)]
    [InlineData(GallerySection.ScrollView)]
    public void Each_section_renders_as_stored(GallerySection section)
    {
        using var t = Host();
        GalleryPage.Build(t.Host, section);
        t.Step(2);
        GoldenImage.AssertMatches(t.Host.Snapshot(), "gallery_" + section.ToString().ToLowerInvariant());
        // A matching picture is not enough: a warning or error logged while building or drawing
        // fails the section too.
        Assert.DoesNotContain(t.Lines, l => l.Level is LogLevel.Error or LogLevel.Warning);
    }

    [Theory]
    [InlineData(GalleryScreen.PopupFrames)]
    [InlineData(GalleryScreen.RetryOneLine)]
    [InlineData(GalleryScreen.RetryThreeLines)]
    [InlineData(GalleryScreen.ServerMessage)]
    [InlineData(GalleryScreen.Busy)]
    [InlineData(GalleryScreen.Summary0)]
    [InlineData(GalleryScreen.Summary1)]
    [InlineData(GalleryScreen.Summary2)]
    [InlineData(GalleryScreen.Loading)]
    [InlineData(GalleryScreen.LoadingCreep)]
    [InlineData(GalleryScreen.LoadingDownload)]
    [InlineData(GalleryScreen.XcxLoading)]
    [InlineData(GalleryScreen.XcxLoadingTouTiao)]
    [InlineData(GalleryScreen.XcxRetry)]
    [InlineData(GalleryScreen.XcxCadpa)]
    public void Each_screen_renders_as_stored(GalleryScreen screen)
    {
        using var t = Host();
        var page = GalleryPage.Build(t.Host, GallerySection.Texts);
        page.ShowScreen(screen);
        // The stored picture belongs to this frame count. For a screen that is still moving,
        // another count would compare a different moment.
        t.Step(30);
        GoldenImage.AssertMatches(t.Host.Snapshot(), "screen_" + screen.ToString().ToLowerInvariant());
        Assert.DoesNotContain(t.Lines, l => l.Level is LogLevel.Error or LogLevel.Warning);
    }

    // A phone of the stage's shape, where screens open on the page's canvas, and a tablet, where they
    // open on a canvas of their own above it.
    [Theory]
    [InlineData(540, 1200)]
    [InlineData(768, 1024)]
    public void Screens_open_from_their_buttons_and_close_from_the_corner(int width, int height)
    {
        using var t = new TestHost(width, height, dataPath: Package);
        var page = GalleryPage.Build(t.Host);
        t.Step();
        var canvas = t.Host.Scene.FindFirst<Canvas>()!;
        var pointer = new PointerDriver(t, canvas);
        var open = t.Host.Scene.Find("GalleryCanvas/GalleryView/BaseViewport/BaseContent/Open RetryOneLine");
        Assert.NotNull(open);
        // The largest scroll offset is the content height less the view height. Going there brings
        // the button into view, and the step after it lets the new position take effect before its
        // centre is read.
        page.View.SetContentY(page.View.GetContentHeight() - page.View.GetHeight());
        t.Step();
        pointer.Tap(pointer.CentreOf(open!));
        Assert.NotNull(page.Overlay);
        // The page's own canvas is expected from a height of twice the width: 1200 >= 1080 for the
        // phone, but 1024 < 1536 for the tablet, which gets the separate canvas.
        Assert.Equal(height >= width * 2 ? "GalleryCanvas" : "GalleryScreenCanvas", page.Overlay!.Node.Parent!.Name);
        Assert.Contains(t.Lines, l => l.Message == "Gallery screen \"RetryOneLine\" opened.");
        pointer.Tap(pointer.CentreOf(page.Overlay!.Node.Find("CloseScreen")!));
        Assert.Null(page.Overlay);
    }

    [Fact]
    public void Dragging_scrolls_the_page_and_it_springs_back_to_its_ends()
    {
        using var t = Host();
        var page = GalleryPage.Build(t.Host);
        t.Step();
        var canvas = t.Host.Scene.FindFirst<Canvas>()!;
        var pointer = new PointerDriver(t, canvas);
        pointer.Drag(new Vector2(0, -400), new Vector2(0, 400), 20);
        // The spring settles within three seconds however tall the page has grown.
        t.Step(180);
        // The far end of the scroll range. The check that it exceeds 100 keeps the test
        // meaningful, since on a page no taller than its view both ends would be 0.
        var end = page.View.GetContentHeight() - page.View.GetHeight();
        Assert.True(end > 100, $"page only {page.View.GetContentHeight()} tall");
        Assert.Equal(end, page.View.GetContentY(), 1);
        // Back the other way, 1000 units against the 800 of the first drag, so the pull is longer
        // and the page must come to rest at 0.
        pointer.Drag(new Vector2(0, 400), new Vector2(0, -600), 10);
        t.Step(180);
        Assert.Equal(0f, page.View.GetContentY(), 1);
    }

    [Fact]
    public void A_tap_on_a_link_finds_its_id()
    {
        using var t = Host();
        GalleryPage.Build(t.Host, GallerySection.Texts);
        t.Step();
        var links = FindLinks(t);
        var info = links.LinkInfo;
        Assert.Equal(new[] { "user", "privacy" }, new[] { info[0].Id, info[1].Id });
        // LinkInfo rectangles are in the text's local space while FindLinkAt takes a screen point,
        // hence the conversion. The result is an index into LinkInfo, so 1 means "privacy".
        var box = info[1].Rects[0];
        var screen = links.Node.LayoutRect!.LocalToScreen(new Vector2(box.Center.X, box.Center.Y));
        Assert.Equal(1, links.FindLinkAt(screen));
        // A point 400 units left of the link's box, at the same height, hits no link and gives -1.
        Assert.Equal(-1, links.FindLinkAt(links.Node.LayoutRect.LocalToScreen(new Vector2(box.X - 400, box.Center.Y))));
    }

    [Fact]
    public async Task A_scripted_tap_on_a_link_reaches_it_through_the_real_event_system()
    {
        Vector2 stage;
        // This host serves to measure where the link lies. Its block ends before the app starts,
        // and the stage position is what carries over to the other process.
        using (var t = new TestHost(1080, 2400, dataPath: Package))
        {
            GalleryPage.Build(t.Host);
            t.Step();
            var links = FindLinks(t);
            var box = links.LinkInfo[1].Rects[0];
            var screen = links.Node.LayoutRect!.LocalToScreen(box.Center);
            stage = t.Host.Scene.FindFirst<Canvas>()!.ScreenToStage(screen);
        }
        using var app = new AppProcess();
        // The comma separates the coordinates, so the numbers need the invariant culture: a
        // culture with decimal commas would turn 12.5,-340 into 12,5,-340.
        var tap = FormattableString.Invariant($"{stage.X:0.#},{stage.Y:0.#}@0.2");
        var run = await app.RunAsync(new[] { "--gallery", "--headless", "--tap", tap, "--exit-on-log", "Gallery link", "--frames", "600", "--log", "run.log", "--data-dir", "data" });

        Assert.Equal(0, run.ExitCode);
        // The exit code does not tell which link was hit. The log line must name "privacy", the
        // link at index 1 that was measured above.
        Assert.Contains(File.ReadAllLines(app.PathOf("run.log")), l => l.EndsWith("Gallery link \"privacy\" tapped.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Finds the text by its exact node name, so renaming that gallery entry breaks both link
    /// tests. The walk does not stop at a match: with several such nodes the last one visited would
    /// win.
    /// </summary>
    private static TextComponent FindLinks(TestHost t)
    {
        TextComponent? links = null;
        t.Host.Scene.Walk(n =>
        {
            if (n.Name == "Text 链接与下划线")
            {
                links = n.GetComponent<TextComponent>();
            }
        });
        return links ?? throw new InvalidOperationException("no link text in the gallery");
    }

    [Theory]
    [InlineData(GalleryScreen.Document0)]
    [InlineData(GalleryScreen.Document1)]
    [InlineData(GalleryScreen.LoadingLink)]
    public async Task Document_pages_render_a_served_legal_page(GalleryScreen screen)
    {
        using var server = new Zandrik.DevServer.DevServerHost();
        // Port 0 lets the system pick a free port, so the address has to be read back from the
        // started server.
        var at = server.Start(new Zandrik.DevServer.DevServerOptions { Urls = ["http://127.0.0.1:0"] });
        // The address is a static that outlives this test, so the old value is kept here and put
        // back in the finally block, even when an assertion fails.
        var previous = entry.ui.YinSiDiaUI.DOC_SITE_URL;
        entry.ui.YinSiDiaUI.DOC_SITE_URL = at.BaseUrl.TrimEnd('/');
        try
        {
            using var t = new TestHost(540, 1200, dataPath: Package, webView: new Vessa.Web.WebViewSettings { Engine = Vessa.Web.WebViewEngineKind.Reader });
            var page = GalleryPage.Build(t.Host, GallerySection.Texts);
            page.ShowScreen(screen);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The page arrives over real HTTP, so the wait is bounded by real time and not by a
            // frame count. Any status ends the loop, and a bad one then fails at the check for 200
            // instead of after 15 seconds.
            while (!t.Lines.Exists(l => l.Message.Contains("statusCode:", StringComparison.Ordinal)))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), "the page never finished");
                t.Step();
                // Gives the server and the request real time to progress between frames.
                await Task.Delay(2);
            }
            Assert.Contains(t.Lines, l => l.Message.EndsWith("statusCode:200", StringComparison.Ordinal));
            t.Step(30);
            GoldenImage.AssertMatches(t.Host.Snapshot(), "screen_" + screen.ToString().ToLowerInvariant());
            Assert.DoesNotContain(t.Lines, l => l.Level is LogLevel.Error or LogLevel.Warning);
        }
        finally
        {
            entry.ui.YinSiDiaUI.DOC_SITE_URL = previous;
        }
    }
}
