using System;
using System.IO;
using System.Threading;
using System.Threading.Tasks;

namespace Zandrik.DevServer.Hosting;

/// <summary>Passes a response body through in slices, each sent once the shared rate allows it.</summary>
internal sealed class ThrottledStream(Stream inner, TransferRate rate) : ResponseBodyStream(inner)
{
    // Kestrel refuses synchronous writes unless they are allowed; should one come, it is sent unpaced.
    public override void Write(ReadOnlySpan<byte> buffer) => Inner.Write(buffer);

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (!buffer.IsEmpty)
        {
            var slice = buffer[..Math.Min(buffer.Length, rate.SliceBytes)];
            await rate.WaitForAsync(slice.Length, cancellationToken);
            await Inner.WriteAsync(slice, cancellationToken);
            // Flushed slice by slice, so the client sees the bytes arrive at the rate rather than in bursts.
            await Inner.FlushAsync(cancellationToken);
            buffer = buffer[slice.Length..];
        }
    }
}
