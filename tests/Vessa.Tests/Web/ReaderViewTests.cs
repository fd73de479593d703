/*
 * Tests the reader view, which shows a page as text blocks without a browser, from loading and
 * errors to links, messages, scrolling, caching and file access. WebViewScene gives each test its
 * own host and view and records view events in Heard, and the tests step the host until an
 * expected event is there. PageServer is shared by the whole class, so its hit counts are compared
 * with a value taken earlier in the same test. Checks placed right after a call, with no step
 * between, pin down what must happen at once.
 */
using System;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Threading.Tasks;
using Vessa.Tests.Net;
using Vessa.Web;
using Xunit;

namespace Vessa.Tests.Web;

public sealed class ReaderViewTests : IClassFixture<PageServer>
{
    private readonly PageServer server;

    public ReaderViewTests(PageServer server)
    {
        this.server = server;
    }

    [Fact]
    public async Task APageLoadsIntoBlocksWithStartAndFinishOnTheMainThread()
    {
        using var s = new WebViewScene(WebViewEngineKind.Reader);
        var url = server.Url("/article.html");
        // The probe notes the thread and number of each frame. A handler that finds both equal to
        // its own ran on the frame's thread and after the probe's hook in that same frame, not on
        // a network thread or between frames.
        var probe = s.Canvas.Node.AddComponent<FrameProbe>();
        var inFrame = new System.Collections.Generic.List<bool>();
        s.View.PageStarted += _ => inFrame.Add(probe.InThisFrame());
        s.View.PageFinished += (_, _) => inFrame.Add(probe.InThisFrame());

        s.View.Load(url);
        Assert.Empty(s.Heard); // never inside the call
        s.View.Show();
        await s.UntilHeardAsync("finished");

        Assert.Equal(new[] { "started " + url, "finished 200 " + url }, s.Heard);
        Assert.Equal(new[] { true, true }, inFrame);
        Assert.False(s.View.IsLoading);
        Assert.Equal("reader", s.View.EngineName);
        var blocks = s.Blocks();
        // The four list items become P blocks like the paragraphs, so blocks 4 and 5 are the
        // bulleted items and 6 and 7 the numbered ones.
        Assert.Equal(new[] { "H1", "P", "H2", "P", "P", "P", "P", "P" }, blocks.Select(b => b.Node.Name));
        Assert.Equal("用户协议", blocks[0].Text);
        // The leading ideographic spaces are only indentation, so they are trimmed before the
        // marker and text are compared.
        Assert.Equal("• 第一条 收集的信息", blocks[4].Text.TrimStart('\u3000'));
        Assert.Equal("2. 更新说明", blocks[7].Text.TrimStart('\u3000'));
        // "no" is what the page's script would write and "color:red" is its style rule; neither
        // may come through as text.
        Assert.DoesNotContain(blocks, b => b.Text.Contains("no", StringComparison.Ordinal) || b.Text.Contains("color:red", StringComparison.Ordinal));
        Assert.Single(s.T.Lines, l => l.Message.StartsWith("Web view engine:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheEngineIsChosenAndLoggedOncePerHost()
    {
        using var s = new WebViewScene(WebViewEngineKind.Reader);
        var second = new Vessa.Core.Node("Second", s.Host);
        second.SetParent(s.Canvas.Node);
        second.AddComponent<Vessa.UI.Layout.LayoutRect>();
        var other = second.AddComponent<WebView>();
        // Both views start a load on the same host, yet the engine line may appear in the log just
        // once.
        s.View.Load(server.Url("/other.html"));
        other.Load(server.Url("/other.html"));
        await s.UntilHeardAsync("finished");
        Assert.Equal("reader", other.EngineName);
        Assert.Single(s.T.Lines, l => l.Message.StartsWith("Web view engine:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case pairs a kind of target with the event it must end in. A 404 counts as a finished
    /// load with a status, while the others are errors that never show a page from the server.
    /// </summary>
    [Theory]
    [InlineData("/missing.html", "finished 404")]
    [InlineData("closed port", "error -6")]
    [InlineData("/slow.html", "error -8")]
    [InlineData("ftp://127.0.0.1/x", "error -10")]
    [InlineData("not an address", "error -12")]
    [InlineData("file:///etc/passwd", "error -14")]
    public async Task AFailedLoadEndsWithItsEventAndLeavesTheViewUsable(string target, string expected)
    {
        // Half a second is far less than the 20 seconds the slow page takes, so that case ends in
        // a timeout.
        using var s = new WebViewScene(WebViewEngineKind.Reader, timeout: TimeSpan.FromSeconds(0.5));
        s.View.ShowSpinnerWhileLoading = true;
        // File access is switched on so that the file case fails because of where the file lies,
        // not because of the switch.
        s.View.AllowFileAccess = true;
        // Attribute arguments must be constants, but the server's port is known only at run time,
        // so the server's targets are written as short forms and turned into addresses here.
        // Anything else, such as "not an address", goes to the view unchanged.
        var url = target switch
        {
            "closed port" => server.ClosedPortUrl,
            _ when target.StartsWith('/') => server.Url(target),
            _ => target,
        };

        await s.LoadAsync(url);

        Assert.Contains(s.Heard, h => h.StartsWith(expected, StringComparison.Ordinal));
        Assert.False(s.View.IsLoading);
        // The spinner was switched on above, so finding it inactive shows that a failed load stops
        // it too.
        Assert.False(s.View.Surface.Find("Spinner")!.ActiveSelf);
        if (expected == "finished 404")
        {
            Assert.Equal("Not here", Assert.Single(s.Blocks()).Text); // the server's own page shows, as in a browser
        }
        // Whatever the first load ended in, the same view must be able to load a good page next.
        await s.LoadAsync(server.Url("/other.html"));
        Assert.Equal("finished 200 " + server.Url("/other.html"), s.Heard[^1]);
    }

    [Fact]
    public async Task ANewLoadClearsTheOldPageAtOnceAndAFailedOneShowsTheErrorPage()
    {
        using var s = new WebViewScene(WebViewEngineKind.Reader, timeout: TimeSpan.FromSeconds(0.5));
        await s.LoadAsync(server.Url("/article.html"));
        Assert.NotEmpty(s.Blocks());

        s.View.Load(server.Url("/slow.html"));
        // No step lies between the load and this check, so the old blocks have to go inside the
        // call itself.
        Assert.Empty(s.Blocks());
        Assert.False(s.View.ShowsErrorPage);
        await s.UntilHeardAsync("error -8");
        Assert.Empty(s.Blocks());
        Assert.True(s.View.ShowsErrorPage);
        Assert.Equal(WebView.DefaultErrorPageText, s.View.Surface.Find("ErrorPage")!.GetComponent<Vessa.UI.Text.TextComponent>()!.Text);

        // A cached page whose showing is still queued when the next load starts never shows.
        s.View.Load(server.Url("/article.html"));
        s.View.Load(server.Url("/slow.html"));
        Assert.False(s.View.ShowsErrorPage);
        // The article is in the cache from the first load, so its result could be shown within a
        // frame or two. Three steps give it that chance, and the blocks must still be empty.
        s.T.Step(3);
        Assert.Empty(s.Blocks());

        await s.LoadAsync(server.Url("/other.html"));
        Assert.False(s.View.ShowsErrorPage);
        Assert.Equal("Other", s.Blocks()[0].Text);
    }

    [Fact]
    public async Task TheSpinnerTurnsOnlyWhileAPageLoads()
    {
        using var s = new WebViewScene(WebViewEngineKind.Reader, timeout: TimeSpan.FromSeconds(0.5));
        var spinner = s.View.Surface.Find("Spinner")!;
        s.View.Show();
        s.View.Load(server.Url("/slow.html"));
        s.T.Step();
        Assert.False(spinner.ActiveSelf); // the option is off

        s.View.ShowSpinnerWhileLoading = true;
        // Switching the option on during a load has to show the spinner at once, with no step in
        // between.
        Assert.True(spinner.ActiveSelf);
        var before = s.Host.Snapshot();
        // Fifteen frames are enough for the spinner to look different. The page is still loading,
        // so nothing else is expected to change the picture.
        s.T.Step(15);
        using (before)
        using (var later = s.Host.Snapshot())
        {
            Assert.False(SamePixels(before, later)); // it turns
        }
        await s.UntilHeardAsync("error");
        Assert.False(spinner.ActiveSelf);
    }

    [Fact]
    public async Task LinksOpenOnlyAllowedSitesAndReportTheRest()
    {
        using var s = new WebViewScene(WebViewEngineKind.Reader);
        await s.LoadAsync(server.Url("/article.html"));
        // Other tests fetch this page from the same server, so the count is taken here and
        // compared after the refused taps.
        var hits = server.Hits("/other.html");

        s.Heard.Clear();
        s.Pointer.Tap(s.LinkPoint("隐私政策"));
        s.Pointer.Tap(s.LinkPoint("外部网站"));
        s.T.Step();
        Assert.Equal(new[] { "refused " + server.Url("/other.html"), "refused https://elsewhere.example/x" }, s.Heard);
        Assert.Equal(server.Url("/article.html"), s.View.Url);
        Assert.Equal(hits, server.Hits("/other.html"));

        // The address has a path, yet the link to /other.html is allowed below, so only its origin
        // counts.
        s.View.AddAllowedOrigin(server.BaseUrl + "/any/page");
        s.Heard.Clear();
        s.Pointer.Tap(s.LinkPoint("隐私政策"));
        await s.UntilHeardAsync("finished");
        Assert.Equal(new[] { "started " + server.Url("/other.html"), "finished 200 " + server.Url("/other.html") }, s.Heard);
        Assert.Equal("Other", s.Blocks()[0].Text);
    }

    [Fact]
    public async Task MessageSchemesTurnNavigationsIntoMessagesAheadOfAllowedSites()
    {
        using var s = new WebViewScene(WebViewEngineKind.Reader);
        s.View.AddAllowedOrigin(server.BaseUrl);
        s.View.AddMessageScheme("app");
        // The scheme is given in capitals and with a colon but must still match http links. The
        // same site is also an allowed origin, so the second tap shows that a message scheme wins
        // over it.
        s.View.AddMessageScheme("HTTP:");
        await s.LoadAsync(server.Url("/links.html"));
        Assert.Equal("finished 200 " + server.Url("/links.html"), s.Heard[^1]); // the program's own load is never a message
        var hits = server.Hits("/other.html");

        s.Heard.Clear();
        s.Pointer.Tap(s.LinkPoint("message"));
        s.Pointer.Tap(s.LinkPoint("same site"));
        s.T.Step();
        Assert.Equal(new[] { "message app close/now [why, done],[n, 2]", "message http other.html " }, s.Heard.Select(h => h.Replace("127.0.0.1:" + new Uri(server.BaseUrl).Port + "/", "", StringComparison.Ordinal)));
        // The link became a message, so the allowed page must not have been fetched.
        Assert.Equal(hits, server.Hits("/other.html"));
    }

    /// <summary>
    /// The program is asked in both cases; its answer alone decides whether the view and its
    /// surface are hidden or stay.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task ACloseLinkAsksTheProgramAndHidesTheViewOnlyWhenAllowed(bool answer, bool stillShown)
    {
        using var s = new WebViewScene(WebViewEngineKind.Reader);
        s.CloseAnswer = answer;
        await s.LoadAsync(server.Url("/links.html"));
        s.Heard.Clear();
        s.Pointer.Tap(s.LinkPoint("close"));
        s.T.Step();
        Assert.Equal(new[] { "should close" }, s.Heard);
        Assert.Equal(stillShown, s.View.IsShown);
        Assert.Equal(stillShown, s.View.Surface.ActiveSelf);
    }

    [Fact]
    public async Task DragAndWheelScrollALongPage()
    {
        using var s = new WebViewScene(WebViewEngineKind.Reader);
        await s.LoadAsync(server.Url("/long.html"));
        var content = s.View.Surface.Find("ReaderContent")!.LayoutRect!;
        Assert.Equal(0, content.AnchoredPosition.Y);

        // The pointer moves up by half the view's height, which pulls the content up; a larger Y
        // means further down the page.
        s.Pointer.Drag(s.At(0.5f, 0.8f), s.At(0.5f, 0.3f), 10);
        // The page may go on moving after the release, so these steps let it settle before its
        // place is read.
        s.T.Step(60);
        var dragged = content.AnchoredPosition.Y;
        Assert.True(dragged >= 700, $"moved {dragged}");

        // A positive wheel value turns back towards the top, so Y must drop below where the drag
        // left it.
        s.Pointer.Wheel(s.At(0.5f, 0.5f), new Vector2(0, 2));
        Assert.True(content.AnchoredPosition.Y < dragged);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TheVerticalScrollBarFollowsThePageOnlyWhenSwitchedOn(bool on)
    {
        using var s = new WebViewScene(WebViewEngineKind.Reader);
        s.View.VerticalScrollBar = on;
        await s.LoadAsync(server.Url("/long.html"));
        var top = s.RightEdgeThumb();
        Assert.Equal(on, top != null);

        // A negative wheel value scrolls down. It is sent with the bar off as well, to show that
        // scrolling does not bring the bar back.
        s.Pointer.Wheel(s.At(0.5f, 0.5f), new Vector2(0, -40));
        s.T.Step(30);
        var later = s.RightEdgeThumb();
        Assert.Equal(on, later != null);
        if (on)
        {
            Assert.True(later!.Value.First > top!.Value.Last, $"thumb at {top} then {later}"); // it moved down with the page
        }

        await s.LoadAsync(server.Url("/other.html"));
        Assert.Null(s.RightEdgeThumb()); // a page that fits has none
    }

    [Fact]
    public async Task TheCacheKeepsPagesUntilCleared()
    {
        using var s = new WebViewScene(WebViewEngineKind.Reader);
        var url = server.Url("/other.html");
        // The count may already be above zero from other tests, so the expected values are
        // relative to it: two loads add 1, and the load after ClearCache brings the total to 2.
        var first = server.Hits("/other.html");
        await s.LoadAsync(url);
        await s.LoadAsync(url);
        Assert.Equal(first + 1, server.Hits("/other.html"));
        // A load answered from the cache reports the same finish event as one from the server.
        Assert.Equal("finished 200 " + url, s.Heard[^1]);

        s.View.ClearCache();
        await s.LoadAsync(url);
        Assert.Equal(first + 2, server.Hits("/other.html"));

        // This page is sent with no-store, so both loads reach the server and the count rises by
        // 2.
        var fresh = server.Hits("/nocache.html");
        await s.LoadAsync(server.Url("/nocache.html"));
        await s.LoadAsync(server.Url("/nocache.html"));
        Assert.Equal(fresh + 2, server.Hits("/nocache.html"));
    }

    /// <summary>
    /// Walks through three stages in one view: a file inside the data path with access off, the
    /// same file with access on, and then four addresses that must be refused even though access is
    /// on.
    /// </summary>
    [Fact]
    public async Task FilePagesLoadOnlyFromTheDataPathAndOnlyWithFileAccess()
    {
        var data = Directory.CreateTempSubdirectory("vessa-web-data-");
        var outside = Directory.CreateTempSubdirectory("vessa-web-outside-");
        try
        {
            var inside = Path.Combine(data.FullName, "docs", "page.html");
            Directory.CreateDirectory(Path.GetDirectoryName(inside)!);
            await File.WriteAllTextAsync(inside, "<h1>Packaged</h1>");
            var other = Path.Combine(outside.FullName, "page.html");
            await File.WriteAllTextAsync(other, "<h1>Outside</h1>");
            using var s = new WebViewScene(WebViewEngineKind.Reader, dataPath: data.FullName);
            var insideUrl = new Uri(inside).AbsoluteUri;

            await s.LoadAsync(insideUrl);
            Assert.Equal("error -14", s.Heard[^1]); // file access is off

            s.View.AllowFileAccess = true;
            await s.LoadAsync(insideUrl);
            Assert.Equal("finished 200 " + insideUrl, s.Heard[^1]);
            Assert.Equal("Packaged", s.Blocks()[0].Text);

            // The four cases are a file in another folder, a path that climbs out with "..", a
            // folder whose name merely begins with the data path's, and the packaged file under a
            // foreign host name. The second is built as plain text because Uri would resolve the
            // dots. It leads to the outside folder since both temporary folders have the same
            // parent.
            foreach (var refused in new[]
            {
                new Uri(other).AbsoluteUri,
                "file://" + data.FullName + "/docs/../../" + outside.Name + "/page.html",
                "file://" + data.FullName + "-evil/page.html",
                "file://otherhost" + inside,
            })
            {
                await s.LoadAsync(refused);
                Assert.Equal("error -14", s.Heard[^1]);
                Assert.Empty(s.Blocks()); // the refused file's place shows the error page, not the packaged page before it
                Assert.True(s.View.ShowsErrorPage);
            }
        }
        finally
        {
            // The scene is declared inside the try block, so it is disposed before the folders are
            // deleted here.
            data.Delete(true);
            outside.Delete(true);
        }
    }

    /// <summary>
    /// Compares the raw bytes of two images, so a single changed pixel makes them differ. The
    /// images still belong to the caller; only the bitmaps made here are disposed.
    /// </summary>
    private static bool SamePixels(SkiaSharp.SKImage a, SkiaSharp.SKImage b)
    {
        using var x = SkiaSharp.SKBitmap.FromImage(a);
        using var y = SkiaSharp.SKBitmap.FromImage(b);
        return x.Bytes.AsSpan().SequenceEqual(y.Bytes);
    }
}
