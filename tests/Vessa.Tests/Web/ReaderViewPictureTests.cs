/*
 * Compares a snapshot of the loaded article in the reader view with the golden image
 * web_reader_article, which covers the look of headings, lists and links that text checks cannot
 * see.
 */
using System.Threading.Tasks;
using Vessa.Testing;
using Vessa.Web;
using Xunit;

namespace Vessa.Tests.Web;

public sealed class ReaderViewPictureTests : IClassFixture<PageServer>
{
    private readonly PageServer server;

    public ReaderViewPictureTests(PageServer server)
    {
        this.server = server;
    }

    [Fact]
    public async Task AChinesePageShowsHeadingsParagraphsListsAndLinks()
    {
        using var s = new WebViewScene(WebViewEngineKind.Reader);
        await s.LoadAsync(server.Url("/article.html"));
        GoldenImage.AssertMatches(s.Host.Snapshot(), "web_reader_article");
    }
}
