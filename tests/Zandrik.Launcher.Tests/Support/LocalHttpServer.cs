/*
 * Runs a real web server inside the test process. StartAsync builds and starts the app, then wraps
 * it together with the address it was actually bound to. Each request's body is read in full and
 * queued in Received before the caller's handler writes the answer. Requests may overlap, which is
 * why the queue is a concurrent one. Disposing stops the app and then releases it.
 */
using System;
using System.Collections.Concurrent;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zandrik.Launcher.Tests.Support;

/// <summary>A real Kestrel server on 127.0.0.1 with a free port; it answers every request with the test's handler and records what came in.</summary>
internal sealed class LocalHttpServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private LocalHttpServer(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    public static async Task<LocalHttpServer> StartAsync(Func<HttpContext, Task> answer)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 has the system pick a free port; the real number is known only after the start
        // and is read from the server's address feature below.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // The handler captures this variable, not its value. It is filled in after the start,
        // before the caller learns the address.
        LocalHttpServer? server = null;
        app.Run(async context =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body).ConfigureAwait(false);
            // Queued before answering, so a test that already holds its response finds the request
            // here.
            server!.Received.Enqueue(new ReceivedRequest(
                context.Request.Method,
                context.Request.Path + context.Request.QueryString,
                context.Request.Headers.ContentType.ToString(),
                context.Request.ContentLength,
                body.ToArray()));
            await answer(context).ConfigureAwait(false);
        });
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new LocalHttpServer(app, address);
        return server;
    }

    /// <summary>An address on 127.0.0.1 where nothing listens: a port just given back by the system.</summary>
    public static string RefusingUrl()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Read while listening: a stopped listener reports the endpoint it was created with, whose
        // port is 0.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
