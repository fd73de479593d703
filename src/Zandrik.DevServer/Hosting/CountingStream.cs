using System;
using System.IO;
using System.Threading;
using System.Threading.Tasks;

namespace Zandrik.DevServer.Hosting;

/// <summary>Passes a response body through and counts its bytes for the request log.</summary>
internal sealed class CountingStream(Stream inner) : ResponseBodyStream(inner)
{
    public long Written { get; private set; }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        Inner.Write(buffer);
        Written += buffer.Length;
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        await Inner.WriteAsync(buffer, cancellationToken);
        Written += buffer.Length;
    }
}
