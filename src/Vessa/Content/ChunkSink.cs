using System;
using System.Buffers;
using System.IO;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;
using Microsoft.Win32.SafeHandles;
using Vessa.Content.Format;

namespace Vessa.Content;

/// <summary>
/// Writes pooled chunks to a file, in order from a given offset, and feeds them into a
/// <see cref="BundleDigest"/>, on a task of its own: the transfer only receives, so a slow write or
/// hash never leaves its socket unread. Each chunk goes back to the shared pool once written and
/// hashed. The file holds the chunks in the order they came, so a transfer cut anywhere leaves a
/// prefix to resume from. A write that fails ends the sink, and the next hand-over throws that failure.
/// </summary>
internal sealed class ChunkSink
{
    // Hashing is the slowest stage; 4 MB of chunks waiting lets a transfer run ahead of it for a while
    // without holding whole bundles in memory.
    private const int Depth = 32;

    private readonly Channel<(byte[] Buffer, int Count)> chunks = Channel.CreateBounded<(byte[], int)>(new BoundedChannelOptions(Depth) { SingleReader = true, SingleWriter = true });
    private readonly SafeFileHandle file;
    private readonly Task running;
    private long offset;

    public ChunkSink(SafeFileHandle file, long offset, BundleDigest digest)
    {
        this.file = file;
        this.offset = offset;
        running = Task.Run(() => DrainAsync(digest));
    }

    /// <summary>Hands <paramref name="buffer"/> (rented from the shared pool) over; it is written, hashed and returned.</summary>
    public async ValueTask AddAsync(byte[] buffer, int count, CancellationToken token)
    {
        try
        {
            await chunks.Writer.WriteAsync((buffer, count), token).ConfigureAwait(false);
        }
        catch (ChannelClosedException)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            // Closed only by a failed write: that failure is the one to report.
            await running.ConfigureAwait(false);
            throw;
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    /// <summary>Waits until every chunk handed over is written and hashed; throws what a write threw.</summary>
    public Task CompleteAsync()
    {
        chunks.Writer.TryComplete();
        return running;
    }

    private async Task DrainAsync(BundleDigest digest)
    {
        try
        {
            await foreach (var (buffer, count) in chunks.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                try
                {
                    RandomAccess.Write(file, buffer.AsSpan(0, count), offset);
                    offset += count;
                    digest.Append(buffer.AsSpan(0, count));
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
        }
        catch (Exception e)
        {
            chunks.Writer.TryComplete(e);
            while (chunks.Reader.TryRead(out var left))
            {
                ArrayPool<byte>.Shared.Return(left.Buffer);
            }

            throw;
        }
    }
}
