using System;
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;

namespace Vessa.Testing;

/// <summary>
/// A TCP proxy on 127.0.0.1 in front of a local server, standing for the network between them. It
/// can pass answers on at a fixed rate per connection, like a slow network, so a client can be
/// stopped part-way through a file; and it can reset a share of its connections with a TCP RST after
/// a random number of answer bytes, like a flaky one. It counts what it passed and what it cut.
/// </summary>
internal sealed class LoopbackProxy : IDisposable
{
    private const int Chunk = 16 * 1024;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly int targetPort;
    private readonly int bytesPerSecond;
    private readonly double resetShare;
    private readonly long resetWithin;
    private readonly Random random;
    private long forwarded;
    private int connections;
    private int resets;

    /// <param name="targetPort">The server's port on 127.0.0.1.</param>
    /// <param name="bytesPerSecond">Answer bytes per second per connection; 0 for no limit.</param>
    /// <param name="resetShare">The share of connections (0 to 1) chosen to be reset.</param>
    /// <param name="resetWithin">A chosen connection is reset after a random count of answer bytes below this; one that carries fewer ends normally.</param>
    /// <param name="seed">Seeds which connections are chosen and where they are cut.</param>
    public LoopbackProxy(int targetPort, int bytesPerSecond = 0, double resetShare = 0, long resetWithin = 0, int seed = 0)
    {
        this.targetPort = targetPort;
        this.bytesPerSecond = bytesPerSecond;
        this.resetShare = resetShare;
        this.resetWithin = resetWithin;
        random = new Random(seed);
        listener.Start(backlog: 4096);
        _ = AcceptAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>Bytes passed from the server to clients so far, headers included.</summary>
    public long ForwardedToClients => Interlocked.Read(ref forwarded);

    /// <summary>Connections clients opened.</summary>
    public int Connections => Volatile.Read(ref connections);

    /// <summary>Connections the proxy reset.</summary>
    public int Resets => Volatile.Read(ref resets);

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

            Interlocked.Increment(ref connections);
            // Decided here, one connection after another, so a seed gives the same choices in the same order.
            var resetAt = resetShare > 0 && random.NextDouble() < resetShare ? random.NextInt64(Math.Max(1, resetWithin)) : -1;
            _ = Quietly(ServeAsync(client, resetAt));
        }
    }

    private async Task ServeAsync(TcpClient client, long resetAt)
    {
        using (client)
        using (var upstream = new TcpClient { ReceiveBufferSize = Chunk * 4 })
        {
            await upstream.ConnectAsync(IPAddress.Loopback, targetPort, stop.Token).ConfigureAwait(false);
            var toClient = client.GetStream();
            var toServer = upstream.GetStream();
            // Either side ending ends the connection: a killed client's socket closes, and the server sees a reset.
            // Requests are small; a copy's default buffer would hold 128 KB for each idle kept-alive connection.
            await Task.WhenAny(Quietly(toClient.CopyToAsync(toServer, 4096, stop.Token)), Quietly(AnswerAsync(toServer, toClient, client, resetAt))).ConfigureAwait(false);
        }
    }

    /// <summary>Passes the server's bytes on, at the set rate, until the server ends or <paramref name="resetAt"/> bytes have gone (never when negative).</summary>
    private async Task AnswerAsync(Stream from, Stream to, TcpClient client, long resetAt)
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

            if (resetAt >= 0 && sent + n > resetAt)
            {
                var last = (int)(resetAt - sent);
                await to.WriteAsync(buffer.AsMemory(0, last), stop.Token).ConfigureAwait(false);
                Interlocked.Add(ref forwarded, last);
                // No lingering: closing now sends RST instead of FIN, as a dropped link or a crashed server does.
                client.Client.LingerState = new LingerOption(true, 0);
                client.Close();
                Interlocked.Increment(ref resets);
                return;
            }

            await to.WriteAsync(buffer.AsMemory(0, n), stop.Token).ConfigureAwait(false);
            sent += n;
            Interlocked.Add(ref forwarded, n);
            if (bytesPerSecond <= 0)
            {
                continue;
            }

            var due = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - watch.Elapsed;
            if (due > TimeSpan.Zero)
            {
                await Task.Delay(due, stop.Token).ConfigureAwait(false);
            }
        }
    }
}
