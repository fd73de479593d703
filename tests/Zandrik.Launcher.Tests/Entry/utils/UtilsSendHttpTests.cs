using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using System.Xml;
using entry.utils;
using Microsoft.AspNetCore.Http;
using Vessa.Logging;
using Vessa.Net;
using Vessa.Tasks;
using Vessa.Testing;
using Xunit;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry.utils;

public sealed class UtilsSendHttpTests
{
    private const string ExactContentType = "application/x-www-form-urlencoded;charset=UTF-8;text/html";

    public enum Outcome
    {
        Document,
        NoDocument,
        Error,
    }

    [Theory]
    [InlineData(200, "<root><serveUrl>http://a</serveUrl><serverstatus>0</serverstatus></root>", Outcome.Document, null)]
    [InlineData(200, "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<root><message>服务器维护中</message></root>", Outcome.Document, null)]
    [InlineData(200, "", Outcome.NoDocument, null)]
    [InlineData(204, "", Outcome.NoDocument, null)]
    [InlineData(500, "<root><message>boom</message></root>", Outcome.Error, "Info:POST request error: HTTP/1.1 500 Internal Server Error")]
    [InlineData(404, "", Outcome.Error, "Info:POST request error: HTTP/1.1 404 Not Found")]
    [InlineData(503, "", Outcome.Error, "Info:POST request error: HTTP/1.1 503 Service Unavailable")]
    // Our choice: an answer that is not XML is a failed request, so the caller's retry path sees it.
    [InlineData(200, "<root><unclosed></root>", Outcome.Error, "Error:POST request error: the answer of")]
    [InlineData(200, "Service Temporarily Unavailable", Outcome.Error, "Error:POST request error: the answer of")]
    // A document type declaration is refused, so entities cannot expand or reach outside.
    [InlineData(200, "<!DOCTYPE r [<!ENTITY x \"expanded\">]><r>&x;</r>", Outcome.Error, "Error:POST request error: the answer of")]
    public async Task AnswerGoesToExactlyOneCallback(int status, string body, Outcome expected, string? logLine)
    {
        await using var server = await LoopbackHttpServer.StartAsync(async c =>
        {
            c.Response.StatusCode = status;
            c.Response.ContentType = "text/xml; charset=utf-8";
            await c.Response.WriteAsync(body);
        });
        using var t = NewHost();
        var calls = new Calls();

        await RunAsync(t, Utils.SendHttpCoroutine(server.BaseUrl + "/web/GetZandrikTextMobileServerInfo.do", "<req/>", calls.Success, calls.Error));

        switch (expected)
        {
            case Outcome.Document:
                var (result, document) = Assert.Single(calls.Successes);
                Assert.Equal(WebRequestResult.Success, result);
                Assert.Equal(body.Substring(body.IndexOf("<root>", StringComparison.Ordinal)), document!.DocumentElement!.OuterXml);
                Assert.Equal(0, calls.Errors);
                break;
            case Outcome.NoDocument:
                Assert.Equal((WebRequestResult.Success, (XmlDocument?)null), Assert.Single(calls.Successes));
                Assert.Equal(0, calls.Errors);
                break;
            default:
                Assert.Empty(calls.Successes);
                Assert.Equal(1, calls.Errors);
                break;
        }
        var lines = t.Lines.Where(l => l.Message.StartsWith("POST request error", StringComparison.Ordinal)).Select(l => $"{l.Level}:{l.Message}").ToList();
        if (logLine == null)
        {
            Assert.Empty(lines);
        }
        else
        {
            Assert.StartsWith(logLine, Assert.Single(lines), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task RefusedConnectionLogsTheClientErrorAndCallsTheErrorCallback()
    {
        using var t = NewHost();
        var calls = new Calls();

        await RunAsync(t, Utils.SendHttpCoroutine(LoopbackHttpServer.RefusingUrl() + "/web/GetZandrikTextMobileServerInfo.do", "<req/>", calls.Success, calls.Error));

        Assert.Empty(calls.Successes);
        Assert.Equal(1, calls.Errors);
        var line = Assert.Single(t.Lines, l => l.Message.StartsWith("POST request error: ", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains("Cannot connect to destination host", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ConnectionCutMidAnswerIsAnError()
    {
        await using var server = await LoopbackHttpServer.StartAsync(async c =>
        {
            c.Response.ContentLength = 1000;
            await c.Response.WriteAsync("<root><message>");
            await c.Response.Body.FlushAsync();
            c.Abort();
        });
        using var t = NewHost();
        var calls = new Calls();

        await RunAsync(t, Utils.SendHttpCoroutine(server.BaseUrl + "/x", "<req/>", calls.Success, calls.Error));

        Assert.Empty(calls.Successes);
        Assert.Equal(1, calls.Errors);
        Assert.Equal(LogLevel.Info, Assert.Single(t.Lines, l => l.Message.StartsWith("POST request error: ", StringComparison.Ordinal)).Level);
    }

    [Theory]
    [InlineData("<root><gameName>MivraMobile_ruvo</gameName><a>x=1&amp;y=%20+</a><m>维护</m></root>")]
    [InlineData("a=1&b=两 个+%41")]
    public async Task RequestCarriesTheTextByteForByteUnderTheExactContentType(string reqData)
    {
        await using var server = await LoopbackHttpServer.StartAsync(_ => Task.CompletedTask);
        using var t = NewHost();
        var calls = new Calls();

        await RunAsync(t, Utils.SendHttpCoroutine(server.BaseUrl + "/web/GetZandrikTextMobileServerInfo.do", reqData, calls.Success, calls.Error));

        var request = Assert.Single(server.Received);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/web/GetZandrikTextMobileServerInfo.do", request.PathAndQuery);
        Assert.Equal(ExactContentType, request.ContentType);
        Assert.Equal(Encoding.UTF8.GetBytes(reqData), request.Body);
        Assert.Single(calls.Successes);
    }

    [Fact]
    public async Task EmptyRequestTextSendsNoBodyButTheSameContentType()
    {
        await using var server = await LoopbackHttpServer.StartAsync(_ => Task.CompletedTask);
        using var t = NewHost();

        await RunAsync(t, Utils.SendHttpCoroutine(server.BaseUrl + "/x", "", null, null));

        var request = Assert.Single(server.Received);
        Assert.Equal("POST", request.Method);
        Assert.Empty(request.Body);
        Assert.True(request.ContentLength is null or 0);
        Assert.Equal(ExactContentType, request.ContentType);
    }

    [Theory]
    [InlineData(200, "<r/>")]
    [InlineData(500, "")]
    [InlineData(200, "<r>")]
    public async Task AbsentCallbacksAreSkipped(int status, string body)
    {
        await using var server = await LoopbackHttpServer.StartAsync(async c =>
        {
            c.Response.StatusCode = status;
            await c.Response.WriteAsync(body);
        });
        using var t = NewHost();

        var handle = await RunAsync(t, Utils.SendHttpCoroutine(server.BaseUrl + "/x", "<req/>", null, null));

        Assert.Equal(FrameTaskState.Finished, handle.State);
    }

    private static TestHost NewHost()
    {
        var previous = System.Threading.SynchronizationContext.Current;
        var t = new TestHost();
        System.Threading.SynchronizationContext.SetSynchronizationContext(previous);
        return t;
    }

    private static async Task<FrameTaskHandle> RunAsync(TestHost t, System.Collections.IEnumerator routine)
    {
        var handle = t.Host.Tasks.Start(routine);
        await t.StepUntilAsync(() => !handle.IsRunning, "the POST routine").ConfigureAwait(false);
        Assert.Equal(FrameTaskState.Finished, handle.State);
        Assert.DoesNotContain(t.Lines, l => l.Message.Contains("failed", StringComparison.OrdinalIgnoreCase));
        return handle;
    }

    private sealed class Calls
    {
        public List<(WebRequestResult Result, XmlDocument? Document)> Successes { get; } = new();

        public int Errors { get; private set; }

        public void Success(WebRequestResult result, XmlDocument? document) => Successes.Add((result, document));

        public void Error() => Errors++;
    }
}
