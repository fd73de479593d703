using System;
using System.Buffers;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Platform;

namespace Vessa.Net;

/// <summary>
/// One HTTP(S), file:// or jar:file:// request. The work runs off the main thread; the outcome is
/// applied and the operation completes on the main thread, during a frame.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private const int ChunkSize = 16 * 1024;
    private const string ConnectFailed = "Cannot connect to destination host";
    private const string AbortedText = "Request aborted";
    private const string TimeoutText = "Request timeout";

    private readonly Lock gate = new();
    private readonly List<KeyValuePair<string, string>> headers = new();
    private byte[]? body;
    private byte[]? data;
    private string? text;
    private WebRequestOperation? operation;
    private Host? sentOn;
    private CancellationTokenSource? abort;
    private long received;
    private long expected = -1;
    private volatile bool disposed;

    private WebRequest(string url, string method, byte[]? body)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
        this.body = body;
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Limit for the whole request, body included; null uses the host's. Zero or less means none. Read when sent.</summary>
    public TimeSpan? Timeout { get; set; }

    /// <summary>Largest body kept; null uses the host's. Below zero means no cap. Read when sent.</summary>
    public long? MaxBodyBytes { get; set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status (200 for a local read); 0 when there was no answer.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why the request failed; empty on success.</summary>
    public string Error { get; private set; } = "";

    public bool IsDone => operation?.IsDone ?? false;

    /// <summary>The body as received; empty when there was none.</summary>
    public byte[] Data => data ?? Array.Empty<byte>();

    /// <summary>The body decoded as UTF-8 (or as a byte-order mark says); empty when there was none.</summary>
    public string Text => text ??= Decode(data);

    internal float DownloadProgress
    {
        get
        {
            var total = Interlocked.Read(ref expected);
            return total > 0 ? (float)Math.Clamp((double)Interlocked.Read(ref received) / total, 0, 1) : 0f;
        }
    }

    public static WebRequest Get(string url) => new(url, "GET", null);

    /// <summary>
    /// A POST of <paramref name="body"/> (nothing when null or empty). <paramref name="contentType"/> goes
    /// on the wire exactly as given, even when it is not a well-formed media type.
    /// </summary>
    public static WebRequest Post(string url, byte[]? body, string contentType)
    {
        var request = new WebRequest(url, "POST", body);
        if (!string.IsNullOrEmpty(contentType))
        {
            request.SetRequestHeader("Content-Type", contentType);
        }
        return request;
    }

    /// <summary>Sets (or replaces) a request header. Only before sending.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Length == 0 || !IsToken(name))
        {
            throw new ArgumentException($"\"{name}\" is not a valid header name.", nameof(name));
        }
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            // A line break would let the value start a header of its own.
            throw new ArgumentException("A header value cannot hold line breaks or NUL.", nameof(value));
        }
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (operation != null)
            {
                throw new InvalidOperationException("Headers cannot change after the request was sent.");
            }
            headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
            headers.Add(new(name, value));
        }
    }

    /// <summary>Sends on <see cref="Host.Current"/>.</summary>
    public WebRequestOperation Send() => Send(Host.Current ?? throw new InvalidOperationException("No host is running to send the request on."));

    /// <summary>Starts the request; a request is sent once. Failures, even an invalid URL, end as a result, not an exception.</summary>
    public WebRequestOperation Send(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        WebRequestOperation op;
        CancellationToken token;
        KeyValuePair<string, string>[] headerList;
        byte[]? payload;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (operation != null)
            {
                throw new InvalidOperationException("This request was already sent; create a new one to send again.");
            }
            op = operation = new WebRequestOperation(this);
            sentOn = host;
            abort = new CancellationTokenSource();
            token = abort.Token;
            headerList = headers.ToArray();
            payload = body;
        }
        var timeout = Timeout ?? host.Options.WebRequestTimeout;
        var cap = MaxBodyBytes ?? host.Options.WebRequestMaxBodyBytes;
        // Overrides are changed on the main thread, so they are looked up here rather than on the worker.
        var overrideFile = FindPackageOverride(host.Paths);
        host.BackgroundWorkStarted();
        _ = Task.Run(() => RunAsync(host, timeout, cap, headerList, payload, overrideFile, token));
        return op;
    }

    /// <summary>Cancels a request in flight (it completes as "Request aborted") and frees the body. Safe to repeat.</summary>
    public void Dispose()
    {
        CancellationTokenSource? toCancel;
        Host? host;
        WebRequestOperation? op;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            data = null;
            text = null;
            body = null;
            toCancel = abort;
            host = sentOn;
            op = operation;
        }
        toCancel?.Cancel();
        if (op != null && host != null && !op.IsDone)
        {
            // Do not wait for the worker to notice: complete in the next frame regardless.
            host.MainContext.Post(() => Finish(null));
        }
    }

    public override string ToString() => $"{Method} {Url} ({Result})";

    private async Task RunAsync(Host host, TimeSpan timeout, long cap, KeyValuePair<string, string>[] headerList, byte[]? payload, string? overrideFile, CancellationToken abortToken)
    {
        Outcome outcome;
        CancellationTokenSource? timer = null;
        CancellationTokenSource? linked = null;
        try
        {
            timer = new CancellationTokenSource(System.Threading.Timeout.InfiniteTimeSpan, host.Options.TimeProvider);
            if (timeout > TimeSpan.Zero && timeout.TotalMilliseconds < int.MaxValue)
            {
                timer.CancelAfter(timeout);
            }
            linked = CancellationTokenSource.CreateLinkedTokenSource(abortToken, timer.Token);
            var effectiveCap = cap < 0 || cap > Array.MaxLength ? Array.MaxLength : cap;
            outcome = await FetchAsync(host, effectiveCap, headerList, payload, overrideFile, linked.Token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            outcome = abortToken.IsCancellationRequested ? Outcome.Failed(AbortedText)
                : timer?.IsCancellationRequested == true ? Outcome.Failed(TimeoutText)
                : ex switch
                {
                    BodyTooLargeException tooLarge => new Outcome(WebRequestResult.DataProcessingError, tooLarge.Code, $"Response body exceeds {tooLarge.Cap} bytes", null),
                    HttpRequestException or IOException or UnauthorizedAccessException => Outcome.Failed($"{ConnectFailed}: {ex.Message}"),
                    _ => Unexpected(host, ex),
                };
        }
        finally
        {
            linked?.Dispose();
            timer?.Dispose();
        }
        host.MainContext.Post(() => Finish(outcome));
        // Only now, with the outcome queued for the main thread, is the work no longer in flight.
        host.BackgroundWorkEnded();
    }

    private async Task<Outcome> FetchAsync(Host host, long cap, KeyValuePair<string, string>[] headerList, byte[]? payload, string? overrideFile, CancellationToken token)
    {
        if (Url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
        {
            return await ReadPackageEntryAsync(overrideFile, cap, token).ConfigureAwait(false);
        }
        if (Url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            return TryLocalPath(Url, out var path)
                ? await ReadFileAsync(path, cap, token).ConfigureAwait(false)
                : Outcome.Failed(InvalidUrl());
        }
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host)
            || !Url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            return Outcome.Failed(InvalidUrl());
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return Outcome.Failed($"Unsupported URL scheme \"{uri.Scheme}\": \"{Url}\"");
        }

        using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (payload != null || Method == "POST")
        {
            message.Content = new ByteArrayContent(payload ?? Array.Empty<byte>());
        }
        foreach (var (name, value) in headerList)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }
            // Content headers (Content-Type and kin) belong to the content, which GET requests lack.
            message.Content ??= new ByteArrayContent(Array.Empty<byte>());
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
            {
                host.Log.Warning($"Header \"{name}\" was not sent with {Method} {Url}.");
            }
        }

        using var response = await host.Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var code = (long)response.StatusCode;
        var length = response.Content.Headers.ContentLength;
        byte[]? bytes;
        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            try
            {
                bytes = await ReadBodyAsync(stream, length, cap, code, token).ConfigureAwait(false);
            }
            catch (BodyTooLargeException) when (code >= 400)
            {
                // The status is what callers act on; an error page too large to keep must not hide it.
                bytes = null;
            }
        }
        if (code >= 400)
        {
            var line = $"HTTP/1.1 {code} {response.ReasonPhrase}".TrimEnd();
            return new Outcome(WebRequestResult.ProtocolError, code, line, bytes);
        }
        return new Outcome(WebRequestResult.Success, code, "", bytes);
    }

    private async Task<Outcome> ReadPackageEntryAsync(string? overrideFile, long cap, CancellationToken token)
    {
        if (!TryParsePackageUrl(out var package, out var rawEntry))
        {
            return Outcome.Failed(InvalidUrl());
        }
        if (!TryResolveEntry(rawEntry, out var entry))
        {
            return Outcome.Failed($"{ConnectFailed}: entry \"{rawEntry}\" lies outside the package {package}");
        }
        if (overrideFile != null)
        {
            return await ReadFileAsync(overrideFile, cap, token).ConfigureAwait(false);
        }
        if (Directory.Exists(package))
        {
            var root = Path.GetFullPath(package).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            var file = Path.GetFullPath(Path.Combine(root, entry));
            return file.StartsWith(root, StringComparison.Ordinal)
                ? await ReadFileAsync(file, cap, token).ConfigureAwait(false)
                : Outcome.Failed($"{ConnectFailed}: entry \"{rawEntry}\" lies outside the package {package}");
        }
        if (!File.Exists(package))
        {
            return NotFound(package);
        }
        ZipArchive archive;
        try
        {
            archive = ZipFile.OpenRead(package);
        }
        catch (InvalidDataException ex)
        {
            return Outcome.Failed($"{ConnectFailed}: {package} is not a readable package: {ex.Message}");
        }
        using var opened = archive;
        var zipEntry = entry.Length == 0 ? null : archive.GetEntry(entry);
        if (zipEntry == null || zipEntry.FullName.EndsWith('/'))
        {
            return NotFound(package + "!/" + entry);
        }
        var stream = zipEntry.Open();
        await using (stream.ConfigureAwait(false))
        {
            var bytes = await ReadBodyAsync(stream, zipEntry.Length, cap, 200, token).ConfigureAwait(false);
            return new Outcome(WebRequestResult.Success, 200, "", bytes);
        }
    }

    private async Task<Outcome> ReadFileAsync(string path, long cap, CancellationToken token)
    {
        if (!File.Exists(path))
        {
            return NotFound(path);
        }
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        await using (stream.ConfigureAwait(false))
        {
            var bytes = await ReadBodyAsync(stream, stream.Length, cap, 200, token).ConfigureAwait(false);
            return new Outcome(WebRequestResult.Success, 200, "", bytes);
        }
    }

    /// <summary>Reads in chunks and stops once past <paramref name="cap"/>, so at most cap plus one chunk is held.</summary>
    private async Task<byte[]> ReadBodyAsync(Stream stream, long? length, long cap, long code, CancellationToken token)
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

    /// <summary>Applies the outcome and completes; main thread only. A null outcome, or any after disposal, is an abort.</summary>
    private void Finish(Outcome? outcome)
    {
        var op = operation!;
        if (op.IsDone)
        {
            return;
        }
        lock (gate)
        {
            if (disposed || outcome == null)
            {
                outcome = Outcome.Failed(AbortedText);
            }
            Result = outcome.Result;
            ResponseCode = outcome.Code;
            Error = outcome.Error;
            data = outcome.Data;
            text = null;
        }
        op.Finish();
    }

    /// <summary>The file that stands in for this jar: address's entry, if the app package's entry is overridden.</summary>
    private string? FindPackageOverride(HostPaths paths) =>
        Url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase)
        && TryParsePackageUrl(out var package, out var rawEntry)
        && TryResolveEntry(rawEntry, out var entry)
        && paths.TryGetOverride(package, entry, out var file) ? file : null;

    /// <summary>Splits jar:file://&lt;package&gt;!/&lt;entry&gt;: the part before "!/" is the package, the rest an entry in it.</summary>
    private bool TryParsePackageUrl(out string package, out string rawEntry)
    {
        rawEntry = "";
        var rest = Url.Substring("jar:".Length);
        var bang = rest.IndexOf("!/", StringComparison.Ordinal);
        if (bang < 0 || !TryLocalPath(rest.Substring(0, bang), out package))
        {
            package = "";
            return false;
        }
        rawEntry = Uri.UnescapeDataString(rest.Substring(bang + 2));
        return true;
    }

    private string InvalidUrl() => $"Invalid URL: \"{Url}\"";

    private static Outcome NotFound(string path) => Outcome.Failed($"{ConnectFailed}: file not found: {path}");

    private Outcome Unexpected(Host host, Exception ex)
    {
        host.Log.Error($"{Method} {Url} failed unexpectedly", ex);
        return Outcome.Failed($"{ConnectFailed}: {ex.Message}");
    }

    /// <summary>The path a file:// address names; false when it names no absolute local path.</summary>
    private static bool TryLocalPath(string url, out string path)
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
        if (rest.Contains('\0') || !Path.IsPathFullyQualified(rest))
        {
            return false;
        }
        path = rest;
        return true;
    }

    /// <summary>Resolves "." and ".." inside an entry; false for absolute entries and ones that climb out.</summary>
    private static bool TryResolveEntry(string raw, out string entry)
    {
        entry = "";
        if (raw.Contains('\0') || raw.StartsWith('/') || raw.StartsWith('\\') || Path.IsPathRooted(raw) || (raw.Length >= 2 && raw[1] == ':'))
        {
            return false;
        }
        var parts = new List<string>();
        foreach (var part in raw.Split('/', '\\'))
        {
            if (part.Length == 0 || part == ".")
            {
                continue;
            }
            if (part == "..")
            {
                if (parts.Count == 0)
                {
                    return false;
                }
                parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(part);
        }
        entry = string.Join('/', parts);
        return true;
    }

    private static string Decode(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0)
        {
            return "";
        }
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            return Encoding.UTF8.GetString(span[3..]);
        }
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]))
        {
            return Encoding.Unicode.GetString(span[2..]);
        }
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
        {
            return Encoding.BigEndianUnicode.GetString(span[2..]);
        }
        return Encoding.UTF8.GetString(span);
    }

    private static bool IsToken(string name)
    {
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-.^_`|~".Contains(c)))
            {
                return false;
            }
        }
        return true;
    }

    private sealed record Outcome(WebRequestResult Result, long Code, string Error, byte[]? Data)
    {
        public static Outcome Failed(string error) => new(WebRequestResult.ConnectionError, 0, error, null);
    }

    private sealed class BodyTooLargeException : Exception
    {
        public BodyTooLargeException(long cap, long code)
            : base($"Response body exceeds {cap} bytes")
        {
            Cap = cap;
            Code = code;
        }

        public long Cap { get; }

        public long Code { get; }
    }
}
