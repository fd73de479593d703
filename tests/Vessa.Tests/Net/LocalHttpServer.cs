/*
 * Sets up routes on a loopback server, each giving one kind of answer a web client has to cope
 * with: plain bodies, status codes, redirects, large bodies and transfers that break or stall.
 * InitializeAsync has to finish before any address is built, because BaseUrl is empty until then;
 * xUnit awaits it before the tests of the class and DisposeAsync after them. Tests share the one
 * server, so routes with an {id} let each find its own request. Handlers complete signals kept per
 * id, and tests await those to learn what the server saw.
 */
using System;
using System.Collections.Concurrent;
using System.Linq;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vessa.Testing;
using Xunit;

namespace Vessa.Tests.Net;

/// <summary>The loopback server with the answers the web request tests need, shared by the tests of one class.</summary>
public sealed class LocalHttpServer : IAsyncLifetime
{
    /// <summary>
    /// Keyed by request id. Handlers and tests reach these from different threads, and whichever
    /// side comes first creates the entry, so a test may start waiting before or after the event.
    /// </summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource> aborted = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> arrived = new();
    /// <summary>
    /// Null until InitializeAsync has started the server; Seen then returns null.
    /// </summary>
    private LoopbackHttpServer? server;

    public string BaseUrl { get; private set; } = "";

    /// <summary>What reached the server for /echo/{id}: method, the raw Content-Type and the body bytes.</summary>
    public LoggedRequest? Seen(string id) => server?.Received.LastOrDefault(r => r.Path == "/echo/" + id);

    /// <summary>Completes once the client dropped the /slow/{id} or /stall/{id} request.</summary>
    public Task AbortedAsync(string id) => Signal(aborted, id).Task;

    /// <summary>Completes once the /slow/{id} request reached the server.</summary>
    public Task ArrivedAsync(string id) => Signal(arrived, id).Task;

    public string Url(string path) => BaseUrl + path;

    public async Task InitializeAsync()
    {
        server = await LoopbackHttpServer.StartAsync(app =>
        {
            app.MapGet("/text", () => Results.Text("hello 你好", "text/plain; charset=utf-8"));
            app.MapGet("/empty", () => Results.Ok());
            app.MapGet("/redirect", () => Results.Redirect("/text"));
            // A 204 answer may not carry a body, so it is sent without one. Other codes carry
            // their number as text, for example "status 404".
            app.Map("/status/{code:int}", (int code) => code == 204 ? Results.NoContent() : Results.Text("status " + code, "text/plain", null, code));
            // The caller spells out the exact body bytes in hex, so byte order marks and broken
            // UTF-8 can be sent: hex=41 yields the single byte of "A".
            app.MapGet("/raw", (string hex) => Results.Bytes(Convert.FromHexString(hex), "application/octet-stream"));
            app.MapGet("/bytes/{size:int}", (int size) => Results.Bytes(new byte[size], "application/octet-stream"));
            app.Map("/big-error/{size:int}", async (HttpContext ctx, int size) =>
            {
                ctx.Response.StatusCode = 500;
                // The length is announced before the body, so a client could tell from the headers
                // alone that this error body is too large.
                ctx.Response.ContentLength = size;
                await ctx.Response.Body.WriteAsync(new byte[size]);
            });
            app.MapGet("/chunked/{size:int}", async (HttpContext ctx, int size) =>
            {
                // No Content-Length: the client learns the size only by reading.
                var piece = new byte[size < 10_000 ? 100 : 64 * 1024];
                // The last piece is cut to what remains: 1001 bytes go out as ten pieces of 100
                // and one of 1. From 10,000 bytes on, pieces are 64 KiB to keep the number of
                // flushes low.
                for (var sent = 0; sent < size; sent += piece.Length)
                {
                    await ctx.Response.Body.WriteAsync(piece.AsMemory(0, Math.Min(piece.Length, size - sent)));
                    await ctx.Response.Body.FlushAsync();
                }
            });
            // Sends the request body straight back, so a test can compare what it sent with both
            // the server's record and the response.
            app.Map("/echo/{id}", (HttpContext ctx) => ctx.Request.Body.CopyToAsync(ctx.Response.Body));
            app.MapGet("/slow/{id}", async (HttpContext ctx, string id) =>
            {
                // Never answers in time; notes when the client gives up.
                Signal(arrived, id).TrySetResult();
                try
                {
                    // RequestAborted fires when the client drops the connection, which cancels the
                    // delay and leads to MarkAborted. If the client stays for the full 30 seconds,
                    // the handler just ends and nothing is marked.
                    await Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    MarkAborted(id);
                }
            });
            app.MapGet("/reset", async (HttpContext ctx) =>
            {
                ctx.Response.ContentLength = 1000;
                await ctx.Response.Body.WriteAsync(new byte[10]);
                // Without the flush the abort could come before the headers and ten bytes have
                // left, and the client would not see a body break off midway.
                await ctx.Response.Body.FlushAsync();
                ctx.Abort();
            });
            app.MapGet("/stall/{id}", async (HttpContext ctx, string id) =>
            {
                // Headers and part of the body arrive at once, the rest never does.
                ctx.Response.ContentLength = 1000;
                await ctx.Response.Body.WriteAsync(new byte[10]);
                await ctx.Response.Body.FlushAsync();
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    MarkAborted(id);
                }
            });

            app.MapGet("/drip/{id}", async (HttpContext ctx, string id) =>
            {
                // Every byte arrives well within any stall timer, the whole body only after 50 s.
                ctx.Response.ContentLength = 1000;
                try
                {
                    for (var i = 0; i < 1000; i++)
                    {
                        // The token is passed to each await, so the loop ends in the catch block
                        // whichever step the client's disconnect interrupts.
                        await ctx.Response.Body.WriteAsync(new byte[1], ctx.RequestAborted);
                        await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                        await Task.Delay(TimeSpan.FromMilliseconds(50), ctx.RequestAborted);
                    }
                }
                catch (OperationCanceledException)
                {
                    MarkAborted(id);
                }
            });
        });
        // The address is only known once the server has started.
        BaseUrl = server.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        // Stays null when starting the server failed, and then there is nothing to stop.
        if (server != null)
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// GetOrAdd hands every caller the same stored source, even when two race for a new id.
    /// Continuations run asynchronously so that an awaiting test does not resume inside the handler
    /// that completes the signal.
    /// </summary>
    private static TaskCompletionSource Signal(ConcurrentDictionary<string, TaskCompletionSource> signals, string id) =>
        signals.GetOrAdd(id, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    /// <summary>
    /// TrySetResult accepts an already completed signal, where SetResult would throw.
    /// </summary>
    private void MarkAborted(string id) => Signal(aborted, id).TrySetResult();
}
