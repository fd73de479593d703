using System;
using System.Buffers;
using System.IO;
using System.Threading;
using System.Threading.Tasks;

namespace Vessa.Net;

/// <summary>Reads a request's body from whichever source answers it, and counts it for the request's progress.</summary>
internal sealed class BodyReader
{
    private const int ChunkSize = 16 * 1024;

    private long received;
    private long expected = -1;

    /// <summary>Fraction of the body received when its length is known; 0 until then.</summary>
    public float Progress
    {
        get
        {
            var total = Interlocked.Read(ref expected);
            return total > 0 ? (float)Math.Clamp((double)Interlocked.Read(ref received) / total, 0, 1) : 0f;
        }
    }

    /// <summary>Reads in chunks and stops once past <paramref name="cap"/>, so at most cap plus one chunk is held.</summary>
    public async Task<byte[]> ReadAsync(Stream stream, long? length, long cap, long code, CancellationToken token)
    {
        if (length > cap)
        {
            throw new BodyTooLargeException(cap, code);
        }
        Interlocked.Exchange(ref expected, length ?? -1);
        var buffer = new byte[length is { } known ? (int)known : (int)Math.Min(ChunkSize, cap)];
        var count = 0;
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            while (true)
            {
                var n = await stream.ReadAsync(chunk.AsMemory(0, ChunkSize), token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }
                if ((long)count + n > cap)
                {
                    throw new BodyTooLargeException(cap, code);
                }
                if (count + n > buffer.Length)
                {
                    var grown = new byte[(int)Math.Min(cap, Math.Max((long)buffer.Length * 2, (long)count + n))];
                    Buffer.BlockCopy(buffer, 0, grown, 0, count);
                    buffer = grown;
                }
                Buffer.BlockCopy(chunk, 0, buffer, count, n);
                count += n;
                Interlocked.Exchange(ref received, count);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return count == buffer.Length ? buffer : buffer.AsSpan(0, count).ToArray();
    }
}
