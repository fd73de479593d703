/*
 * Measures the content rate limit by timing real downloads of a 200 KB bundle against a running
 * server. StartWithBundleAsync starts a server at a given rate and puts the bundle into its
 * content root; the tests then fetch it whole, in parallel or in part, and check both the elapsed
 * time and the exact bytes. Times are only checked from below, since a slow machine can lengthen a
 * download but not shorten it. The remaining tests show which answers escape the limit and which
 * rates the host refuses at start.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Threading;
using System.Threading.Tasks;
using Xunit;
using Zandrik.DevServer.Tests.Support;

namespace Zandrik.DevServer.Tests;

/// <summary>The content rate slows the content root's files, and only those, against a real server.</summary>
public sealed class ContentRateTests
{
    /// <summary>
    /// Serves both as the request path and, without its leading slash, as the file's place under
    /// the content root.
    /// </summary>
    private const string BundlePath = "/web/resources/zandrikForVessa/Android/words.bundle";

    /// <summary>
    /// 204,800 bytes in a pattern that runs through 256 different values before it repeats (31 is
    /// odd), so a lost, doubled or swapped piece is likely to show in the comparison.
    /// </summary>
    private static readonly byte[] Bundle = Enumerable.Range(0, 200 * 1024).Select(i => (byte)(i * 31)).ToArray();

    [Fact]
    public async Task A_content_file_comes_whole_at_no_more_than_the_rate()
    {
        await using var server = await StartWithBundleAsync(rate: 100);

        var clock = Stopwatch.StartNew();
        var body = await server.Client.GetByteArrayAsync(BundlePath);

        // 200 KB at 100 KB/s is about two seconds; a loaded machine may only make it slower.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(1.5), $"took {clock.Elapsed.TotalSeconds:0.00} s");
        Assert.Equal(Bundle, body);
    }

    [Fact]
    public async Task Parallel_downloads_share_the_rate()
    {
        await using var server = await StartWithBundleAsync(rate: 200);

        var clock = Stopwatch.StartNew();
        // Both requests are under way before either is awaited. With a separate limit for each,
        // both would end after about one second and miss the 1.5 second floor.
        var bodies = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => server.Client.GetByteArrayAsync(BundlePath)));

        // Two 200 KB bodies at 200 KB/s in all: about two seconds, not one.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(1.5), $"took {clock.Elapsed.TotalSeconds:0.00} s");
        Assert.All(bodies, b => Assert.Equal(Bundle, b));
    }

    [Fact]
    public async Task A_range_request_is_slowed_to_its_own_length_and_stays_exact()
    {
        await using var server = await StartWithBundleAsync(rate: 50);

        var request = new HttpRequestMessage(HttpMethod.Get, BundlePath);
        // An open-ended range from byte 204,800 - 25,600 = 179,200 to the end, so the answer must
        // hold the last 25 KB.
        request.Headers.Range = new RangeHeaderValue(Bundle.Length - 25 * 1024, null);
        var clock = Stopwatch.StartNew();
        using var response = await server.Client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(Bundle.AsSpan(Bundle.Length - 25 * 1024).ToArray(), body);
        // 25 KB at 50 KB/s is about half a second; the floor of 0.3 leaves room for data let
        // through early. The whole bundle would need about four.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.3), $"took {clock.Elapsed.TotalSeconds:0.00} s");
    }

    [Fact]
    public async Task The_server_info_answer_and_the_privacy_text_are_not_slowed()
    {
        // At 1 KB/s the 120 KB privacy text would take two minutes; what the start needs comes at full speed.
        await using var server = await StartWithBundleAsync(rate: 1);
        // The character takes three bytes in UTF-8, so 40,000 of them make the 120 KB.
        await File.WriteAllTextAsync(Path.Combine(server.ContentRoot, "yinsi.txt"), new string('隐', 40000));
        // A throttled answer would run into this limit, and the cancelled request then fails the
        // test instead of holding it up for minutes.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));

        using var info = await server.PostServerInfoAsync();
        var privacy = await server.Client.GetStringAsync(DevServerHost.PrivacyTextPath, limit.Token);
        using var missing = await server.Client.GetAsync("/web/resources/zandrikForVessa/Android/none.bundle", limit.Token);

        Assert.Equal(HttpStatusCode.OK, info.StatusCode);
        // Counts decoded characters, not bytes, so it stays 40,000.
        Assert.Equal(40000, privacy.Length);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public async Task A_rate_not_above_zero_is_refused(int rate)
    {
        await using var host = new DevServerHost();

        // The host is started directly because the start itself must throw; the rate is checked
        // there and not at the first download.
        await Assert.ThrowsAsync<ArgumentException>(() => host.StartAsync(RunningServer.Defaults with { ContentRateKilobytesPerSecond = rate, LogProvider = new LogCapture() }));
    }

    private static async Task<RunningServer> StartWithBundleAsync(int rate)
    {
        var server = await RunningServer.StartAsync(RunningServer.Defaults with { ContentRateKilobytesPerSecond = rate });
        // The leading slash has to go: Path.Combine drops the content root when its second part is
        // rooted.
        var file = Path.Combine(server.ContentRoot, BundlePath.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Written after the start, because the content root is taken from the running server; the
        // server must therefore find files added while it runs.
        await File.WriteAllBytesAsync(file, Bundle);
        return server;
    }
}
