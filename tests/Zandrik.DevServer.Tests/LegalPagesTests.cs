/*
 * Fetches the legal pages, their stylesheet and its font from a running server, as a browser
 * would. Pages lists the paths and titles and feeds two theories: one checks each page's headers
 * and markup, the other follows its links. The last test goes from the stylesheet to the font file
 * named in it. The HTML and CSS are searched with the generated regular expressions at the end of
 * the class, so the tests depend on how the markup is written as well as on its meaning.
 */
using System;
using System.Linq;
using System.Net;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Xunit;
using Zandrik.DevServer.Tests.Support;

namespace Zandrik.DevServer.Tests;

public sealed partial class LegalPagesTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test. xUnit creates a new instance for
    /// each test case, so the server is not shared between cases.
    /// </summary>
    private RunningServer? server;

    private RunningServer Server => server!;

    /// <summary>
    /// Adding a row brings a page into both theories; the title must match the page's title element
    /// exactly.
    /// </summary>
    public static TheoryData<string, string> Pages => new()
    {
        { "/ruvo/html/xinwenzixun/mobileyinsi.html", "言影·隐私政策" },
        { "/ruvo/html/xinwenzixun/mobilexieyi.html", "言影·用户使用许可及服务协议" },
        { "/ruvo/html/xinwenzixun/mobilechildyinsi.html", "岚驿·儿童隐私保护指引" },
        { "/ruvo/html/xinwenzixun/collectlist.html", "岚驿·个人信息收集清单" },
        { "/ruvo/html/xinwenzixun/thirdservice.html", "岚驿·第三方服务共享清单" },
        { "/ruvo/html/xinwenzixun/jiazhang1.htm", "岚驿·未成年人家长监护体系" },
    };

    public async Task InitializeAsync() => server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task Each_page_is_utf8_html_for_a_phone_with_its_title_headings_and_the_stylesheet(string path, string title)
    {
        using var response = await Server.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Compared as the whole header value, so a missing charset fails as well as a wrong media
        // type.
        Assert.Equal("text/html; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        var html = await response.Content.ReadAsStringAsync();
        Assert.Equal(title, Title().Match(html).Groups[1].Value);
        Assert.Contains("<meta charset=\"utf-8\">", html, StringComparison.Ordinal);
        Assert.Contains("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">", html, StringComparison.Ordinal);
        Assert.Contains("<link rel=\"stylesheet\" href=\"/ruvo/css/legal.css\">", html, StringComparison.Ordinal);
        Assert.Contains("<h1>", html, StringComparison.Ordinal);
        Assert.True(Regex.Count(html, "<h2>") >= 3, "sections");
        Assert.Matches("<(ul|ol)>", html);
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task Every_link_between_the_pages_leads_to_a_page(string path, string title)
    {
        var html = await Server.Client.GetStringAsync(path);

        // Mail links cannot be fetched and are left out; a repeated link is requested once.
        var targets = Link().Matches(html).Select(m => m.Groups[1].Value).Where(h => !h.StartsWith("mailto:", StringComparison.Ordinal)).Distinct().ToList();

        // Six documents, each linking the other five. The minimum also keeps the loop below from
        // passing on an empty list.
        Assert.True(targets.Count >= 5, $"{title} links the other documents");
        foreach (var target in targets)
        {
            // Resolved against the page's own address, as a browser does: on
            // /ruvo/html/xinwenzixun/collectlist.html the link thirdservice.html becomes
            // /ruvo/html/xinwenzixun/thirdservice.html.
            using var linked = await Server.Client.GetAsync(new Uri(new Uri(Server.Addresses.BaseUrl + path), target));
            Assert.Equal(HttpStatusCode.OK, linked.StatusCode);
        }
    }

    [Fact]
    public async Task The_stylesheet_loads_the_shipped_font_from_this_server()
    {
        var css = await Server.Client.GetStringAsync("/ruvo/css/legal.css");
        var face = FontFace().Match(css);
        Assert.True(face.Success, "@font-face with a url");
        Assert.Contains($"font-family: \"{face.Groups[1].Value}\"", css[(face.Index + face.Length)..], StringComparison.Ordinal);
        // Accepts 16, 17 or 18 pixels.
        Assert.Matches(@"font-size: 1[678]px", css);

        // The captured address starts with /fonts/ and names no host, so the client asks the same
        // server for it.
        using var font = await Server.Client.GetAsync(face.Groups[2].Value);
        Assert.Equal(HttpStatusCode.OK, font.StatusCode);
        Assert.Equal("font/otf", font.Content.Headers.ContentType?.MediaType);
        var bytes = await font.Content.ReadAsByteArrayAsync();
        // OpenType fonts with CFF outlines begin with these four bytes; an error page or a
        // TrueType file would not.
        Assert.Equal("OTTO"u8.ToArray(), bytes[..4]);
        Assert.True(bytes.Length > 1_000_000, "the full CJK font");
    }

    [GeneratedRegex("<title>([^<]*)</title>")]
    private static partial Regex Title();

    /// <summary>
    /// Finds a link only when href is the first attribute of the tag.
    /// </summary>
    [GeneratedRegex("<a href=\"([^\"]+)\"")]
    private static partial Regex Link();

    /// <summary>
    /// Group 1 is the family name and group 2 the font's path. The family must come before src, and
    /// the url must be quoted and start with /fonts/, or there is no match.
    /// </summary>
    [GeneratedRegex("@font-face\\s*\\{[^}]*font-family:\\s*\"([^\"]+)\"[^}]*src:\\s*url\\(\"(/fonts/[^\"]+)\"\\)")]
    private static partial Regex FontFace();
}
