/*
 * Checks how the dev server hands out files over HTTP: byte ranges, content types, the bounds of
 * the content root, and the privacy text. Tests start a RunningServer, put files into its
 * temporary content root while it runs, and fetch them by the matching URL path. Requests go
 * through HttpClient, except where the path must reach the server untouched; RawGetAsync writes
 * those to a socket itself.
 */
using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;
using Xunit;
using Zandrik.DevServer.Scenarios;
using Zandrik.DevServer.Tests.Support;

namespace Zandrik.DevServer.Tests;

public sealed class StaticContentTests
{
    /// <summary>
    /// The cast keeps the low eight bits, so values wrap: index 37 gives 259, stored as 3. The
    /// pattern repeats only every 256 bytes, so a slice taken a few bytes off does not match.
    /// </summary>
    private static readonly byte[] Bundle = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// Both ends of a range are inclusive, so 0-99 is 100 bytes. With no end it runs to the last
    /// byte; with no start, "-10" means the last ten, from 990. An end past the file is cut to 999,
    /// so 500-5000 gives 500 bytes.
    /// </summary>
    [Theory]
    [InlineData(0L, 99L, 0, 100)]
    [InlineData(900L, null, 900, 100)]
    [InlineData(null, 10L, 990, 10)]
    [InlineData(500L, 5000L, 500, 500)]
    public async Task Content_files_answer_range_requests(long? from, long? to, int offset, int length)
    {
        await using var server = await RunningServer.StartAsync();
        // Folders below the content root mirror the URL path.
        var folder = Path.Combine(server.ContentRoot, "web", "resources", "zandrikForVessa", "Android");
        Directory.CreateDirectory(folder);
        await File.WriteAllBytesAsync(Path.Combine(folder, "ui_assets.bundle"), Bundle);

        var request = new HttpRequestMessage(HttpMethod.Get, "/web/resources/zandrikForVessa/Android/ui_assets.bundle");
        request.Headers.Range = new RangeHeaderValue(from, to);
        using var response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(Bundle.AsSpan(offset, length).ToArray(), await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(offset, response.Content.Headers.ContentRange!.From);
        // The length in Content-Range is that of the whole file, 1000, not of the part sent.
        Assert.Equal(Bundle.Length, response.Content.Headers.ContentRange.Length);
        Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// The last extension decides the type: "catalog_1.release.json" is served as JSON, and ".sig"
    /// falls to the general binary type. Bytes are compared too, so a change of encoding or line
    /// ends would show.
    /// </summary>
    [Theory]
    [InlineData("catalog_1.json", "application/json; charset=utf-8")]
    [InlineData("catalog_1.hash", "text/plain; charset=utf-8")]
    [InlineData("catalog_1.sig", "application/octet-stream")]
    [InlineData("catalog_1.release.json", "application/json; charset=utf-8")]
    public async Task A_catalogs_files_are_served_as_they_lie_with_their_types(string file, string type)
    {
        await using var server = await RunningServer.StartAsync();
        var folder = Path.Combine(server.ContentRoot, "web", "resources", "zandrikForVessa", "Android");
        Directory.CreateDirectory(folder);
        var bytes = Encoding.UTF8.GetBytes("{\"sequence\":2}\nMEQCIA==");
        await File.WriteAllBytesAsync(Path.Combine(folder, file), bytes);

        using var response = await server.Client.GetAsync("/web/resources/zandrikForVessa/Android/" + file);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.ToString());
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_range_past_the_end_gets_416_and_a_whole_file_says_it_takes_ranges()
    {
        await using var server = await RunningServer.StartAsync();
        await File.WriteAllBytesAsync(Path.Combine(server.ContentRoot, "catalog.hash"), Bundle);

        var request = new HttpRequestMessage(HttpMethod.Get, "/catalog.hash");
        // The file has 1000 bytes, so a range from 5000 has nothing to give, unlike one that only
        // ends too late.
        request.Headers.Range = new RangeHeaderValue(5000, null);
        using var beyond = await server.Client.SendAsync(request);
        using var whole = await server.Client.GetAsync("/catalog.hash");

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, beyond.StatusCode);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Contains("bytes", whole.Headers.AcceptRanges);
        Assert.Equal(Bundle.Length, (await whole.Content.ReadAsByteArrayAsync()).Length);
    }

    /// <summary>
    /// Covers plain dots, dots and slashes in percent form, and a dot file inside the root, which
    /// must be refused as well.
    /// </summary>
    [Theory]
    [InlineData("/../outside.txt")]
    [InlineData("/%2e%2e/outside.txt")]
    [InlineData("/sub/..%2f..%2foutside.txt")]
    [InlineData("/.hidden")]
    public async Task Paths_never_leave_the_content_root(string path)
    {
        await using var server = await RunningServer.StartAsync();
        // The content root sits directly in the temp folder, so its parent is where one step up
        // would lead. The file really exists, which means a 404 comes from the refusal and not
        // from a missing target.
        var outside = Path.Combine(Path.GetDirectoryName(server.ContentRoot)!, "outside.txt");
        await File.WriteAllTextAsync(outside, "secret");
        await File.WriteAllTextAsync(Path.Combine(server.ContentRoot, ".hidden"), "secret");
        Directory.CreateDirectory(Path.Combine(server.ContentRoot, "sub"));
        try
        {
            // Raw bytes on the wire: HttpClient would tidy the dots away before sending.
            var (status, body) = await RawGetAsync(server.Addresses.BaseUrl, path);

            Assert.Equal(404, status);
            Assert.DoesNotContain("secret", body, StringComparison.Ordinal);
        }
        finally
        {
            // This file lies beside the content root, so disposing the server does not remove it.
            File.Delete(outside);
        }
    }

    [Fact]
    public async Task The_privacy_summary_is_utf8_text_of_the_summary_shape()
    {
        // Without a content root of its own the server keeps the default options, so the text
        // comes from the server and not from a test file.
        await using var server = await RunningServer.StartAsync(RunningServer.Defaults, ownContentRoot: false);

        using var response = await server.Client.GetAsync(DevServerHost.PrivacyTextPath);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        var bytes = await response.Content.ReadAsByteArrayAsync();
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble), "no byte-order mark");
        var lines = Encoding.UTF8.GetString(bytes).Split('\n');
        // One opening line and three numbered ones; a line feed at the very end would make a
        // fifth, empty entry.
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("感谢您选择岚驿的游戏！", lines[0], StringComparison.Ordinal);
        var named = new[] { "《用户使用许可及服务协议》", "《隐私政策》", "《儿童隐私保护指引》", "《个人信息收集清单》", "《第三方服务共享清单》" };
        var positions = named.Select(n => lines[0].IndexOf(n, StringComparison.Ordinal)).ToList();
        Assert.All(positions, p => Assert.True(p >= 0));
        // IndexOf gives -1 for a missing title, which the check above rules out. Equal to its
        // sorted copy, the list shows that the titles appear in this order.
        Assert.Equal(positions.Order(), positions);
        Assert.EndsWith("请您特别关注以下条款：", lines[0], StringComparison.Ordinal);
        Assert.Equal(["1、", "2、", "3、"], lines[1..].Select(l => l[..2]));
        // Splitting on the line feed alone would leave a carriage return at the end of each line.
        Assert.DoesNotContain('\r', string.Concat(lines));
    }

    [Fact]
    public async Task The_privacy_summary_can_be_switched_off_and_a_content_folder_brings_its_own()
    {
        await using var server = await RunningServer.StartAsync();
        // Written after the server started, so the folder's file has to be picked up on request.
        await File.WriteAllTextAsync(Path.Combine(server.ContentRoot, "yinsi.txt"), "自己的摘要\n1、一\n2、二\n3、三");

        var own = await server.Client.GetStringAsync(DevServerHost.PrivacyTextPath);
        // The scenario is swapped on the running server, so the first fetch must come before it.
        // The file is still in the folder, and the switch must win over it.
        server.Host.SetScenario(new Scenario { PrivacyTextMissing = true });
        using var missing = await server.Client.GetAsync(DevServerHost.PrivacyTextPath);

        Assert.Equal("自己的摘要\n1、一\n2、二\n3、三", own);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task A_missing_content_folder_is_logged_and_the_rest_still_served()
    {
        // The random name is never created, so the folder is certain to be absent.
        var gone = Path.Combine(Path.GetTempPath(), "no-content-" + Guid.NewGuid().ToString("N"));
        await using var server = await RunningServer.StartAsync(RunningServer.Defaults with { ContentRoot = gone }, ownContentRoot: false);

        using var page = await server.Client.GetAsync("/ruvo/html/xinwenzixun/mobileyinsi.html");

        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains(server.Log.Lines, l => l.Contains(gone, StringComparison.Ordinal) && l.Contains("does not exist", StringComparison.Ordinal));
    }

    private static async Task<(int Status, string Body)> RawGetAsync(string baseUrl, string path)
    {
        var uri = new Uri(baseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        var stream = client.GetStream();
        // "Connection: close" makes the server end the stream after its answer; without it the
        // read to the end would wait on an open connection.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var answer = await reader.ReadToEndAsync();
        // The status is the second word of the first line: "HTTP/1.1 404 Not Found" gives 404. The
        // text returned as Body is the whole answer, headers included.
        return (int.Parse(answer.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), answer);
    }
}
