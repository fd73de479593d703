/*
 * Checks how a host counts background work in flight, for a web request and for worker actions.
 * The count is read from the test's thread while the work runs elsewhere, so the tests poll it or
 * hold a worker at a gate rather than rely on timing.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Vessa.Net;
using Vessa.Testing;
using Xunit;

namespace Vessa.Tests.Core;

public sealed class HostBackgroundWorkTests
{
    [Fact]
    public async Task RequestStopsCountingOnlyOnceItsOutcomeIsQueuedForTheMainThread()
    {
        using var t = NewHost();
        var file = Path.Combine(t.Folder, "a.txt");
        File.WriteAllText(file, "hello");
        using var request = WebRequest.Get("file://" + file);

        var op = request.Send(t.Host);

        // Polls without stepping the host, so nothing here can complete the operation.
        await UntilAsync(() => t.Host.BackgroundWorkInFlight == 0);
        // Zero means the outcome waits in the main-thread queue: the next frame completes it.
        Assert.False(op.IsDone);
        t.Step();
        Assert.True(op.IsDone);
        Assert.Equal("hello", request.Text);
    }

    [Fact]
    public async Task WorkerActionCountsWhileItRunsAndAfterItFails()
    {
        using var t = NewHost();
        using var gate = new SemaphoreSlim(0);

        // Holds one worker until the gate is released, so exactly one action is still counted
        // after the other has failed.
        var running = t.Host.Workers.Run(() => gate.Wait());
        var failing = t.Host.Workers.Run(() => throw new InvalidOperationException("boom"));
        // Does not rethrow: the exception goes to the log, checked at the end.
        await failing;
        Assert.Equal(1, t.Host.BackgroundWorkInFlight);

        gate.Release();
        await running;
        Assert.Equal(0, t.Host.BackgroundWorkInFlight);
        Assert.Contains(t.Lines, l => l.Message.Contains("boom", StringComparison.Ordinal));
    }

    private static TestHost NewHost()
    {
        var previous = SynchronizationContext.Current;
        var t = new TestHost();
        // Puts back the context current before the host was made, so the tests' awaits do not
        // depend on one set during its construction.
        SynchronizationContext.SetSynchronizationContext(previous);
        return t;
    }

    private static async Task UntilAsync(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "Timed out.");
            await Task.Delay(2).ConfigureAwait(false);
        }
    }
}
