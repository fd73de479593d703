/*
 * Serves a fixed set of small pages from a loopback server, each made to provoke one behaviour of
 * the web view, such as a slow answer, a refused link, a pop-up or a long scroll. As a class
 * fixture it is started by xUnit before the tests of a class and shared by them, so hit counts add
 * up from test to test and are best compared with a count taken earlier. BaseUrl and ClosedPortUrl
 * have their values only after InitializeAsync. Quarter and Opener lay out tap targets at known
 * heights.
 */
using System;
using System.Linq;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vessa.Testing;
using Xunit;

namespace Vessa.Tests.Web;

/// <summary>The loopback server with the pages the web view tests open; it counts the hits of each path.</summary>
public sealed class PageServer : IAsyncLifetime
{
    /// <summary>
    /// The reader view turns this into eight blocks: two headings, two paragraphs and four list
    /// items. The style and the script are there to prove that neither the CSS nor the script's
    /// output "no" shows up as text, so keep those strings out of the visible text.
    /// </summary>
    public const string Article =
        "<html><head><title>t</title><style>p{color:red}</style><script>document.write('no')</script></head><body>" +
        "<h1>用户协议</h1><p>欢迎使用言影。请您仔细阅读以下条款。</p>" +
        "<h2>一、适用范围</h2><p>本协议适用于<b>全部</b>服务。详见<a href=\"/other.html\">隐私政策</a>和<a href=\"https://elsewhere.example/x\">外部网站</a>。</p>" +
        "<ul><li>第一条 收集的信息</li><li>第二条 使用的方式</li></ul>" +
        "<ol><li>联系我们</li><li>更新说明</li></ol></body></html>";

    private LoopbackHttpServer? server;

    public string BaseUrl { get; private set; } = "";

    /// <summary>A port on 127.0.0.1 that nothing listens on.</summary>
    public string ClosedPortUrl { get; private set; } = "";

    public string Url(string path) => BaseUrl + path;

    /// <summary>
    /// Gives 0 before the server has started.
    /// </summary>
    public int Hits(string path) => server?.Hits(path) ?? 0;

    public async Task InitializeAsync()
    {
        server = await LoopbackHttpServer.StartAsync(app =>
        {
            app.MapGet("/article.html", () => Html(Article));
            app.MapGet("/other.html", () => Html("<h1>Other</h1><p>second page</p>"));
            // The 404 comes with a body of its own, so a test can tell the server's page from the
            // view's error page.
            app.MapGet("/missing.html", () => Results.Content("<h1>Not here</h1>", "text/html; charset=utf-8", null, 404));
            app.MapGet("/slow.html", async (HttpContext ctx) =>
            {
                // The delay outlasts the tests' time limits. When the client gives up,
                // RequestAborted cancels it, and the empty catch lets the handler end quietly
                // instead of failing.
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(20), ctx.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }
                return Html("<p>late</p>");
            });
            // From the top: a link to this site, one to another site, one with the app scheme and
            // one that closes the window. The message link carries two arguments, why=done and
            // n=2.
            app.MapGet("/links.html", () => Html(
                "<body style='margin:0'>" + Quarter(0, "same", "/other.html", "same site") + Quarter(1, "away", "https://elsewhere.example/page", "elsewhere") +
                Quarter(2, "msg", "app://close/now?why=done&amp;n=2", "message") + Quarter(3, "shut", "javascript:window.close()", "close") + "</body>"));
            app.MapGet("/popups.html", (HttpContext ctx) =>
            {
                // localhost and 127.0.0.1 are two origins of the same server.
                var away = $"http://localhost:{ctx.Request.Host.Port}/popped-away.html";
                // The quotes inside the href arguments are deliberate: Quarter puts the value
                // between single quotes, so "/popped.html' target='_blank" closes href and adds a
                // target attribute, which asks for a new window.
                return Html(
                    "<body style='margin:0'>" + Opener(0, "window.open('/popped.html')") + Opener(1, $"window.open('{away}', 'w', 'width=300')") +
                    Quarter(2, "blank", "/popped.html' target='_blank", "same site, new window") + Quarter(3, "blankaway", away + "' target='_blank", "elsewhere, new window") + "</body>");
            });
            app.MapGet("/popped.html", () => Html("<p>popped</p>"));
            app.MapGet("/popped-away.html", () => Html("<p>popped elsewhere</p>"));
            // A fixed element covers the whole page and turns red with the body, so a click
            // anywhere changes every visible pixel.
            app.MapGet("/click.html", () => Html(
                "<body style='margin:0;background:#fff'><div id='b' style='position:fixed;left:0;top:0;width:100%;height:100%' " +
                "onclick=\"document.body.style.background='#f00';this.style.background='#f00'\"></div></body>"));
            app.MapGet("/closer.html", () => Html("<body><script>setTimeout(function(){ window.close(); }, 50);</script><p>bye</p></body>"));
            // Eighty paragraphs make the page taller than the view, so that it can scroll.
            app.MapGet("/long.html", () => Html(string.Concat(Enumerable.Range(1, 80).Select(i => $"<p>第{i}段 很长的文字。</p>"))));
            app.MapGet("/nocache.html", (HttpContext ctx) =>
            {
                // With no-store the page must be fetched again on each load, which the cache test
                // counts.
                ctx.Response.Headers.CacheControl = "no-store";
                return Html("<p>fresh</p>");
            });
        });
        BaseUrl = server.BaseUrl;
        ClosedPortUrl = LoopbackHttpServer.RefusingUrl() + "/page.html";
    }

    public async Task DisposeAsync()
    {
        // The server is null if it never started, and then there is nothing to close.
        if (server != null)
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>A link filling one quarter of the page's height, from the top, so a browser test knows where to tap.</summary>
    private static string Quarter(int index, string id, string href, string text) =>
        $"<p style='margin:0'><a id='{id}' href='{href}' style='position:fixed;left:0;width:100%;top:{index * 25}%;height:25%;display:block'>{text}</a></p>";

    /// <summary>A quarter of the page's height that runs <paramref name="script"/> when clicked.</summary>
    private static string Opener(int index, string script) =>
        $"<div onclick=\"{script}\" style='position:fixed;left:0;width:100%;top:{index * 25}%;height:25%'>open</div>";

    private static IResult Html(string html) => Results.Content(html, "text/html; charset=utf-8");
}
