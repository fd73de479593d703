using System;
using System.Collections.Concurrent;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Vessa.Testing;

/// <summary>
/// A real Kestrel server on 127.0.0.1 with a free port. The test maps its routes (or one handler for
/// every request); each request is logged, body included, before it is answered.
/// </summary>
public sealed class LoopbackHttpServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private LoopbackHttpServer(WebApplication app) => this.app = app;

    /// <summary>Scheme, host and port, without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>Every request in the order it arrived.</summary>
    public ConcurrentQueue<LoggedRequest> Received { get; } = new();

    public string Url(string path) => BaseUrl + path;

    /// <summary>How many requests came for <paramref name="path"/> (without the query).</summary>
    public int Hits(string path) => Received.Count(r => r.Path == path);

    /// <summary>Answers every request with <paramref name="answer"/>.</summary>
    public static Task<LoopbackHttpServer> StartAsync(Func<HttpContext, Task> answer) => StartAsync(app => app.Run(context => answer(context)));

    /// <summary>Answers with the routes and middleware <paramref name="routes"/> adds.</summary>
    public static async Task<LoopbackHttpServer> StartAsync(Action<WebApplication> routes)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var server = new LoopbackHttpServer(builder.Build());
        server.app.Use(server.LogAsync);
        routes(server.app);
        await server.app.StartAsync().ConfigureAwait(false);
        server.BaseUrl = server.app.Urls.First().TrimEnd('/');
        return server;
    }

    /// <summary>An address on 127.0.0.1 where nothing listens: a port below the ones the system hands out, just free.</summary>
    public static string RefusingUrl() => UnusedPort.Url();

    public async ValueTask DisposeAsync()
    {
        // Handlers that wait on purpose must not hold the test up.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(stop.Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    private async Task LogAsync(HttpContext context, RequestDelegate next)
    {
        // Buffered and rewound, so the handler can read the body too.
        context.Request.EnableBuffering();
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body, context.RequestAborted).ConfigureAwait(false);
        context.Request.Body.Position = 0;
        var request = context.Request;
        Received.Enqueue(new LoggedRequest(
            request.Method,
            request.Path.Value ?? "",
            request.Path + request.QueryString,
            request.Headers.ContentType.ToString(),
            request.ContentLength,
            request.Headers.Range.ToString(),
            body.ToArray()));
        await next(context).ConfigureAwait(false);
    }
}
