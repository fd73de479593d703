using System;
using System.Buffers;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Win32.SafeHandles;
using Vessa.Content.Format;

namespace Vessa.Content;

/// <summary>
/// Fetches catalog files and bundles off the main thread: retries with backoff and jitter, cuts
/// stalled transfers, small files that overrun their deadline and bundles that fall below the
/// lowest rate, resumes partial bundles with range requests, and never keeps a byte past the size
/// the catalog gives. A full disk fails at once and is reported as such.
/// </summary>
internal sealed class ContentFetcher
{
    private const int ChunkSize = 128 * 1024;

    /// <summary>Bundles up to this size (one chunk) are received whole into memory and written in one go.</summary>
    public const int WholeBundleBytes = ChunkSize;

    /// <summary>ENOSPC on Linux and macOS.</summary>
    private const int NoSpaceErrno = 28;

    /// <summary>
    /// Small bundles written at once. Creating a file costs far more than its few bytes (about
    /// 150 us here, most of it not under the folder's lock), so one or two writers fall behind the
    /// transfers; four keep up with sixteen transfers.
    /// </summary>
    private const int WholeWriters = 4;

    /// <summary>Checked small bundles that may wait for a writer; a transfer with one more waits before it fetches the next.</summary>
    private const int WholeWaiting = 16;

    private readonly HttpClient http;
    private readonly SemaphoreSlim writers = new(WholeWriters);
    private readonly SemaphoreSlim waiting = new(WholeWaiting + WholeWriters);

    private readonly ContentSettings settings;
    private readonly TimeProvider time;

    public ContentFetcher(HttpClient http, ContentSettings settings, TimeProvider time)
    {
        this.http = http;
        this.settings = settings;
        this.time = time;
    }

    /// <summary>
    /// The whole body of a small file, at most <paramref name="cap"/> bytes, within the request deadline
    /// (all tries together); past it the request fails as a transient error.
    /// </summary>
    public async Task<byte[]> GetAsync(ContentWebRequest request, int cap, CancellationToken token)
    {
        using var bytes = await ReceiveAsync(request, cap, null, token).ConfigureAwait(false);
        var body = bytes.Bytes;
        return MemoryMarshal.TryGetArray(body, out var whole) && whole.Offset == 0 && whole.Count == whole.Array!.Length ? whole.Array : body.ToArray();
    }

    /// <summary>
    /// Like <see cref="GetAsync"/>, handing each try's bytes to <paramref name="arriving"/> as soon as the
    /// answer starts, so they can be read while they come; a try that fails abandons its bytes, and the
    /// bytes of the try that completed are returned (hashed as they came, see <see cref="ArrivingBytes"/>).
    /// The caller disposes them.
    /// </summary>
    public async Task<ArrivingBytes> ReceiveAsync(ContentWebRequest request, int cap, Action<ArrivingBytes>? arriving, CancellationToken token)
    {
        using var deadline = new Countdown(time, token);
        deadline.Restart(settings.RequestDeadline);
        try
        {
            return await WithRetriesAsync(request.Url, () => ReceiveOnceAsync(request, cap, arriving, deadline.Token), deadline.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (deadline.Fired && !token.IsCancellationRequested)
        {
            throw new ContentDownloadException($"{request.Url} was not fetched within {settings.RequestDeadline.TotalSeconds} s.", e) { Transient = true };
        }
    }

    /// <summary>True when <paramref name="e"/> says the disk (or the user's quota on it) is full.</summary>
    public static bool IsStorageFull(IOException e)
    {
        if (OperatingSystem.IsWindows())
        {
            // ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL, as HRESULTs or bare.
            return (e.HResult & 0xFFFF) is 0x27 or 0x70;
        }

        return e.HResult == NoSpaceErrno || e.Message.Contains("No space left on device", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Downloads a bundle into <paramref name="partPath"/>, resuming what it holds, checks every byte
    /// against <paramref name="options"/> as it is written and only then moves it to <paramref name="finalPath"/>.
    /// <paramref name="progress"/> is told of bytes gained (and lost, when a download starts over).
    /// A resumed file that fails the check is dropped and fetched once more from its first byte, since
    /// the fault may lie in the bytes an earlier run left. <paramref name="received"/> is called once the
    /// body is wholly in, while its last chunks may still be written and hashed (a small one's, once it
    /// has checked and has a place in the writers' queue), so another transfer can start.
    /// <para>
    /// A small bundle with no partial file (<paramref name="partAbsent"/>: the caller's listing of the
    /// folder saw none) is received into memory, checked there, and written once under its final
    /// name only when every byte holds: one create and one write instead of a partial file, its
    /// writes and a rename, which for many small bundles cost more than their bytes. A bad one
    /// leaves no file at all.
    /// </para>
    /// </summary>
    public async Task DownloadBundleAsync(ContentWebRequest request, string partPath, string finalPath, BundleRequestOptions options, Action<long> progress, Action received, CancellationToken token, bool partAbsent = false)
    {
        var whole = partAbsent && options.m_BundleSize <= WholeBundleBytes;
        Task<(string? Mismatch, bool Resumed)> Try() => whole
            ? DownloadWholeAsync(request, partPath, finalPath, options, progress, received, () => whole = false, token)
            : DownloadOnceAsync(request, partPath, options, progress, received, token);
        try
        {
            for (var fresh = false; ; fresh = true)
            {
                var (mismatch, resumed) = await WithRetriesAsync(request.Url, Try, token).ConfigureAwait(false);
                if (mismatch is null)
                {
                    break;
                }

                if (!resumed || fresh)
                {
                    throw new ContentDownloadException($"{request.Url} does not match the catalog: {mismatch}.");
                }

                progress(-Length(partPath));
                TryDelete(partPath);
            }

            if (!whole)
            {
                File.Move(partPath, finalPath, overwrite: true);
            }
        }
        catch (IOException e) when (IsStorageFull(e))
        {
            // The partial file stays for a resume once space is freed; its bytes are checked then like any others.
            throw new ContentDownloadException($"No space left to store {request.Url}: {e.Message}", e) { StorageFull = true };
        }
        catch (ContentDownloadException e) when (!e.Transient && !e.StorageFull)
        {
            // Bytes that broke the catalog's word are not kept for a resume.
            progress(-Length(partPath));
            TryDelete(partPath);
            throw;
        }
    }

    /// <summary>Null when the file at <paramref name="path"/> is exactly what <paramref name="options"/> describe; otherwise what differs. Streamed, never past the listed size.</summary>
    public static async Task<string?> CheckFileAsync(string path, BundleRequestOptions options, CancellationToken token)
    {
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.Asynchronous | FileOptions.SequentialScan);
        var length = RandomAccess.GetLength(file);
        if (length > options.m_BundleSize)
        {
            return TooLong(options);
        }

        using var digest = new BundleDigest();
        await HashPrefixAsync(file, path, length, digest, token).ConfigureAwait(false);
        return digest.FindMismatch(options);
    }

    /// <summary>
    /// The file's bytes read once, with what in them differs from <paramref name="options"/> (null when
    /// they match); a file longer than the listed size is refused unread.
    /// </summary>
    public static async Task<(byte[] Bytes, string? Mismatch)> ReadCheckedAsync(string path, BundleRequestOptions options, CancellationToken token)
    {
        var stream = OpenRead(path);
        await using (stream.ConfigureAwait(false))
        {
            if (stream.Length > options.m_BundleSize)
            {
                return ([], TooLong(options));
            }

            var bytes = new byte[stream.Length];
            await stream.ReadExactlyAsync(bytes, token).ConfigureAwait(false);
            return (bytes, options.FindMismatch(bytes));
        }
    }

    private static string TooLong(BundleRequestOptions options) => $"more than {options.m_BundleSize} bytes";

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
                await Task.Delay(wait + jitter, time, token).ConfigureAwait(false);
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
            IOException io when IsStorageFull(io) => false,
            HttpRequestException or IOException or TimeoutException => true,
            _ => false,
        };

    private async Task<ArrivingBytes> ReceiveOnceAsync(ContentWebRequest request, int cap, Action<ArrivingBytes>? arriving, CancellationToken token)
    {
        using var message = Build(request, null);
        using var response = await SendAsync(message, token).ConfigureAwait(false);
        CheckStatus(request.Url, response);
        if (response.Content.Headers.ContentLength > cap)
        {
            throw new ContentDownloadException($"{request.Url} is larger than the {cap} bytes allowed.");
        }

        // A known length is read straight into an array of that size, with no growing and no copy after.
        var bytes = new ArrivingBytes(response.Content.Headers.ContentLength, cap);
        try
        {
            arriving?.Invoke(bytes);
            var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                await ReceiveIntoAsync(stream, bytes, cap, request.Url, token).ConfigureAwait(false);
            }

            if (bytes.ExpectedLength is { } expected && bytes.Length != expected)
            {
                throw new ContentDownloadException($"{request.Url} ended after {bytes.Length} of {expected} bytes.") { Transient = true };
            }

            bytes.Complete();
            return bytes;
        }
        catch
        {
            bytes.Abandon();
            bytes.Dispose();
            throw;
        }
    }

    /// <summary>Reads the body into <paramref name="bytes"/>; one byte past the announced length or the cap is a refusal, and each read must come within the stall time-out.</summary>
    private async Task ReceiveIntoAsync(Stream from, ArrivingBytes bytes, int cap, string url, CancellationToken token)
    {
        using var read = new Countdown(time, token);
        var probe = new byte[1];
        while (true)
        {
            var room = bytes.GetRoom(ChunkSize);
            read.Restart(settings.StallTimeout);
            int n;
            try
            {
                n = await from.ReadAsync(room.IsEmpty ? probe : room, read.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                throw new TimeoutException($"{url} sent nothing for {settings.StallTimeout.TotalSeconds} s.");
            }

            if (n == 0)
            {
                return;
            }

            if (room.IsEmpty)
            {
                throw new ContentDownloadException($"{url} sends more than the {bytes.ExpectedLength ?? cap} bytes expected.");
            }

            bytes.Advance(n);
        }
    }

    /// <summary>
    /// One try at completing the partial file: what it then holds differs from <paramref name="options"/>
    /// as the returned mismatch says (null for none); resumed when bytes already on disk were kept.
    /// </summary>
    private async Task<(string? Mismatch, bool Resumed)> DownloadOnceAsync(ContentWebRequest request, string partPath, BundleRequestOptions options, Action<long> progress, Action received, CancellationToken token)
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
            return (await CheckFileAsync(partPath, options, token).ConfigureAwait(false), true);
        }

        using var message = Build(request, have > 0 ? have : null);
        using var response = await SendAsync(message, token).ConfigureAwait(false);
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

        using var digest = new BundleDigest();
        using (var file = append ? File.OpenHandle(partPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None) : CreatePart(partPath, size))
        {
            if (append)
            {
                // The kept bytes are hashed first, so the whole file is checked without reading it back later.
                await HashPrefixAsync(file, partPath, have, digest, token).ConfigureAwait(false);
                RandomAccess.SetLength(file, have);
            }

            var sink = new ChunkSink(file, have, digest);
            try
            {
                var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                await using (stream.ConfigureAwait(false))
                {
                    using var speed = new ThroughputGuard(time, settings.MinBytesPerSecond, settings.ThroughputWindow);
                    await CopyAsync(stream, default, sink, expected, request.Url, speed, progress, received, token).ConfigureAwait(false);
                }
            }
            finally
            {
                // Every chunk that came is on disk before the file is closed or the try ends.
                await sink.CompleteAsync().ConfigureAwait(false);
            }
        }

        if (digest.Length < size)
        {
            throw new ContentDownloadException($"{request.Url} ended after {digest.Length} of {size} bytes.") { Transient = true };
        }

        return (digest.FindMismatch(options), append);
    }

    /// <summary>
    /// One try at a small bundle: the body into a pooled array of the listed size, checked there, and
    /// only when every byte matches written straight under <paramref name="finalPath"/>, which no
    /// other file of the cache ever is. A try that fails part-way keeps what came as the partial file,
    /// so the next try asks for the rest like any resumed download (<paramref name="resumable"/> is
    /// told); bytes that cannot be kept are taken back from <paramref name="progress"/>.
    /// </summary>
    private async Task<(string? Mismatch, bool Resumed)> DownloadWholeAsync(ContentWebRequest request, string partPath, string finalPath, BundleRequestOptions options, Action<long> progress, Action received, Action resumable, CancellationToken token)
    {
        var size = (int)options.m_BundleSize;
        var counted = 0;
        void Count(long n)
        {
            counted += (int)n;
            progress(n);
        }

        // One chunk of the size the streamed transfers use, so the shared pool keeps no arrays of other sizes for it.
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            using var message = Build(request, null);
            using var response = await SendAsync(message, token).ConfigureAwait(false);
            CheckStatus(request.Url, response);
            if (response.Content.Headers.ContentLength is { } length && length != size)
            {
                throw new ContentDownloadException($"{request.Url} sends {length} bytes where the catalog leaves {size}.");
            }

            var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                using var speed = new ThroughputGuard(time, settings.MinBytesPerSecond, settings.ThroughputWindow);
                await CopyAsync(stream, buffer.AsMemory(0, size), null, size, request.Url, speed, Count, static () => { }, token).ConfigureAwait(false);
            }

            if (counted < size)
            {
                throw new ContentDownloadException($"{request.Url} ended after {counted} of {size} bytes.") { Transient = true };
            }

            if (options.FindMismatch(buffer.AsSpan(0, size)) is { } mismatch)
            {
                progress(-counted);
                counted = 0;
                return (mismatch, false);
            }

            // The transfer goes on to its next bundle while this one waits for a writer, but only once
            // the body has a place in the queue: bodies never pile up faster than files are made.
            await waiting.WaitAsync(token).ConfigureAwait(false);
            try
            {
                received();
                await writers.WaitAsync(token).ConfigureAwait(false);
                try
                {
                    WriteWhole(finalPath, buffer.AsSpan(0, size));
                }
                finally
                {
                    writers.Release();
                }
            }
            finally
            {
                waiting.Release();
            }

            return (null, false);
        }
        catch (Exception e) when (e is not ContentDownloadException { Transient: false })
        {
            if (counted == 0 || e is IOException io && IsStorageFull(io) || !TryWriteWhole(partPath, buffer.AsSpan(0, counted)))
            {
                progress(-counted);
            }
            else
            {
                resumable();
            }

            throw;
        }
        catch
        {
            progress(-counted);
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// A new partial file with its whole size reserved; its length still grows only as bytes are
    /// written, so a cut leaves just what came. The file system then finds its blocks once instead of
    /// a page at a time, which made 1 GB arrive 10 to 25% sooner here. A disk without room for all of
    /// it still takes what fits, kept for a resume like any partial file.
    /// </summary>
    private static SafeFileHandle CreatePart(string path, long size)
    {
        try
        {
            return File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None, FileOptions.None, size);
        }
        catch (IOException)
        {
            return File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None);
        }
    }

    /// <summary>Creates (or replaces) the file with exactly these bytes; a write that fails leaves no file.</summary>
    private static void WriteWhole(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using var file = File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None);
            RandomAccess.Write(file, bytes, 0);
        }
        catch
        {
            TryDelete(path);
            throw;
        }
    }

    private static bool TryWriteWhole(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            WriteWhole(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static FileStream OpenRead(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.Asynchronous | FileOptions.SequentialScan);

    /// <summary>Hashes the first <paramref name="count"/> bytes of <paramref name="file"/> through one pooled buffer; a file shorter than that is an error.</summary>
    private static async Task HashPrefixAsync(SafeFileHandle file, string path, long count, BundleDigest digest, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            for (long at = 0; at < count;)
            {
                var n = await RandomAccess.ReadAsync(file, buffer.AsMemory(0, (int)Math.Min(ChunkSize, count - at)), at, token).ConfigureAwait(false);
                if (n == 0)
                {
                    throw new IOException($"{path} ended {count - at} bytes short while it was read.");
                }

                digest.Append(buffer.AsSpan(0, n));
                at += n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task<HttpResponseMessage> SendAsync(HttpRequestMessage message, CancellationToken token)
    {
        using var stall = new Countdown(time, token);
        stall.Restart(settings.StallTimeout);
        try
        {
            return await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw new TimeoutException($"{message.RequestUri} gave no answer within {settings.StallTimeout.TotalSeconds} s.");
        }
    }

    /// <summary>
    /// Copies at most <paramref name="limit"/> bytes, straight into <paramref name="into"/> (a body held
    /// whole) or, without one, chunk by chunk to <paramref name="sink"/>, which writes and hashes them
    /// while the next is received; one more byte is a refusal. Each read must arrive within the stall
    /// time-out, and with <paramref name="speed"/> the transfer is cut when it falls below the lowest rate.
    /// </summary>
    private async Task CopyAsync(Stream from, Memory<byte> into, ChunkSink? sink, long limit, string url, ThroughputGuard? speed, Action<long> progress, Action received, CancellationToken token)
    {
        using var read = new Countdown(time, token, speed?.Token ?? CancellationToken.None);
        byte[]? probe = null;
        long copied = 0;
        while (true)
        {
            var chunk = sink is null ? null : ArrayPool<byte>.Shared.Rent(ChunkSize);
            try
            {
                var room = chunk is not null ? chunk.AsMemory(0, ChunkSize) : copied < into.Length ? into[(int)copied..] : probe ??= new byte[1];
                int n;
                try
                {
                    // Moving the one timer on is cheaper than a new one per chunk.
                    read.Restart(settings.StallTimeout);
                    n = await from.ReadAsync(room, read.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!token.IsCancellationRequested)
                {
                    throw speed is { Cut: true }
                        ? new TimeoutException($"{url} sent less than {settings.MinBytesPerSecond} bytes a second over {settings.ThroughputWindow.TotalSeconds} s.")
                        : new TimeoutException($"{url} sent nothing for {settings.StallTimeout.TotalSeconds} s.");
                }

                if (n == 0)
                {
                    if (copied == limit)
                    {
                        received();
                    }

                    return;
                }

                if (copied + n > limit)
                {
                    throw new ContentDownloadException($"{url} sends more than the {limit} bytes expected.");
                }

                if (chunk is not null)
                {
                    // The sink owns the chunk from here, whatever happens.
                    var handed = chunk;
                    chunk = null;
                    await sink!.AddAsync(handed, n, token).ConfigureAwait(false);
                }

                copied += n;
                speed?.Add(n);
                progress(n);
            }
            finally
            {
                if (chunk is not null)
                {
                    ArrayPool<byte>.Shared.Return(chunk);
                }
            }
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

    /// <summary>
    /// A token that is cancelled by the caller's tokens or by a timer on the fetcher's clock; the timer
    /// can be set again, which is cheaper than a new source per read.
    /// </summary>
    private sealed class Countdown : IDisposable
    {
        private readonly CancellationTokenSource timer;
        private readonly CancellationTokenSource linked;

        public Countdown(TimeProvider time, CancellationToken token, CancellationToken other = default)
        {
            timer = new CancellationTokenSource(System.Threading.Timeout.InfiniteTimeSpan, time);
            linked = CancellationTokenSource.CreateLinkedTokenSource(token, other, timer.Token);
        }

        public CancellationToken Token => linked.Token;

        /// <summary>True once the timer, not a caller, cancelled.</summary>
        public bool Fired => timer.IsCancellationRequested;

        /// <summary>Sets the timer to <paramref name="delay"/> from now; zero or less, or too long to set, means none.</summary>
        public void Restart(TimeSpan delay)
        {
            if (delay > TimeSpan.Zero && delay.TotalMilliseconds < uint.MaxValue - 1)
            {
                timer.CancelAfter(delay);
            }
        }

        public void Dispose()
        {
            linked.Dispose();
            timer.Dispose();
        }
    }
}
