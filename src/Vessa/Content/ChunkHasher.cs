using System;
using System.Buffers;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;
using Vessa.Content.Format;

namespace Vessa.Content;

/// <summary>
/// Feeds pooled chunks into a <see cref="BundleDigest"/> on a thread of its own, so hashing a
/// download runs beside receiving and writing it instead of between them. Each chunk goes back to
/// the shared pool once hashed.
/// </summary>
internal sealed class ChunkHasher
{
    // Hashing is the slowest stage; 4 MB of chunks waiting lets a transfer run ahead of it for a while
    // without holding whole bundles in memory.
    private const int Depth = 32;

    private readonly Channel<(byte[] Buffer, int Count)> chunks = Channel.CreateBounded<(byte[], int)>(new BoundedChannelOptions(Depth) { SingleReader = true, SingleWriter = true });
    private readonly Task running;

    public ChunkHasher(BundleDigest digest) => running = Task.Run(() => HashAsync(digest));

    /// <summary>Hands <paramref name="buffer"/> (rented from the shared pool) over; it is hashed and returned.</summary>
    public async ValueTask AddAsync(byte[] buffer, int count, CancellationToken token)
    {
        try
        {
            await chunks.Writer.WriteAsync((buffer, count), token).ConfigureAwait(false);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    /// <summary>Waits until every chunk handed over is hashed; afterwards the digest holds them all.</summary>
    public Task CompleteAsync()
    {
        chunks.Writer.TryComplete();
        return running;
    }

    private async Task HashAsync(BundleDigest digest)
    {
        await foreach (var (buffer, count) in chunks.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            digest.Append(buffer.AsSpan(0, count));
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
