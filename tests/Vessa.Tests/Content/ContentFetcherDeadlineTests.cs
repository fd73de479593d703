/*
 * Checks the overall time limit on a small file's fetch with a fake clock, so that 30 s pass in
 * far less real time. SilentHandler and SilentStream hold the request open, either before the
 * headers or before the first body byte. The test starts one fetch, steps the clock to just short
 * of the limit, checks that the fetch is still pending, then steps past the limit and checks the
 * error.
 */
using System;
using System.Net;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Time.Testing;
using Vessa.Content;
using Xunit;

namespace Vessa.Tests.Content;

/// <summary>The small files' deadline on a fake clock, with the default settings: 30 s for all tries together.</summary>
public sealed class ContentFetcherDeadlineTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_small_file_fails_once_its_deadline_passes_whatever_the_tries_and_stall_timers_say(bool headersArrive)
    {
        var time = new FakeTimeProvider();
        // HttpClient's own timeout runs on the real clock, so it is turned off to leave the ending
        // of the request to the fetcher's timers.
        using var http = new HttpClient(new SilentHandler(headersArrive)) { Timeout = Timeout.InfiniteTimeSpan };
        var settings = new ContentSettings();
        var fetcher = new ContentFetcher(http, settings, time);

        var get = fetcher.GetAsync(new ContentWebRequest("http://127.0.0.1:9/catalog_1.hash"), 64, CancellationToken.None);
        // Steps small enough for every stall timer and retry wait along the way to be set and to fire.
        for (var at = TimeSpan.Zero; at < settings.RequestDeadline - TimeSpan.FromMilliseconds(100); at += TimeSpan.FromMilliseconds(100))
        {
            // The loop takes 299 steps, from 0 to 29.8 s, so the fake clock ends at 29.9 s, 100 ms
            // short of the limit.
            time.Advance(TimeSpan.FromMilliseconds(100));
            // A short real pause lets the code woken by the step run and set its next timer before
            // the clock moves again.
            await Task.Delay(1);
        }

        await Task.Delay(200);
        Assert.False(get.IsCompleted, get.Exception?.ToString());

        // 29.9 s + 0.2 s = 30.1 s, just past the limit.
        time.Advance(TimeSpan.FromMilliseconds(200));
        // The 10 s here are real time: a fetch that ignores its limit fails the test and does not
        // hang it.
        var error = await Assert.ThrowsAsync<ContentDownloadException>(() => get.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.True(error.Transient);
        Assert.Contains("was not fetched within 30 s", error.Message, StringComparison.Ordinal);
    }

    /// <summary>Never answers, or answers headers and then never sends a byte of the body.</summary>
    private sealed class SilentHandler(bool headersArrive) : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (!headersArrive)
            {
                await Task.Delay(Timeout.Infinite, cancellationToken);
            }

            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new SilentStream()) };
        }
    }

    private sealed class SilentStream : System.IO.Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // An infinite delay ends by cancellation, which throws, so the return below is there
            // for the compiler.
            await Task.Delay(Timeout.Infinite, cancellationToken);
            return 0;
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override void Flush()
        {
        }

        public override long Seek(long offset, System.IO.SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
