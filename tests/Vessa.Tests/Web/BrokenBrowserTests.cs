/*
 * Runs the Auto engine against shell scripts that pose as Chromium and fail in different ways.
 * FakeBrowser notes its process id and then runs the given body, WebViewScene points the view at
 * that script with a start limit, and PageServer supplies the page. The first test follows the
 * fallback from the load to the log line and on to a second view; the second closes the host while
 * the start is still waiting. Both end by polling until the recorded process is gone.
 */
using System;
using System.Runtime.Versioning;
using System.Threading.Tasks;
using Vessa.Logging;
using Vessa.Tests.Net;
using Vessa.Web;
using Xunit;

namespace Vessa.Tests.Web;

/// <summary>A "chromium" that is there but cannot start: the pages still show, in the reader view.</summary>
public sealed class BrokenBrowserTests : IClassFixture<PageServer>
{
    private readonly PageServer server;

    public BrokenBrowserTests(PageServer server)
    {
        this.server = server;
    }

    [Theory]
    [InlineData("echo 'chromium: error while loading shared libraries: libnss3.so' >&2; exit 1")] // missing libraries
    [InlineData("echo 'Segmentation fault'; exec sleep 600")] // prints garbage and hangs
    [InlineData("printf 'not json\\000{\\000' >&4; exec sleep 600")] // garbage on the browser's pipe, then hangs
    [UnsupportedOSPlatform("windows")]
    public async Task ABrowserThatCannotStartFallsBackToTheReaderViewWithOneErrorLine(string body)
    {
        using var fake = new FakeBrowser(body);
        // The start limit is one second, so the bodies that sleep for 600 seconds run into it,
        // while the one that exits ends by itself.
        using var s = new WebViewScene(WebViewEngineKind.Auto, browserPath: fake.Path, browserStart: TimeSpan.FromSeconds(1));
        var url = server.Url("/article.html");

        s.View.ClearCache();
        await s.LoadAsync(url);

        Assert.Equal("finished 200 " + url, s.Heard[^1]);
        Assert.DoesNotContain(s.Heard, h => h.StartsWith("error", StringComparison.Ordinal));
        Assert.Equal("reader", s.View.EngineName);
        Assert.Equal("用户协议", s.Blocks()[0].Text);
        var error = Assert.Single(s.T.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Error, error.Level);
        // The comparison stops at the bracket, so one check holds for all three kinds of failure.
        Assert.StartsWith($"Web view: Chromium at {fake.Path} did not start (", error.Message, StringComparison.Ordinal);

        // A view made later goes straight to the reader view, with nothing more said.
        var second = new Vessa.Core.Node("Second", s.Host);
        second.SetParent(s.Canvas.Node);
        second.AddComponent<Vessa.UI.Layout.LayoutRect>();
        var other = second.AddComponent<WebView>();
        other.Load(url);
        Assert.Equal("reader", other.EngineName);
        await Stepping.UntilAsync(s.T, () => !other.IsLoading);
        Assert.Single(s.T.Lines, l => l.Level >= LogLevel.Warning);

        // The fake browser's process does not outlive the failed start.
        var pid = await fake.PidAsync();
        await Stepping.WaitAsync(() => !FakeBrowser.Running(pid));
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public async Task AHostClosedWhileTheBrowserHangsInItsStartEndsIt()
    {
        using var fake = new FakeBrowser("exec sleep 600");
        // With a limit of five minutes the start cannot time out during the test, so the process
        // has to end through Dispose. There is no using here because that call is the step under
        // test.
        var s = new WebViewScene(WebViewEngineKind.Auto, browserPath: fake.Path, browserStart: TimeSpan.FromMinutes(5));
        s.View.Load(server.Url("/article.html"));
        var pid = await fake.PidAsync();
        Assert.True(FakeBrowser.Running(pid));

        s.Dispose();

        await Stepping.WaitAsync(() => !FakeBrowser.Running(pid));
    }
}
