using System;
using System.Diagnostics;
using System.Threading;
using System.Threading.Tasks;
using Vessa.Testing;
using Xunit;

namespace Zandrik.Launcher.Tests.Support;

/// <summary>Steps a test host frame by frame while real background work (files, HTTP) completes.</summary>
internal static class HostStepping
{
    public static async Task StepUntilAsync(this TestHost t, Func<bool> done, string what, double timeoutSeconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
            {
                Assert.Fail($"Timed out after {timeoutSeconds} s waiting for {what}.");
            }
            StepOnMainContext(t);
            // Off the host's context: its queue only runs inside a frame, so a continuation posted there would wait forever.
            await RealWork.LandAsync(t.Host, 2).ConfigureAwait(false);
        }
    }

    /// <summary>One frame with the host's main-thread context current, as the App's frame loop has it.</summary>
    public static void StepOnMainContext(TestHost t, int frames = 1)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(t.Host.MainContext);
        try
        {
            t.Step(frames);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
