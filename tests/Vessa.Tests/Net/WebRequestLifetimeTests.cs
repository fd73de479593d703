/*
 * Exercises the life of a web request against a local HTTP server: sending, completing, aborting,
 * refusing misuse and reporting progress. Time in the test host moves only when a test steps it,
 * while the transfer itself runs on in the background. A finished transfer queues its completion
 * in the host's main context, and a step then publishes the result and raises Completed. Tests
 * therefore wait in real time for the server or the worker, then step frames, and the order of the
 * two matters.
 */
using System;
using System.Collections;
using System.Threading;
using System.Threading.Tasks;
using Vessa.Net;
using Vessa.Tasks;
using Xunit;

namespace Vessa.Tests.Net;

/// <summary>
/// xUnit hands the same LocalHttpServer to the tests of this class, so the ones that watch a single
/// connection mark it with a fresh GUID in the URL.
/// </summary>
public sealed class WebRequestLifetimeTests : IClassFixture<LocalHttpServer>
{
    private readonly LocalHttpServer server;

    public WebRequestLifetimeTests(LocalHttpServer server) => this.server = server;

    [Fact]
    public async Task TheAnswerAppearsOnlyInsideAFrameOnTheThreadRunningIt()
    {
        using var t = Stepping.CreateHost();
        using var request = WebRequest.Get(server.Url("/text"));
        var operation = request.Send(t.Host);
        var steppingThread = -1;
        var completedThread = 0;
        var completedFrame = -1L;
        // The handler records where and when it runs, and checks that Result is already set by the
        // time Completed is raised.
        operation.Completed += _ =>
        {
            completedThread = Environment.CurrentManagedThreadId;
            completedFrame = t.Host.Time.FrameCount;
            Assert.Equal(WebRequestResult.Success, request.Result);
        };

        // The worker has finished once its completion waits in the main context; without a frame nothing shows.
        await Stepping.WaitAsync(() => t.Host.MainContext.PendingCount > 0);
        // The completion is queued by now, yet the visible state must be unchanged. Text is an
        // empty string here, not null.
        Assert.False(operation.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Equal("", request.Text);

        // Read after the await, because the test may resume on a different thread from the one it
        // began on.
        steppingThread = Environment.CurrentManagedThreadId;
        var frameBefore = t.Host.Time.FrameCount;
        t.Step();

        Assert.True(operation.IsDone);
        Assert.Equal(steppingThread, completedThread);
        // The frame count rises before queued completions run: with 7 before the step, the handler
        // sees 8.
        Assert.Equal(frameBefore + 1, completedFrame);
        Assert.Equal("hello 你好", request.Text);
    }

    [Fact]
    public async Task AFrameTaskYieldingTheOperationResumesAfterItCompleted()
    {
        using var t = Stepping.CreateHost();
        var completedFrame = -1L;
        var resumedFrame = -1L;
        var text = "";
        // Send gets no host here, unlike in the other tests, because the iterator runs as a task
        // of the host. The text is copied out before the using block disposes the request.
        IEnumerator Fetch()
        {
            using var request = WebRequest.Get(server.Url("/text"));
            var operation = request.Send();
            operation.Completed += _ => completedFrame = t.Host.Time.FrameCount;
            yield return operation;
            resumedFrame = t.Host.Time.FrameCount;
            text = request.Text;
        }

        var handle = t.Host.Tasks.Start(Fetch());
        await Stepping.UntilAsync(t, () => !handle.IsRunning);

        Assert.Equal(FrameTaskState.Finished, handle.State);
        Assert.Equal("hello 你好", text);
        // A task that yields the operation wakes one frame after completion: completed in frame 5,
        // resumed in frame 6.
        Assert.Equal(completedFrame + 1, resumedFrame);
    }

    [Fact]
    public async Task DisposingInFlightAbortsAtTheNextFrameAndDropsTheConnection()
    {
        using var t = Stepping.CreateHost();
        var id = Guid.NewGuid().ToString("N");
        var request = WebRequest.Get(server.Url("/slow/" + id));
        var operation = request.Send(t.Host);
        // Waiting for the arrival makes sure the abort hits a connection the server already holds,
        // not a request still on its way out.
        await Stepping.WithinLimitAsync(server.ArrivedAsync(id));
        t.Step();

        request.Dispose();
        // The second Dispose must do nothing. Neither call completes the operation by itself,
        // since that is left to the next step.
        request.Dispose();
        Assert.False(operation.IsDone);
        t.Step();

        Assert.True(operation.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(0, request.ResponseCode);
        await Stepping.WithinLimitAsync(server.AbortedAsync(id));
        // Further frames give a late completion the chance to overwrite the abort, which must not
        // happen.
        t.Step(3);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public async Task StoppingTheFrameTaskThatOwnsTheRequestAbortsIt()
    {
        using var t = Stepping.CreateHost();
        var id = Guid.NewGuid().ToString("N");
        // Kept outside the iterator because the request is local to it; the checks reach it
        // through operation.Request.
        WebRequestOperation? operation = null;
        IEnumerator Fetch()
        {
            using var request = WebRequest.Get(server.Url("/slow/" + id));
            operation = request.Send();
            yield return operation;
        }

        var handle = t.Host.Tasks.Start(Fetch());
        // No frame has been stepped yet, so this wait relies on Start running Fetch up to its
        // first yield.
        await Stepping.WithinLimitAsync(server.ArrivedAsync(id));
        t.Step();
        // Stopping has to dispose the iterator, which leaves its using block and so disposes the
        // request. The step after it completes the operation.
        handle.Stop();
        t.Step();

        Assert.True(operation!.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, operation.Request.Result);
        await Stepping.WithinLimitAsync(server.AbortedAsync(id));
    }

    [Fact]
    public async Task ARequestIsSentOnce()
    {
        using var t = Stepping.CreateHost();
        using var request = WebRequest.Get(server.Url("/text"));
        var operation = request.Send(t.Host);

        Assert.Throws<InvalidOperationException>(() => request.Send(t.Host));
        // Headers are locked once the request is sent. The refused calls must not disturb the
        // transfer under way, which still succeeds below.
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        await Stepping.UntilDoneAsync(t, operation);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Throws<InvalidOperationException>(() => request.Send(t.Host));
        Assert.Equal("hello 你好", request.Text);
    }

    [Fact]
    public void ADisposedRequestCannotBeSent()
    {
        using var t = Stepping.CreateHost();
        var request = WebRequest.Get(server.Url("/text"));
        request.Dispose();

        Assert.Throws<ObjectDisposedException>(() => request.Send(t.Host));
        // InProgress is also the result of a request that was never sent, so it does not prove
        // that a transfer is running.
        Assert.Equal(WebRequestResult.InProgress, request.Result);
    }

    /// <summary>
    /// A line break in the value would start a new header line, and a space, a colon or nothing at
    /// all is no valid header name. Assert.Throws wants exactly ArgumentException, so a derived
    /// type would fail.
    /// </summary>
    [Theory]
    [InlineData("X-Evil", "a\r\nX-Injected: 1")]
    [InlineData("X-Evil", "a\nb")]
    [InlineData("X Evil", "a")]
    [InlineData("X-Evil:", "a")]
    [InlineData("", "a")]
    public void HeadersThatWouldBreakTheRequestAreRefused(string name, string value)
    {
        using var request = WebRequest.Get(server.Url("/text"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public async Task ProgressFollowsTheBodyWhileItArrives()
    {
        using var t = Stepping.CreateHost();
        var id = Guid.NewGuid().ToString("N");
        using var request = WebRequest.Get(server.Url("/stall/" + id));
        var operation = request.Send(t.Host);

        // 10 of the announced 1000 bytes arrive, then the server stalls.
        await Stepping.WaitAsync(() => operation.Progress > 0);
        Assert.Equal(0.01f, operation.Progress, 0.0001f);
        Assert.False(operation.IsDone);
        request.Dispose();
        t.Step();
        // A completed operation reports 1 even when it was aborted after 1% of the body.
        Assert.Equal(1f, operation.Progress);
    }
}
