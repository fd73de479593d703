using System;
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;

namespace Zandrik.Launcher.Tests.Support;

/// <summary>
/// A TCP proxy on 127.0.0.1 in front of a local server that passes answers on at a fixed rate per
/// connection, like a slow network, so a client can be stopped part-way through a file. It counts
/// the bytes it has passed to clients.
/// </summary>
internal sealed class ThrottledProxy : IDisposable
{
    private const int Chunk = 16 * 1024;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly int targetPort;
    private readonly int bytesPerSecond;
    private long forwarded;

    public ThrottledProxy(int targetPort, int bytesPerSecond)
    {
        this.targetPort = targetPort;
        this.bytesPerSecond = bytesPerSecond;
        listener.Start();
        _ = AcceptAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>Bytes passed from the server to clients so far, headers included.</summary>
    public long ForwardedToClients => Interlocked.Read(ref forwarded);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }

    private static async Task Quietly(Task task)
    {
        try
        {
            await task.ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // A client killed mid-answer, or the proxy stopping.
        }
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
            {
                return;
            }

            _ = Quietly(ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        using (var upstream = new TcpClient { ReceiveBufferSize = Chunk * 4 })
        {
            await upstream.ConnectAsync(IPAddress.Loopback, targetPort, stop.Token).ConfigureAwait(false);
            var toClient = client.GetStream();
            var toServer = upstream.GetStream();
            // Either side ending ends the connection: a killed client's socket closes, and the server sees a reset.
            await Task.WhenAny(Quietly(toClient.CopyToAsync(toServer, stop.Token)), Quietly(ThrottleAsync(toServer, toClient))).ConfigureAwait(false);
        }
    }

    private async Task ThrottleAsync(Stream from, Stream to)
    {
        var buffer = new byte[Chunk];
        var watch = Stopwatch.StartNew();
        long sent = 0;
        while (true)
        {
            var n = await from.ReadAsync(buffer, stop.Token).ConfigureAwait(false);
            if (n == 0)
            {
                return;
            }

            await to.WriteAsync(buffer.AsMemory(0, n), stop.Token).ConfigureAwait(false);
            sent += n;
            Interlocked.Add(ref forwarded, n);
            var due = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - watch.Elapsed;
            if (due > TimeSpan.Zero)
            {
                await Task.Delay(due, stop.Token).ConfigureAwait(false);
            }
        }
    }
}
