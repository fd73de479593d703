using System;
using System.Diagnostics;
using System.Threading;
using System.Threading.Tasks;
using Vessa.Tasks;
using Vessa.Testing;
using Xunit;

namespace Vessa.Tests.Net;

/// <summary>Drives a headless host frame by frame, with real waiting between frames, while work runs on other threads.</summary>
internal static class Stepping
{
    // A guard against a hang, not a speed check: a browser's first page on a loaded machine (the other
    // test projects run beside this one) can take several seconds.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A test host that leaves the test's synchronisation context in place: the host installs its own main
    /// context, which only runs when a frame runs, so an await in the test would otherwise never resume.
    /// </summary>
    public static TestHost CreateHost(string? dataPath = null)
    {
        return new TestHost(dataPath: dataPath);
    }

    public static Task UntilDoneAsync(TestHost t, AsyncOperation operation) => UntilAsync(t, () => operation.IsDone);

    public static async Task UntilAsync(TestHost t, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < Limit, $"Not done after {Limit.TotalSeconds} s of frames.");
            await Task.Delay(2);
            t.Step();
        }
    }

    /// <summary>Waits without running frames.</summary>
    public static async Task WaitAsync(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < Limit, $"Not done after {Limit.TotalSeconds} s.");
            await Task.Delay(2);
        }
    }

    public static async Task WithinLimitAsync(Task task)
    {
        var finished = await Task.WhenAny(task, Task.Delay(Limit));
        Assert.True(finished == task, $"Not done after {Limit.TotalSeconds} s.");
    }
}
