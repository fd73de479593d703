/*
 * Drives a dev server over real HTTP and checks its server-info endpoint: the scripted answers,
 * the refusals, and what gets logged when a client vanishes. Each test starts its own
 * RunningServer, usually with a list of ScenarioAnswer values that the server works through in
 * order, so no state passes between tests. Most tests post the launcher's body and compare status,
 * content type and body, with RootChildren standing in for the launcher's XML reader. Log lines
 * are written on the server's side of the connection, so tests wait for a line before they rely on
 * it.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using System.Xml;
using Microsoft.Extensions.Logging;
using Xunit;
using Zandrik.DevServer.Scenarios;
using Zandrik.DevServer.Tests.Support;

namespace Zandrik.DevServer.Tests.ServerInfo;

public sealed class ServerInfoEndpointTests
{
    /// <summary>
    /// Rows are built before any server runs, so addresses can only be placeholders here. Elements
    /// a row leaves out are not checked: "moved" says nothing of requestUrl, for example. A pair
    /// that ends in "=" demands that the element is present with no text, which differs from
    /// "!element".
    /// </summary>
    public static TheoryData<string, ScenarioAnswer, string[]> WellFormedAnswers => new()
    {
        // name, answer, expected "element=value" pairs ("!element" = absent); {own} and {moved} are the server's addresses.
        { "normal", new ScenarioAnswer(), ["serveUrl={own}", "serverstatus=0", "!servermessage", "message=", "requestUrl={own}", "cdnUrl={own}", "checkingflg=", "swfCdnUrl={own}"] },
        { "moved", new ScenarioAnswer { Kind = AnswerKind.Moved }, ["serveUrl={moved}", "serverstatus=0", "message=", "cdnUrl={own}"] },
        { "maintenance without text", new ScenarioAnswer { Kind = AnswerKind.Maintenance }, ["serverstatus=1", "!servermessage", "message="] },
        { "maintenance with text", new ScenarioAnswer { Kind = AnswerKind.Maintenance, ServerMessage = "今晚维护" }, ["serverstatus=1", "servermessage=今晚维护"] },
        { "maintenance with empty text", new ScenarioAnswer { Kind = AnswerKind.Maintenance, ServerMessage = "" }, ["serverstatus=1", "servermessage="] },
        { "message, default text", new ScenarioAnswer { Kind = AnswerKind.Message }, ["serverstatus=0", "message=测试服务器暂停登录，请稍后再试。"] },
        { "message, own text", new ScenarioAnswer { Kind = AnswerKind.Message, Message = "请更新 <新版> & 重试" }, ["message=请更新 <新版> & 重试"] },
        { "repeated: the later element wins", new ScenarioAnswer { Kind = AnswerKind.Repeated }, ["serveUrl={own}", "serverstatus=0", "message=", "requestUrl={own}", "cdnUrl={own}", "checkingflg=", "swfCdnUrl={own}"] },
        {
            "values given",
            new ScenarioAnswer { ServeUrl = "http://a.example", RequestUrl = "ZEPH", CdnUrl = "http://cdn.example", CheckingFlg = "1", SwfCdnUrl = "http://swf.example" },
            ["serveUrl=http://a.example", "requestUrl=ZEPH", "cdnUrl=http://cdn.example", "checkingflg=1", "swfCdnUrl=http://swf.example"]
        },
    };

    [Theory]
    [MemberData(nameof(WellFormedAnswers))]
    public async Task Well_formed_answers_carry_the_elements_the_launcher_reads(string name, ScenarioAnswer answer, string[] expected)
    {
        // A single answer is enough, because each case sends one request.
        await using var server = await RunningServer.StartAsync(answer);

        using var response = await server.PostServerInfoAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Comparing the whole header text pins the charset as well as the media type.
        Assert.Equal("text/xml; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        var elements = RootChildren(await response.Content.ReadAsStringAsync());
        foreach (var pair in expected)
        {
            // "!servermessage" is cut to "servermessage", which must not be a key at all; an
            // element present without text would fail here.
            if (pair.StartsWith('!'))
            {
                Assert.False(elements.ContainsKey(pair[1..]), $"{name}: {pair[1..]} should be absent");
                continue;
            }
            // Splits at the first "=", so a value may itself contain one: "serveUrl={own}" gives
            // "serveUrl" and "{own}". A pair with neither "!" nor "=" would throw, since IndexOf
            // returns -1.
            var (element, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            // The server listens on a free port picked at start, so the real addresses are known
            // only now.
            value = value.Replace("{own}", server.Addresses.BaseUrl).Replace("{moved}", server.Addresses.MovedUrl);
            Assert.True(elements.TryGetValue(element, out var actual), $"{name}: {element} missing");
            Assert.Equal(value, actual);
        }
    }

    /// <summary>
    /// The body is compared in full, including the line feed that ends the 500 text. The empty
    /// answer keeps status 200 and the XML content type, so a client can tell it from a good one
    /// only by reading the body.
    /// </summary>
    [Theory]
    [InlineData(AnswerKind.Http500, 500, "text/plain; charset=utf-8", "Internal Server Error\n")]
    [InlineData(AnswerKind.Empty, 200, "text/xml; charset=utf-8", "")]
    public async Task Failure_answers_have_their_status_and_body(AnswerKind kind, int status, string contentType, string body)
    {
        await using var server = await RunningServer.StartAsync(new ScenarioAnswer { Kind = kind });

        using var response = await server.PostServerInfoAsync();

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.ToString());
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Neither status reveals the failure: the launcher gets 200 and only its parser can object.
    /// </summary>
    [Theory]
    [InlineData(AnswerKind.Malformed, "text/xml; charset=utf-8")]
    [InlineData(AnswerKind.Html, "text/html; charset=utf-8")]
    public async Task Unparsable_answers_come_with_status_200_and_fail_the_launchers_xml_reader(AnswerKind kind, string contentType)
    {
        await using var server = await RunningServer.StartAsync(new ScenarioAnswer { Kind = kind });

        using var response = await server.PostServerInfoAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.ToString());
        var body = await response.Content.ReadAsStringAsync();
        // An empty body would also raise XmlException, so without this check the next assertion
        // could pass for the wrong reason.
        Assert.NotEmpty(body);
        Assert.Throws<XmlException>(() => RootChildren(body));
    }

    /// <summary>
    /// Size is the only thing meant to differ from a normal answer, so the body must still parse
    /// and carry the usual values.
    /// </summary>
    [Fact]
    public async Task Huge_answer_is_the_normal_one_behind_megabytes_of_padding()
    {
        await using var server = await RunningServer.StartAsync(new ScenarioAnswer { Kind = AnswerKind.Huge });

        using var response = await server.PostServerInfoAsync();

        var body = await response.Content.ReadAsStringAsync();
        // The limit is 5,242,880 characters of decoded text, not bytes on the wire.
        Assert.True(body.Length > 5 * 1024 * 1024, $"{body.Length} characters");
        var elements = RootChildren(body);
        Assert.Equal(server.Addresses.BaseUrl, elements["serveUrl"]);
        Assert.Equal("0", elements["serverstatus"]);
    }

    /// <summary>
    /// Checks the text of the entity chain as well as its refusal, since a body that was merely
    /// malformed would raise the same exception type.
    /// </summary>
    [Fact]
    public async Task Dtd_answer_declares_nested_entities_that_a_reader_without_dtds_refuses()
    {
        await using var server = await RunningServer.StartAsync(new ScenarioAnswer { Kind = AnswerKind.Dtd });

        using var response = await server.PostServerInfoAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        // Each entity repeats the one below it, so expanding e9 would multiply the text at every
        // level. Matching the start of the declaration is enough to show the nesting.
        Assert.Contains("<!ENTITY e9 \"&e8;&e8;", body, StringComparison.Ordinal);
        Assert.Contains("<serveUrl>&e9;</serveUrl>", body, StringComparison.Ordinal);
        // With DtdProcessing.Prohibit the reader throws at the DOCTYPE, before any entity is
        // expanded.
        Assert.Throws<XmlException>(() => RootChildren(body));
    }

    [Fact]
    public async Task Reset_drops_the_connection_and_logs_it()
    {
        await using var server = await RunningServer.StartAsync(new ScenarioAnswer { Kind = AnswerKind.Reset });

        // HttpClient reports a connection dropped before the response headers as
        // HttpRequestException, so there is no response to inspect.
        await Assert.ThrowsAsync<HttpRequestException>(() => server.PostServerInfoAsync());

        // The client may see the drop before the server has logged it, hence the wait. The joined
        // log text is an ordinary argument, so it holds the lines as they were when the wait
        // began.
        await Wait.UntilAsync(() => server.Log.Lines.Any(l => l.StartsWith("POST /web/GetZandrikTextMobileServerInfo.do reset ", StringComparison.Ordinal)), string.Join("\n", server.Log.Lines));
    }

    /// <summary>
    /// The two cases leave at different points: Normal during the read of the request body, Delay
    /// after the whole body has arrived. Both must end in a "reset" log line and no Error entry.
    /// </summary>
    [Theory]
    [InlineData(AnswerKind.Normal)] // gone while its body was being read
    [InlineData(AnswerKind.Delay)] // gone while the answer was held
    public async Task A_client_that_goes_away_mid_request_is_logged_as_reset_not_as_a_server_fault(AnswerKind kind)
    {
        // The 5000 ms delay is far longer than the 200 ms this client stays, so a held answer
        // cannot go out first.
        await using var server = await RunningServer.StartAsync(new ScenarioAnswer { Kind = kind, DelayMs = 5000 });
        var uri = new Uri(server.Addresses.BaseUrl);
        // A raw socket is used because the test has to send part of a body and then choose how the
        // connection closes.
        using (var client = new System.Net.Sockets.TcpClient())
        {
            await client.ConnectAsync(uri.Host, uri.Port);
            var stream = client.GetStream();
            var body = Encoding.UTF8.GetBytes(RunningServer.LauncherBody);
            // Content-Length states the full length even when only half the body follows, which
            // keeps the server waiting for the rest.
            var head = $"POST /web/GetZandrikTextMobileServerInfo.do HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: {RunningServer.LauncherContentType}\r\nContent-Length: {body.Length}\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            // A normal answer waits for the whole body: half of it, then the process "ends".
            await stream.WriteAsync(kind == AnswerKind.Normal ? body.AsMemory(0, body.Length / 2) : body);
            // Gives the server time to take in the request and reach the read or the delay before
            // the connection goes.
            await Task.Delay(200);
            // Lingering with a time of zero makes the close at the end of this block send a reset
            // instead of an orderly shutdown.
            client.Client.LingerState = new System.Net.Sockets.LingerOption(true, 0);
        }

        await Wait.UntilAsync(() => server.Log.Lines.Any(l => l.StartsWith("POST /web/GetZandrikTextMobileServerInfo.do reset ", StringComparison.Ordinal)), string.Join("\n", server.Log.Lines));
        Assert.Empty(server.Log.At(LogLevel.Error));
    }

    /// <summary>
    /// The request line and headers are valid, so the request reaches the handler, and the broken
    /// chunk size "zz" must come back as 400. A raw socket is needed, as HttpClient would write
    /// correct chunks.
    /// </summary>
    [Fact]
    public async Task A_malformed_body_is_answered_400_and_not_logged_as_a_server_fault()
    {
        await using var server = await RunningServer.StartAsync(new ScenarioAnswer { Kind = AnswerKind.Normal });
        var uri = new Uri(server.Addresses.BaseUrl);
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        var stream = client.GetStream();
        // A chunk size that is not hex: the client's fault, found only once the handler reads the body.
        var request = $"POST /web/GetZandrikTextMobileServerInfo.do HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: {RunningServer.LauncherContentType}\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));

        using var reader = new StreamReader(stream, Encoding.ASCII);
        // The time limit turns a server that never replies into a failed test after ten seconds
        // instead of a hang.
        var status = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.StartsWith("HTTP/1.1 400", status, StringComparison.Ordinal);
        await Wait.UntilAsync(() => server.Log.Lines.Any(l => l.StartsWith("POST /web/GetZandrikTextMobileServerInfo.do 400 ", StringComparison.Ordinal)), string.Join("\n", server.Log.Lines));
        // A bad request must not appear at Error level, so that this level stays reserved for the
        // server's own faults.
        Assert.Empty(server.Log.At(LogLevel.Error));
    }

    /// <summary>
    /// The first answer measures the delay, the second is there for the client that gives up.
    /// </summary>
    [Fact]
    public async Task Delay_holds_the_answer_back_then_answers_normally()
    {
        await using var server = await RunningServer.StartAsync(new ScenarioAnswer { Kind = AnswerKind.Delay, DelayMs = 400 }, new ScenarioAnswer { Kind = AnswerKind.Delay, DelayMs = 5000 });

        var watch = Stopwatch.StartNew();
        using var response = await server.PostServerInfoAsync();
        // The clock starts before the request is sent, so the measured time includes the full
        // delay. The bound of 390 leaves 10 ms of slack under the configured 400.
        Assert.True(watch.ElapsedMilliseconds >= 390, $"answered after {watch.ElapsedMilliseconds} ms");
        Assert.Equal("0", RootChildren(await response.Content.ReadAsStringAsync())["serverstatus"]);

        // A client that gives up before the delay ends gets nothing.
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(200) };
        // HttpClient signals its own timeout as TaskCanceledException. At 200 ms it fires well
        // before the 5000 ms answer. This client has no base address, so the URL is given in full.
        await Assert.ThrowsAsync<TaskCanceledException>(() => RunningServer.PostRawAsync(impatient, server.Addresses.BaseUrl + "/web/GetZandrikTextMobileServerInfo.do", RunningServer.LauncherBody));
    }

    /// <summary>
    /// Covers two things at once: synchronous disposal must not deadlock, and it must let the held
    /// answer go out. The await using later disposes the same host again, so a second disposal has
    /// to be harmless too.
    /// </summary>
    [Fact]
    public async Task Disposing_the_server_lets_a_request_in_flight_finish_without_an_error()
    {
        await using var server = await RunningServer.StartAsync(new ScenarioAnswer { Kind = AnswerKind.Delay, DelayMs = 300 });
        var pending = server.PostServerInfoAsync();
        // Without this wait the server could be disposed before the request reached the handler,
        // and nothing would be in flight. The line shows the request was read; the 300 ms delay
        // keeps it open.
        await Wait.UntilAsync(() => server.Log.Lines.Any(l => l.StartsWith("Server info for ", StringComparison.Ordinal)), string.Join("\n", server.Log.Lines));

        // A program that ends mid-handshake disposes its server synchronously, on its main thread, whose
        // context runs posted work only during frames: here, never.
        var previous = SynchronizationContext.Current;
        // Any await inside Dispose that captured this context would have its continuation dropped,
        // and Dispose would then block for good.
        SynchronizationContext.SetSynchronizationContext(new StalledContext());
        try
        {
            server.Host.Dispose();
        }
        finally
        {
            // Must come before the next await, or the rest of this test could be posted to the
            // stalled context and never run.
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        using var response = await pending;
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Empty(server.Log.At(LogLevel.Error));
    }

    [Fact]
    public async Task Moved_address_is_a_second_listener_that_answers_the_next_request()
    {
        // The first answer sends the client to the other address; the second, a normal one, is
        // used up there. Both listeners therefore draw on one sequence of answers.
        await using var server = await RunningServer.StartAsync(new ScenarioAnswer { Kind = AnswerKind.Moved }, new ScenarioAnswer());
        Assert.NotEqual(server.Addresses.BaseUrl, server.Addresses.MovedUrl);

        using var first = await server.PostServerInfoAsync();
        var moved = RootChildren(await first.Content.ReadAsStringAsync())["serveUrl"];
        using var second = await server.PostServerInfoAsync(moved);

        Assert.Equal(server.Addresses.MovedUrl, moved);
        var answer = RootChildren(await second.Content.ReadAsStringAsync());
        // A normal answer names the address it was asked on, so both values follow the moved
        // listener and not the base one.
        Assert.Equal(moved, answer["serveUrl"]);
        Assert.Equal(moved, answer["cdnUrl"]);
        var movedPort = new Uri(moved).Port;
        // The port in the log line proves which listener took the request; the kind, Normal,
        // proves it got the second answer.
        Assert.Contains(server.Log.Lines, l => l.StartsWith("Server info for MivraMobile_ruvo Android 1.0.0: Normal (port " + movedPort + ")", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three answers serve four requests, so the fourth shows that the last answer stays in force.
    /// </summary>
    [Fact]
    public async Task Answers_follow_the_scenario_in_order_and_the_last_repeats()
    {
        await using var server = await RunningServer.StartAsync(new ScenarioAnswer(), new ScenarioAnswer { Kind = AnswerKind.Http500 }, new ScenarioAnswer { Kind = AnswerKind.Maintenance });

        var statuses = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            using var response = await server.PostServerInfoAsync();
            // Puts both outcomes in one list: a success gives its serverstatus, a failure its HTTP
            // code. The run reads "0" (normal), "500", "1" (maintenance), then "1" again.
            statuses.Add(response.IsSuccessStatusCode ? RootChildren(await response.Content.ReadAsStringAsync())["serverstatus"] : ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(["0", "500", "1", "1"], statuses);
    }

    [Theory]
    [InlineData("")]
    [InlineData("gameName=x")]
    [InlineData("<ROOT><other/></ROOT>")]
    [InlineData("<!DOCTYPE r [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><ROOT><getServerInfo><gameName>&e;</gameName></getServerInfo></ROOT>")]
    public async Task A_body_that_is_not_the_request_gets_400_and_uses_no_answer(string body)
    {
        // The order makes the proof: if the bad request used up an answer, the next one would get
        // the normal 200 instead of the 500.
        await using var server = await RunningServer.StartAsync(new ScenarioAnswer { Kind = AnswerKind.Http500 }, new ScenarioAnswer());

        using var bad = await server.PostServerInfoAsync(body: body);
        using var next = await server.PostServerInfoAsync();

        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, next.StatusCode);
    }

    /// <summary>
    /// The host runs inside the test process, and a stack overflow cannot be caught in .NET, so a
    /// recursive walk here would end the whole test run.
    /// </summary>
    [Fact]
    public async Task A_request_nested_too_deep_for_recursion_gets_400_and_the_server_goes_on()
    {
        // A body cap raised for large requests lets a hostile client send a tree whose recursive walk overflows the stack.
        await using var server = await RunningServer.StartAsync(RunningServer.Defaults with { MaxRequestBodyBytes = 8 * 1024 * 1024 });
        // Each level costs 7 characters, "<a>" plus "</a>", so the body is about 3.5 million
        // bytes. That stays under the 8 MiB cap, and the refusal is a 400 for depth, not a 413 for
        // size.
        const int Levels = 500_000;
        var deep = "<ROOT><getServerInfo><gameName>" + string.Concat(Enumerable.Repeat("<a>", Levels)) + "x" + string.Concat(Enumerable.Repeat("</a>", Levels))
            + "</gameName><clientType>Android</clientType><gameVersion>1.0.0</gameVersion></getServerInfo></ROOT>";

        using var bad = await server.PostServerInfoAsync(body: deep);
        // A normal request afterwards shows that the server survived.
        using var next = await server.PostServerInfoAsync();

        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
    }

    [Fact]
    public async Task A_body_over_the_cap_gets_413()
    {
        // The launcher's body is 145 bytes, so it fits under 1024.
        await using var server = await RunningServer.StartAsync(RunningServer.Defaults with { MaxRequestBodyBytes = 1024 });

        using var small = await server.PostServerInfoAsync();
        // Trailing spaces keep the XML well-formed, so at 2145 bytes only the size can be at
        // fault.
        using var large = await server.PostServerInfoAsync(body: RunningServer.LauncherBody + new string(' ', 2000));
        // Carries no Content-Length, so the server cannot refuse it from the headers and has to
        // count while reading.
        using var chunked = await server.Client.PostAsync("/web/GetZandrikTextMobileServerInfo.do", new ChunkedContent(new byte[4096]));

        Assert.Equal(HttpStatusCode.OK, small.StatusCode);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, large.StatusCode);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, chunked.StatusCode);
    }

    /// <summary>
    /// A known path with the wrong method gives 405, an unknown path 404 whatever the method. The
    /// ".bak" row shows that a path which merely begins like the endpoint does not match.
    /// </summary>
    [Theory]
    [InlineData("GET", "/web/GetZandrikTextMobileServerInfo.do", 405)]
    [InlineData("PUT", "/web/GetZandrikTextMobileServerInfo.do", 405)]
    [InlineData("POST", "/web/getzandriktextmobileserverinfo.do.bak", 404)]
    [InlineData("POST", "/web/Other.do", 404)]
    [InlineData("GET", "/nothing/here.txt", 404)]
    [InlineData("DELETE", "/admin/scenario", 405)]
    public async Task Unknown_paths_and_methods_are_refused(string method, string path, int status)
    {
        await using var server = await RunningServer.StartAsync();

        using var response = await server.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));

        Assert.Equal(status, (int)response.StatusCode);
    }

    /// <summary>Reads the answer as the launcher does: the root's direct children by name, the later one winning.</summary>
    internal static Dictionary<string, string> RootChildren(string body)
    {
        // Without a resolver the document fetches nothing from outside, whatever the body refers
        // to.
        var document = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(new System.IO.StringReader(body), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit }))
        {
            document.Load(reader);
        }
        var children = new Dictionary<string, string>();
        // The root is not null here, because Load throws when there is no root element.
        foreach (XmlNode child in document.DocumentElement!.ChildNodes)
        {
            // Assigning through the indexer replaces an earlier entry, where Add would throw on a
            // repeat. For two serveUrl elements, the second one's text stays.
            children[child.Name] = child.InnerText;
        }
        return children;
    }

    /// <summary>A body without Content-Length, so the cap is met while reading.</summary>
    private sealed class ChunkedContent(byte[] bytes) : HttpContent
    {
        protected override Task SerializeToStreamAsync(System.IO.Stream stream, TransportContext? context) => stream.WriteAsync(bytes).AsTask();

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so over HTTP/1.1 it sends
        /// the body chunked.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    /// <summary>
    /// Accepts posted work and drops it, like a main thread that never runs another frame. Code
    /// that resumes without capturing the context is unaffected.
    /// </summary>
    private sealed class StalledContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state)
        {
        }
    }
}
