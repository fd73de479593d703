/*
 * Forwards flushes to a wrapped response body and refuses reading, seeking and any use of length
 * or position. The data path is left to subclasses: both array-based write overloads are turned
 * into span or memory writes, so one override of each of those forms covers its array variant too.
 */
using System;
using System.IO;
using System.Threading;
using System.Threading.Tasks;

namespace Zandrik.DevServer.Hosting;

/// <summary>A write-only stream in front of a response body; subclasses decide what a write does on its way through.</summary>
internal abstract class ResponseBodyStream(Stream inner) : Stream
{
    protected Stream Inner { get; } = inner;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Flush() => Inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => Inner.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    /// <summary>
    /// A subclass must override the span and memory overloads, because the ones in Stream call
    /// these array overloads, and the two would then call each other without end.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
}
