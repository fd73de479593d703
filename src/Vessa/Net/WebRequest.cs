using System;
using System.Collections.Generic;
using System.IO;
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
    /// <summary>The log category of requests' lines.</summary>
    public const string LogCategory = "Vessa.Net";

    private const string AbortedText = "Request aborted";
    private const string TimeoutText = "Request timeout";

    private readonly Lock gate = new();
    private readonly List<KeyValuePair<string, string>> headers = new();
    private readonly BodyReader reader = new();
    private byte[]? body;
    private byte[]? data;
    private string? text;
    private WebRequestOperation? operation;
    private Host? sentOn;
    private CancellationTokenSource? abort;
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

    internal float DownloadProgress => reader.Progress;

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
        var overrideFile = PackageEntrySource.FindOverride(Url, host.Paths);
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
        FetchOutcome outcome;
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
            var request = new FetchContext(host, Url, Method, headerList, payload, overrideFile, effectiveCap, reader);
            outcome = await FetchAsync(request, linked.Token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            outcome = abortToken.IsCancellationRequested ? FetchOutcome.Failed(AbortedText)
                : timer?.IsCancellationRequested == true ? FetchOutcome.Failed(TimeoutText)
                : ex switch
                {
                    BodyTooLargeException tooLarge => new FetchOutcome(WebRequestResult.DataProcessingError, tooLarge.Code, $"Response body exceeds {tooLarge.Cap} bytes", null),
                    HttpRequestException or IOException or UnauthorizedAccessException => FetchOutcome.NoConnection(ex.Message),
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

    /// <summary>The source that answers the address: a package entry, a local file, or the network.</summary>
    private static Task<FetchOutcome> FetchAsync(FetchContext request, CancellationToken token) =>
        PackageEntrySource.Handles(request.Url) ? PackageEntrySource.FetchAsync(request, token)
        : request.Url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? FileSource.FetchAsync(request, token)
        : HttpSource.FetchAsync(request, token);

    /// <summary>Applies the outcome and completes; main thread only. A null outcome, or any after disposal, is an abort.</summary>
    private void Finish(FetchOutcome? outcome)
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
                outcome = FetchOutcome.Failed(AbortedText);
            }
            Result = outcome.Result;
            ResponseCode = outcome.Code;
            Error = outcome.Error;
            data = outcome.Data;
            text = null;
        }
        op.Finish();
    }

    private FetchOutcome Unexpected(Host host, Exception ex)
    {
        host.Log.For(LogCategory).Error($"{Method} {Url} failed unexpectedly", ex);
        return FetchOutcome.NoConnection(ex.Message);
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
}
