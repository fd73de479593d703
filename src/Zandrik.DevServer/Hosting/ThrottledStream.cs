using System;
using System.IO;
using System.Threading;
using System.Threading.Tasks;

namespace Zandrik.DevServer.Hosting;

/// <summary>Passes a response body through in slices, each sent once the shared rate allows it.</summary>
internal sealed class ThrottledStream(Stream inner, TransferRate rate) : Stream
{
    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Flush() => inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    // Kestrel refuses synchronous writes unless they are allowed; should one come, it is sent unpaced.
    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

    public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (!buffer.IsEmpty)
        {
            var slice = buffer[..Math.Min(buffer.Length, rate.SliceBytes)];
            await rate.WaitForAsync(slice.Length, cancellationToken);
            await inner.WriteAsync(slice, cancellationToken);
            // Flushed slice by slice, so the client sees the bytes arrive at the rate rather than in bursts.
            await inner.FlushAsync(cancellationToken);
            buffer = buffer[slice.Length..];
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
}
