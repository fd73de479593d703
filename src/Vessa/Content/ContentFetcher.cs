using System;
using System.Buffers;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Threading;
using System.Threading.Tasks;
using Vessa.Content.Format;

namespace Vessa.Content;

/// <summary>
/// Fetches catalog files and bundles off the main thread: retries with backoff and jitter, cuts
/// stalled transfers, resumes partial bundles with range requests, and never keeps a byte past
/// the size the catalog gives.
/// </summary>
internal sealed class ContentFetcher
{
    private const int ChunkSize = 64 * 1024;

    private readonly HttpClient http;
    private readonly ContentSettings settings;

    public ContentFetcher(HttpClient http, ContentSettings settings)
    {
        this.http = http;
        this.settings = settings;
    }

    /// <summary>The whole body of a small file, at most <paramref name="cap"/> bytes.</summary>
    public Task<byte[]> GetAsync(ContentWebRequest request, int cap, CancellationToken token) =>
        WithRetriesAsync(request.Url, () => GetOnceAsync(request, cap, token), token);

    /// <summary>
    /// Downloads a bundle into <paramref name="partPath"/>, resuming what it holds, checks every byte
    /// against <paramref name="options"/> and only then moves it to <paramref name="finalPath"/>.
    /// <paramref name="progress"/> is told of bytes gained (and lost, when a download starts over).
    /// </summary>
    public async Task DownloadBundleAsync(ContentWebRequest request, string partPath, string finalPath, BundleRequestOptions options, Action<long> progress, CancellationToken token)
    {
        try
        {
            await WithRetriesAsync(request.Url, async () =>
            {
                await DownloadOnceAsync(request, partPath, options, progress, token).ConfigureAwait(false);
                return true;
            }, token).ConfigureAwait(false);
            var mismatch = await CheckFileAsync(partPath, options, token).ConfigureAwait(false);
            if (mismatch is not null)
            {
                throw new ContentDownloadException($"{request.Url} does not match the catalog: {mismatch}.");
            }

            File.Move(partPath, finalPath, overwrite: true);
        }
        catch (ContentDownloadException e) when (!e.Transient)
        {
            // Bytes that broke the catalog's word are not kept for a resume.
            progress(-Length(partPath));
            TryDelete(partPath);
            throw;
        }
    }

    /// <summary>Null when the file at <paramref name="path"/> is exactly what <paramref name="options"/> describe; otherwise what differs.</summary>
    public static async Task<string?> CheckFileAsync(string path, BundleRequestOptions options, CancellationToken token)
    {
        var bytes = await ReadAtMostAsync(path, options.m_BundleSize, token).ConfigureAwait(false);
        return bytes is null ? $"more than {options.m_BundleSize} bytes" : options.FindMismatch(bytes);
    }

    /// <summary>The file's bytes when it has at most <paramref name="limit"/>; null when it has more (never read past limit + 1).</summary>
    public static async Task<byte[]?> ReadAtMostAsync(string path, long limit, CancellationToken token)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        await using (stream.ConfigureAwait(false))
        {
            if (stream.Length > limit)
            {
                return null;
            }

            var bytes = new byte[stream.Length];
            await stream.ReadExactlyAsync(bytes, token).ConfigureAwait(false);
            return bytes;
        }
    }

    public static long Length(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : 0;
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot go now is refused again at its next check.
        }
    }

    private async Task<T> WithRetriesAsync<T>(string url, Func<Task<T>> attempt, CancellationToken token)
    {
        var attempts = Math.Max(1, settings.MaxAttempts);
        for (var i = 1; ; i++)
        {
            try
            {
                return await attempt().ConfigureAwait(false);
            }
            catch (Exception e) when (i < attempts && Transient(e, token))
            {
                var wait = settings.RetryDelay * Math.Pow(2, i - 1);
                var jitter = settings.RetryDelay * Random.Shared.NextDouble();
                await Task.Delay(wait + jitter, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not ContentDownloadException && Transient(e, token))
            {
                throw new ContentDownloadException($"{url} failed after {attempts} tries: {e.Message}", e) { Transient = true };
            }
        }
    }

    private static bool Transient(Exception e, CancellationToken token) =>
        !token.IsCancellationRequested && e switch
        {
            ContentDownloadException d => d.Transient,
            HttpRequestException or IOException or TimeoutException => true,
            _ => false,
        };

    private async Task<byte[]> GetOnceAsync(ContentWebRequest request, int cap, CancellationToken token)
    {
        using var message = Build(request, null);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        stall.CancelAfter(settings.StallTimeout);
        using var response = await SendAsync(message, stall, token).ConfigureAwait(false);
        CheckStatus(request.Url, response);
        if (response.Content.Headers.ContentLength > cap)
        {
            throw new ContentDownloadException($"{request.Url} is larger than the {cap} bytes allowed.");
        }

        using var body = new MemoryStream();
        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            await CopyAsync(stream, body, cap, request.Url, _ => { }, token).ConfigureAwait(false);
        }

        return body.ToArray();
    }

    private async Task DownloadOnceAsync(ContentWebRequest request, string partPath, BundleRequestOptions options, Action<long> progress, CancellationToken token)
    {
        var size = options.m_BundleSize;
        var have = Length(partPath);
        if (have > size)
        {
            progress(-have);
            TryDelete(partPath);
            have = 0;
        }

        if (have == size)
        {
            return;
        }

        using var message = Build(request, have > 0 ? have : null);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        stall.CancelAfter(settings.StallTimeout);
        using var response = await SendAsync(message, stall, token).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            // The partial file no longer fits what the server has: start over on the next try.
            progress(-have);
            TryDelete(partPath);
            throw new ContentDownloadException($"{request.Url} refused the range from byte {have}.") { Transient = true };
        }

        CheckStatus(request.Url, response);
        var append = false;
        if (response.StatusCode == HttpStatusCode.PartialContent)
        {
            var range = response.Content.Headers.ContentRange;
            if (have == 0 || range is not { HasRange: true, From: { } from, To: { } to } || from != have || to != size - 1 || (range.HasLength && range.Length != size))
            {
                throw new ContentDownloadException($"{request.Url} answered bytes {range} to a request for bytes {have}-{size - 1} of {size}.");
            }

            append = true;
        }
        else if (have > 0)
        {
            // The server ignored the range and sends the whole file.
            progress(-have);
            have = 0;
        }

        var expected = size - have;
        if (response.Content.Headers.ContentLength is { } length && length != expected)
        {
            throw new ContentDownloadException($"{request.Url} sends {length} bytes where the catalog leaves {expected}.");
        }

        var file = new FileStream(partPath, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
        await using (file.ConfigureAwait(false))
        {
            var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                await CopyAsync(stream, file, expected, request.Url, progress, token).ConfigureAwait(false);
            }
        }

        if (Length(partPath) < size)
        {
            throw new ContentDownloadException($"{request.Url} ended after {Length(partPath)} of {size} bytes.") { Transient = true };
        }
    }

    private async Task<HttpResponseMessage> SendAsync(HttpRequestMessage message, CancellationTokenSource stall, CancellationToken token)
    {
        try
        {
            return await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw new TimeoutException($"{message.RequestUri} gave no answer within {settings.StallTimeout.TotalSeconds} s.");
        }
    }

    /// <summary>Copies at most <paramref name="limit"/> bytes; one more is a refusal. Each read must arrive within the stall time-out.</summary>
    private async Task CopyAsync(Stream from, Stream to, long limit, string url, Action<long> progress, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            long copied = 0;
            while (true)
            {
                using var read = CancellationTokenSource.CreateLinkedTokenSource(token);
                read.CancelAfter(settings.StallTimeout);
                int n;
                try
                {
                    n = await from.ReadAsync(buffer.AsMemory(0, ChunkSize), read.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!token.IsCancellationRequested)
                {
                    throw new TimeoutException($"{url} sent nothing for {settings.StallTimeout.TotalSeconds} s.");
                }

                if (n == 0)
                {
                    return;
                }

                if (copied + n > limit)
                {
                    throw new ContentDownloadException($"{url} sends more than the {limit} bytes expected.");
                }

                await to.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                copied += n;
                progress(n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static void CheckStatus(string url, HttpResponseMessage response)
    {
        var code = (int)response.StatusCode;
        if (code is >= 200 and < 300)
        {
            return;
        }

        var transient = code is 408 or 429 or >= 500;
        throw new ContentDownloadException($"{url} answered HTTP {code} {response.ReasonPhrase}.") { Transient = transient };
    }

    private static HttpRequestMessage Build(ContentWebRequest request, long? from)
    {
        var message = new HttpRequestMessage(HttpMethod.Get, request.Url);
        foreach (var (name, value) in request.Headers)
        {
            message.Headers.TryAddWithoutValidation(name, value);
        }

        message.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
        if (from is { } start)
        {
            message.Headers.Range = new RangeHeaderValue(start, null);
        }

        return message;
    }
}
