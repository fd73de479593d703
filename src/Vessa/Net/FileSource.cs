using System;
using System.IO;
using System.Threading;
using System.Threading.Tasks;

namespace Vessa.Net;

/// <summary>Answers file:// addresses from the local disk.</summary>
internal static class FileSource
{
    public static async Task<FetchOutcome> FetchAsync(FetchContext request, CancellationToken token) =>
        TryLocalPath(request.Url, out var path)
            ? await ReadAsync(path, request, token).ConfigureAwait(false)
            : FetchOutcome.InvalidUrl(request.Url);

    /// <summary>A whole file as the body of <paramref name="request"/>.</summary>
    public static async Task<FetchOutcome> ReadAsync(string path, FetchContext request, CancellationToken token)
    {
        if (!File.Exists(path))
        {
            return FetchOutcome.NotFound(path);
        }
        // A buffer size of 1 turns off the stream's own buffering, since BodyReader already reads
        // in larger chunks.
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        await using (stream.ConfigureAwait(false))
        {
            return FetchOutcome.Read(await request.Body.ReadAsync(stream, stream.Length, request.Cap, 200, token).ConfigureAwait(false));
        }
    }

    /// <summary>The path a file:// address names; false when it names no absolute local path.</summary>
    public static bool TryLocalPath(string url, out string path)
    {
        path = "";
        if (!url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        var rest = url.Substring("file://".Length);
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
        {
            rest = rest.Substring("localhost".Length);
        }
        rest = Uri.UnescapeDataString(rest);
        if (OperatingSystem.IsWindows() && rest.Length >= 3 && rest[0] == '/' && rest[2] == ':')
        {
            rest = rest.Substring(1); // file:///C:/x
        }
        // Tested after unescaping, so that an encoded %00 is caught too.
        if (rest.Contains('\0') || !Path.IsPathFullyQualified(rest))
        {
            return false;
        }
        path = rest;
        return true;
    }
}
