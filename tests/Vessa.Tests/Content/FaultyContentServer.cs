using System;
using System.Collections.Concurrent;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vessa.Testing;

namespace Vessa.Tests.Content;

/// <summary>
/// A loopback server that serves a folder's files with one chosen fault, drips chosen files
/// slowly, counts the requests for each file and notes each bundle request's Range header.
/// </summary>
internal sealed class FaultyContentServer : IAsyncDisposable
{
    private LoopbackHttpServer? server;
    private int bundleRequests;
    private int inFlight;
    private int peakInFlight;

    public string BaseUrl => server!.BaseUrl;

    public BundleFault Fault { get; set; }

    /// <summary>How long each bundle answer waits before its first byte.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Files whose names end with this are sent <see cref="DripBytes"/> at a time, each after <see cref="DripInterval"/>; none when null.</summary>
    public string? DripSuffix { get; set; }

    public int DripBytes { get; set; } = 1;

    public TimeSpan DripInterval { get; set; }

    /// <summary>How many requests each file name got.</summary>
    public ConcurrentDictionary<string, int> Requests { get; } = new(StringComparer.Ordinal);

    /// <summary>The most bundle requests that were being answered at one time.</summary>
    public int PeakInFlight => Volatile.Read(ref peakInFlight);

    /// <summary>The Range header of every bundle request, in order ("" for none).</summary>
    public ConcurrentQueue<string> Ranges { get; } = new();

    /// <summary>
    /// Answers given, in order, to the next requests for a file in place of the file: the body's length
    /// is announced, then only its first <c>Send</c> bytes go out before the connection drops (all of
    /// them when <c>Send</c> is the body's length).
    /// </summary>
    public ConcurrentDictionary<string, ConcurrentQueue<(byte[] Body, int Send)>> NextAnswers { get; } = new(StringComparer.Ordinal);

    public static async Task<FaultyContentServer> StartAsync(string folder)
    {
        var faulty = new FaultyContentServer();
        faulty.server = await LoopbackHttpServer.StartAsync(app =>
            app.MapGet("/{name}", (HttpContext context, string name) => faulty.AnswerAsync(context, Path.Combine(folder, Path.GetFileName(name)))));
        return faulty;
    }

    public ValueTask DisposeAsync() => server?.DisposeAsync() ?? ValueTask.CompletedTask;

    private async Task AnswerAsync(HttpContext context, string file)
    {
        Requests.AddOrUpdate(Path.GetFileName(file), 1, (_, n) => n + 1);
        if (!File.Exists(file))
        {
            context.Response.StatusCode = 404;
            return;
        }

        if (NextAnswers.TryGetValue(Path.GetFileName(file), out var answers) && answers.TryDequeue(out var answer))
        {
            context.Response.ContentLength = answer.Body.Length;
            await context.Response.Body.WriteAsync(answer.Body.AsMemory(0, answer.Send));
            if (answer.Send < answer.Body.Length)
            {
                await context.Response.Body.FlushAsync();
                await Task.Delay(TimeSpan.FromMilliseconds(100));
                context.Abort();
            }

            return;
        }

        var bytes = await File.ReadAllBytesAsync(file);
        if (!file.EndsWith(".bundle", StringComparison.Ordinal))
        {
            context.Response.ContentLength = bytes.Length;
            await SendAsync(context, file, bytes);
            return;
        }

        var now = Interlocked.Increment(ref inFlight);
        try
        {
            int peak;
            while (now > (peak = Volatile.Read(ref peakInFlight)) && Interlocked.CompareExchange(ref peakInFlight, now, peak) != peak)
            {
            }

            await Task.Delay(Delay);
            await AnswerBundleAsync(context, file, bytes);
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
    }

    private async Task AnswerBundleAsync(HttpContext context, string file, byte[] bytes)
    {
        var range = context.Request.Headers.Range.ToString();
        Ranges.Enqueue(range);
        var first = Interlocked.Increment(ref bundleRequests) == 1;
        long from = range.StartsWith("bytes=", StringComparison.Ordinal) ? long.Parse(range["bytes=".Length..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture) : 0;
        switch (Fault)
        {
            case BundleFault.BusyOnce when first:
                context.Response.StatusCode = 503;
                return;
            case BundleFault.CutOnce when first:
            case BundleFault.StallOnce when first:
                context.Response.ContentLength = bytes.Length;
                await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                await context.Response.Body.FlushAsync();
                // A reset that overtakes the sent half would drop it from the client's socket before it is read.
                await Task.Delay(Fault == BundleFault.StallOnce ? TimeSpan.FromSeconds(30) : TimeSpan.FromMilliseconds(100), context.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
                context.Abort();
                return;
            case BundleFault.IgnoreRange:
                from = 0;
                break;
        }

        if (from > 0)
        {
            context.Response.StatusCode = 206;
            var start = Fault == BundleFault.WrongContentRange ? 0 : from;
            context.Response.Headers.ContentRange = $"bytes {start}-{bytes.Length - 1}/{bytes.Length}";
        }

        context.Response.ContentLength = bytes.Length - from;
        await SendAsync(context, file, bytes.AsMemory((int)from));
    }

    /// <summary>Sends the body at once, or drips it when the file is one to drip; a client that goes away ends the drip.</summary>
    private async Task SendAsync(HttpContext context, string file, ReadOnlyMemory<byte> body)
    {
        if (DripSuffix is not { } suffix || !file.EndsWith(suffix, StringComparison.Ordinal))
        {
            await context.Response.Body.WriteAsync(body);
            return;
        }

        try
        {
            for (var at = 0; at < body.Length; at += DripBytes)
            {
                await Task.Delay(DripInterval, context.RequestAborted);
                await context.Response.Body.WriteAsync(body.Slice(at, Math.Min(DripBytes, body.Length - at)), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
            }
        }
        catch (OperationCanceledException)
        {
            // The client cut the transfer, as it should.
        }
    }
}
