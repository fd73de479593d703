/*
 * Checks how BrowserFinder.Find picks a browser from a configured name or path and a PATH string,
 * and what a view does when a forced browser is missing. The theory builds a temporary folder to
 * search for each case; the fact goes through a TestHost to the engine name and the log.
 */
using System.IO;
using Vessa.Web;
using Xunit;

namespace Vessa.Tests.Web;

public sealed class BrowserFinderTests
{
    [Theory]
    [InlineData(null, new[] { "google-chrome", "chromium-browser" }, "chromium-browser")] // known names in their order
    [InlineData(null, new string[0], null)]
    [InlineData("my-chrome", new[] { "my-chrome", "chromium" }, "my-chrome")] // a bare name is looked up on PATH
    [InlineData("/nowhere/chromium", new[] { "chromium" }, null)] // a missing configured path is not replaced by a guess
    public void TheConfiguredBrowserWinsOverKnownNamesOnPath(string? configured, string[] installed, string? expected)
    {
        var dir = Directory.CreateTempSubdirectory("vessa-path-");
        try
        {
            foreach (var name in installed)
            {
                // The files are empty, since the expected results need no more than their names to
                // exist.
                File.WriteAllText(Path.Combine(dir.FullName, name), "");
            }
            // The first PATH entry does not exist, so the search has to go on to the second.
            var found = BrowserFinder.Find(configured, "/nowhere:" + dir.FullName);
            Assert.Equal(expected == null ? null : Path.Combine(dir.FullName, expected), found);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void AForcedBrowserThatIsMissingFallsBackToTheReaderWithAWarning()
    {
        using var t = new Vessa.Testing.TestHost(webView: new WebViewSettings { Engine = WebViewEngineKind.Browser, BrowserPath = "/nowhere/chromium" });
        var node = t.Node("View");
        var view = node.AddComponent<WebView>();
        // No page is loaded, so the fallback and its warning have to come without one.
        view.ClearCache();
        Assert.Equal("reader", view.EngineName);
        Assert.Contains(t.Lines, l => l.Level == Vessa.Logging.LogLevel.Warning && l.Message.Contains("/nowhere/chromium", System.StringComparison.Ordinal));
    }
}
