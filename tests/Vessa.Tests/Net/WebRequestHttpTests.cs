/*
 * Runs WebRequest against a real loopback HTTP server and checks the result, code, error, text and
 * bytes it reports. Nearly every test has the same shape: create a headless host, build a request,
 * send it, then let Stepping run frames until the operation is done and only then read the
 * request. Ids made from new GUIDs keep requests apart on the server that the class shares.
 * Failures of any kind, from a malformed address to a timeout, are expected as a result on the
 * request and not as an exception.
 */
using System;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using Microsoft.Extensions.Time.Testing;
using Vessa.Logging;
using Vessa.Net;
using Vessa.Testing;
using Xunit;

namespace Vessa.Tests.Net;

public sealed class WebRequestHttpTests : IClassFixture<LocalHttpServer>
{
    /// <summary>
    /// The last part, text/html, is not a name=value parameter, so code that parses and rebuilds
    /// the header could reject or change it. The tests expect it to arrive character for character.
    /// </summary>
    private const string FormContentType = "application/x-www-form-urlencoded;charset=UTF-8;text/html";

    private readonly LocalHttpServer server;

    public WebRequestHttpTests(LocalHttpServer server) => this.server = server;

    /// <summary>
    /// Includes values that are no valid media type, since the header must be passed on as given,
    /// spacing and doubled semicolons included.
    /// </summary>
    public static TheoryData<string> ContentTypes => new()
    {
        FormContentType,
        "text/plain;charset=UTF-8",
        "application/json",
        "x-odd/thing ; a=\"b c\";;flag",
        "not a media type at all",
    };

    /// <summary>
    /// The redirect row expects the code and text of /text, so redirects are followed. Error codes
    /// still deliver their body, and an unknown route gives a 404 with an empty one.
    /// </summary>
    public static TheoryData<string, WebRequestResult, long, string> Answers => new()
    {
        { "/text", WebRequestResult.Success, 200, "hello 你好" },
        { "/redirect", WebRequestResult.Success, 200, "hello 你好" },
        { "/empty", WebRequestResult.Success, 200, "" },
        { "/status/204", WebRequestResult.Success, 204, "" },
        { "/status/404", WebRequestResult.ProtocolError, 404, "status 404" },
        { "/status/500", WebRequestResult.ProtocolError, 500, "status 500" },
        { "/missing-route", WebRequestResult.ProtocolError, 404, "" },
    };

    /// <summary>
    /// Pairs of body bytes in hex and expected text. EFBBBF is the UTF-8 mark and is dropped,
    /// leaving "A". FFFE means little-endian UTF-16, so 4100 6000 reads as U+0041 U+0060, and FEFF
    /// the same in big-endian order. In C328, C3 opens a two-byte sequence that 28 cannot continue,
    /// so it becomes U+FFFD and 28 stays "(".
    /// </summary>
    public static TheoryData<string, string> Bodies => new()
    {
        { "", "" },
        { "41", "A" },
        { "E4BDA0E5A5BD", "你好" },
        { "EFBBBF41", "A" },
        { "FFFE41006000", "A`" },
        { "FEFF00410060", "A`" },
        { "C328", "\uFFFD(" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task GetReportsResultCodeAndBody(string path, WebRequestResult result, long code, string text)
    {
        using var t = Stepping.CreateHost();
        using var request = WebRequest.Get(server.Url(path));
        await Stepping.UntilDoneAsync(t, request.Send(t.Host));

        Assert.Equal(result, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(text, request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(text), request.Data);
        if (result == WebRequestResult.Success)
        {
            Assert.Equal("", request.Error);
        }
        else
        {
            // The space after the code ends the number; the reason phrase behind it is left open.
            Assert.StartsWith($"HTTP/1.1 {code} ", request.Error);
        }
    }

    [Theory]
    [MemberData(nameof(ContentTypes))]
    public async Task PostSendsTheBodyIntactWithTheContentTypeExactlyAsGiven(string contentType)
    {
        using var t = Stepping.CreateHost();
        // Covers all 256 byte values, followed by multi-byte text and a line break. Many of these
        // bytes are not valid UTF-8, so a body that passed through a string on the way would come
        // out changed.
        var body = Enumerable.Range(0, 256).Select(i => (byte)i).Concat(Encoding.UTF8.GetBytes("<a>你好</a>\r\n")).ToArray();
        var id = Guid.NewGuid().ToString("N");
        using var request = WebRequest.Post(server.Url("/echo/" + id), body, contentType);
        await Stepping.UntilDoneAsync(t, request.Send(t.Host));

        Assert.Equal(WebRequestResult.Success, request.Result);
        var seen = server.Seen(id)!;
        Assert.Equal("POST", seen.Method);
        Assert.Equal(contentType, seen.ContentType);
        // The server's record proves the upload and the echoed Data the download, so a failure
        // shows which direction altered the bytes.
        Assert.Equal(body, seen.Body);
        Assert.Equal(body, request.Data);
    }

    [Fact]
    public async Task PostWithoutBodySendsNothingButKeepsTheContentType()
    {
        using var t = Stepping.CreateHost();
        var id = Guid.NewGuid().ToString("N");
        using var request = WebRequest.Post(server.Url("/echo/" + id), null, FormContentType);
        await Stepping.UntilDoneAsync(t, request.Send(t.Host));

        var seen = server.Seen(id)!;
        Assert.Equal(FormContentType, seen.ContentType);
        Assert.Empty(seen.Body);
        // A null body is announced as a length of zero, not left without a length.
        Assert.Equal(0, seen.ContentLength);
        Assert.Equal(WebRequestResult.Success, request.Result);
    }

    [Fact]
    public async Task GetCarriesAContentTypeSetAsAHeader()
    {
        using var t = Stepping.CreateHost();
        var id = Guid.NewGuid().ToString("N");
        using var request = WebRequest.Get(server.Url("/echo/" + id));
        // Get takes no content type argument, so the header is the way to set one, and it has to
        // survive although the request has no body.
        request.SetRequestHeader("Content-Type", "text/plain;charset=UTF-8");
        await Stepping.UntilDoneAsync(t, request.Send(t.Host));

        var seen = server.Seen(id)!;
        Assert.Equal("GET", seen.Method);
        Assert.Equal("text/plain;charset=UTF-8", seen.ContentType);
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task TextIsUtf8UnlessAByteOrderMarkSaysOtherwise(string hex, string text)
    {
        using var t = Stepping.CreateHost();
        using var request = WebRequest.Get(server.Url("/raw?hex=" + hex));
        await Stepping.UntilDoneAsync(t, request.Send(t.Host));

        Assert.Equal(WebRequestResult.Success, request.Result);
        // Data keeps the raw bytes including any byte order mark; only Text drops it.
        Assert.Equal(Convert.FromHexString(hex), request.Data);
        Assert.Equal(text, request.Text);
    }

    [Fact]
    public async Task RefusedConnectionIsAConnectionErrorWithNoCode()
    {
        using var t = Stepping.CreateHost();
        using var request = WebRequest.Get(LoopbackHttpServer.RefusingUrl() + "/text");
        await Stepping.UntilDoneAsync(t, request.Send(t.Host));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.StartsWith("Cannot connect to destination host", request.Error);
        Assert.Empty(request.Data);
    }

    [Fact]
    public async Task AConnectionResetMidBodyIsAConnectionError()
    {
        using var t = Stepping.CreateHost();
        using var request = WebRequest.Get(server.Url("/reset"));
        await Stepping.UntilDoneAsync(t, request.Send(t.Host));

        // The server had already sent its headers and ten of 1000 bytes. The break still counts as
        // a connection error, and the partial body is discarded rather than handed out.
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Cannot connect to destination host", request.Error);
        Assert.Empty(request.Data);
        // The failure is reported through the request alone and must not also appear as an error
        // line in the host's log.
        Assert.DoesNotContain(t.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The three routes stall at different points: before any headers, after ten bytes, and never
    /// quite, with a byte about every 50 ms. With a limit of 200 ms, /drip fails only if the
    /// timeout covers the whole transfer and does not restart with each byte.
    /// </summary>
    [Theory]
    [InlineData("/slow/")]
    [InlineData("/stall/")]
    [InlineData("/drip/")]
    public async Task AServerSlowerThanTheTimeoutEndsAsRequestTimeout(string path)
    {
        using var t = Stepping.CreateHost();
        var id = Guid.NewGuid().ToString("N");
        using var request = WebRequest.Get(server.Url(path + id));
        request.Timeout = TimeSpan.FromMilliseconds(200);
        await Stepping.UntilDoneAsync(t, request.Send(t.Host));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        // /stall and /drip had already sent a status of 200, yet a timeout reports no code and no
        // partial body.
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(request.Data);
        // Timing out must also drop the connection, which the server notices as an abort;
        // otherwise the transfer would go on in the background.
        await Stepping.WithinLimitAsync(server.AbortedAsync(id));
    }

    [Fact]
    public async Task TheTimeoutRunsOnTheHostsTimeProvider()
    {
        // This clock moves only when Advance is called, so real waiting cannot trigger the
        // timeout.
        var time = new FakeTimeProvider();
        using var t = new TestHost(timeProvider: time);
        var id = Guid.NewGuid().ToString("N");
        using var request = WebRequest.Get(server.Url("/slow/" + id));
        var operation = request.Send(t.Host);
        // Makes sure the request is under way before the clock is touched.
        await Stepping.WithinLimitAsync(server.ArrivedAsync(id));
        // Real time passes and a frame runs, giving a timeout wrongly tied to the system clock a
        // chance to show. The operation must still be pending.
        await Task.Delay(300);
        t.Step();
        Assert.False(operation.IsDone);

        // The request sets no timeout of its own, so moving the clock by exactly the host's
        // default is enough to end it.
        time.Advance(t.Host.Options.WebRequestTimeout);
        await Stepping.UntilDoneAsync(t, operation);

        Assert.Equal("Request timeout", request.Error);
    }

    /// <summary>
    /// The cap is inclusive: 1000 bytes pass and 1001 do not. The chunked route announces no
    /// length, so there the excess shows only while reading. An error status outranks the cap, so
    /// the 500 stays a ProtocolError, though its body is dropped as well.
    /// </summary>
    [Theory]
    [InlineData("/bytes/1000", WebRequestResult.Success, 200)]
    [InlineData("/chunked/1000", WebRequestResult.Success, 200)]
    [InlineData("/bytes/1001", WebRequestResult.DataProcessingError, 200)]
    [InlineData("/chunked/1001", WebRequestResult.DataProcessingError, 200)]
    [InlineData("/big-error/1001", WebRequestResult.ProtocolError, 500)]
    public async Task BodiesOverTheCapAreNotKept(string path, WebRequestResult result, long code)
    {
        using var t = Stepping.CreateHost();
        using var request = WebRequest.Get(server.Url(path));
        request.MaxBodyBytes = 1000;
        await Stepping.UntilDoneAsync(t, request.Send(t.Host));

        Assert.Equal(result, request.Result);
        Assert.Equal(code, request.ResponseCode);
        if (result == WebRequestResult.Success)
        {
            Assert.Equal(1000, request.Data.Length);
        }
        else
        {
            Assert.Empty(request.Data);
            Assert.NotEqual("", request.Error);
        }
    }

    [Fact]
    public async Task TheHostCapAppliesWhenTheRequestSetsNone()
    {
        using var t = Stepping.CreateHost();
        // One byte over the host's default, sent without an announced length, while MaxBodyBytes
        // is left unset.
        using var request = WebRequest.Get(server.Url("/chunked/" + (t.Host.Options.WebRequestMaxBodyBytes + 1)));
        await Stepping.UntilDoneAsync(t, request.Send(t.Host));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
    }

    /// <summary>
    /// Covers an empty address, plain words, a missing scheme, a scheme other than HTTP and a
    /// missing host. Sending must not throw for any of them.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("127.0.0.1/text")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("http://")]
    public async Task BadAddressesEndAsConnectionErrorsNotExceptions(string url)
    {
        using var t = Stepping.CreateHost();
        using var request = WebRequest.Get(url);
        await Stepping.UntilDoneAsync(t, request.Send(t.Host));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // The error quotes the address as given, so a caller can tell which one was bad.
        Assert.Contains(url, request.Error, StringComparison.Ordinal);
    }
}
