/*
 * Tests how frame tasks start, wait, resume, stop and fail, and how the main thread context runs
 * posted work. Each test makes its own TestHost, starts iterators on its task runner and moves
 * time on with Step, so nothing depends on real time. Most iterators come from Steps, whose log
 * shows how far a task has got. Tests that need a finally block, a throw or a self-stop write
 * their own local iterator.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using Vessa.Core;
using Vessa.Logging;
using Vessa.Tasks;
using Vessa.Testing;
using Xunit;

namespace Vessa.Tests.Tasks;

public sealed class FrameTaskRunnerTests
{
    /// <summary>
    /// Lets a test choose the moment of completion by exposing the base class's Complete.
    /// </summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    /// <summary>
    /// An iterator's body does not run until it is first advanced, so "start" proves the runner has
    /// begun it. A single log entry means the task still waits at its first yield; with n yields a
    /// finished log has n + 2 entries.
    /// </summary>
    private static IEnumerator Steps(List<string> log, params object?[] yields)
    {
        log.Add("start");
        for (var i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            log.Add("after " + i);
        }
        log.Add("end");
    }

    [Fact]
    public void StartRunsUpToTheFirstYieldAndNullWaitsOneFrame()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var handle = t.Host.Tasks.Start(Steps(log, null, null));
        Assert.Equal(new[] { "start" }, log);
        t.Step();
        Assert.Equal(new[] { "start", "after 0" }, log);
        // Passing the last yield runs on to the end of the body, so "after 1" and "end" are logged
        // in this same frame.
        t.Step();
        Assert.Equal("end", log[^1]);
        Assert.Equal(FrameTaskState.Finished, handle.State);
    }

    [Fact]
    public void WaitSecondsFollowsTheInjectedClock()
    {
        using var t = new TestHost();
        var log = new List<string>();
        t.Host.Tasks.Start(Steps(log, new WaitSeconds(1)));
        t.Step(59); // 59/60 s
        Assert.Single(log);
        t.Step(1); // exactly one second at 60 frames a second
        Assert.Equal("end", log[^1]);
    }

    /// <summary>
    /// The task already waits at its yield when the frame begins, so one step must produce both
    /// entries, with the component's OnFrame first.
    /// </summary>
    [Fact]
    public void EndOfFrameResumesAfterTheFrameHooks()
    {
        using var t = new TestHost();
        var order = new List<string>();
        t.Node("n").AddComponent<FrameMarker>(m => m.Order = order);
        t.Host.Tasks.Start(EndOfFrameLoop(order));
        t.Step();
        Assert.Equal(new[] { "frame", "end-of-frame" }, order);
    }

    private static IEnumerator EndOfFrameLoop(List<string> order)
    {
        yield return WaitForEndOfFrame.Instance;
        order.Add("end-of-frame");
    }

    /// <summary>
    /// Order starts out null, so it has to be set in the AddComponent callback, before the first
    /// frame calls OnFrame.
    /// </summary>
    private sealed class FrameMarker : ScriptComponent
    {
        public List<string> Order { get; set; } = null!;

        protected internal override void OnFrame() => Order.Add("frame");
    }

    [Fact]
    public void WaitingForAnotherTaskResumesWhenItEndsHoweverItEnds()
    {
        using var t = new TestHost();
        var log = new List<string>();
        // Ten seconds is 600 frames, so within this test the inner task can end by Stop alone. It
        // has a log of its own to keep the outer log's count clear.
        var inner = t.Host.Tasks.Start(Steps(new List<string>(), new WaitSeconds(10)));
        var outer = t.Host.Tasks.Start(Steps(log, inner));
        t.Step(3);
        Assert.Single(log);
        inner.Stop();
        t.Step();
        Assert.Equal("end", log[^1]);
        Assert.Equal(FrameTaskState.Stopped, inner.State);
        Assert.Equal(FrameTaskState.Finished, outer.State);
    }

    [Fact]
    public void AnOperationResumesTheTaskInTheFrameAfterItCompletes()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var op = new ManualOperation();
        t.Host.Tasks.Start(Steps(log, op));
        t.Step(5);
        Assert.Single(log);
        op.Finish();
        Assert.Single(log); // not before the next frame
        t.Step();
        Assert.Equal("end", log[^1]);
    }

    [Fact]
    public void StopEndsTheTaskAndRunsItsFinallyBlocks()
    {
        using var t = new TestHost();
        var released = 0;
        IEnumerator Holding()
        {
            try
            {
                // The loop has no exit, so the finally block can run just when the iterator is
                // disposed of.
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                released++;
            }
        }
        var handle = t.Host.Tasks.Start(Holding());
        t.Step(2);
        handle.Stop();
        // A second Stop must change nothing: the count below stays at 1.
        handle.Stop();
        t.Step(2);
        Assert.Equal(1, released);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, t.Host.Tasks.Count);
    }

    [Fact]
    public void ATaskMayStopItselfDuringItsStep()
    {
        using var t = new TestHost();
        // Start runs the body up to its first yield before it returns the handle, so the iterator
        // must yield once before it uses self.
        FrameTaskHandle? self = null;
        var after = false;
        IEnumerator Selfish()
        {
            yield return null;
            // The body is still running when it stops itself, so it goes on to the next yield; the
            // runner must not resume it from there.
            self!.Stop();
            yield return null;
            after = true;
        }
        self = t.Host.Tasks.Start(Selfish());
        t.Step(3);
        Assert.False(after);
        Assert.Equal(FrameTaskState.Stopped, self.State);
    }

    /// <summary>
    /// The second value is a piece of the type name expected in the error. The list enumerator is
    /// an IEnumerator, so this row also shows that yielding a bare iterator is refused rather than
    /// run as a nested task.
    /// </summary>
    public static TheoryData<object, string> BadYields => new()
    {
        { 42, "System.Int32" },
        { "text", "System.String" },
        { new List<int>().GetEnumerator(), "Enumerator" },
    };

    [Theory]
    [MemberData(nameof(BadYields))]
    public void AnUnknownYieldIsAnErrorNotASilentResume(object yielded, string typeWord)
    {
        using var t = new TestHost();
        var log = new List<string>();
        var handle = t.Host.Tasks.Start(Steps(log, yielded));
        t.Step(2);
        Assert.Equal(FrameTaskState.Failed, handle.State);
        // Just "start" is logged: the task was not resumed past the bad yield.
        Assert.Single(log);
        var error = Assert.Single(t.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(typeWord, error.Message);
    }

    [Fact]
    public void AnExceptionEndsThatTaskOnlyAndIsLoggedWithItsStack()
    {
        using var t = new TestHost();
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("task broke");
        }
        var healthyLog = new List<string>();
        var failing = t.Host.Tasks.Start(Failing());
        // Three yields keep this task going after the other has thrown, so finishing proves that
        // the failure did not spread.
        var healthy = t.Host.Tasks.Start(Steps(healthyLog, null, null, null));
        t.Step(4);
        Assert.Equal(FrameTaskState.Failed, failing.State);
        Assert.Equal(FrameTaskState.Finished, healthy.State);
        var error = Assert.Single(t.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("task broke", error.Message);
        // The exception's text lacks this word; it comes from the iterator's name in the stack
        // trace.
        Assert.Contains("Failing", error.Message);
        Assert.Contains(" at ", error.Message);
    }

    [Fact]
    public void TasksOfADestroyedComponentStop()
    {
        using var t = new TestHost();
        var node = t.Node("owner");
        var owner = node.AddComponent<FrameMarker>(m => m.Order = new List<string>());
        var handle = owner.StartTask(Steps(new List<string>(), new WaitSeconds(5)));
        node.Destroy();
        // There is no Step after Destroy, so the stop must take effect within the call itself.
        Assert.Equal(FrameTaskState.Stopped, handle.State);
    }

    [Fact]
    public void MainThreadContextRunsPostsOnceAFrameInOrder()
    {
        using var t = new TestHost();
        var seen = new List<int>();
        var thread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // Parallel.For returns once all 20 calls are done, so every post is queued before the
        // first step. Their order depends on the thread pool, which is why the numbers are sorted
        // before they are compared.
        System.Threading.Tasks.Parallel.For(0, 20, i => t.Host.MainContext.Post(() =>
        {
            lock (seen)
            {
                seen.Add(i);
                threads.Add(Environment.CurrentManagedThreadId);
            }
        }));
        // The outer post adds no number; it queues the inner one while the pump runs. The first
        // step therefore shows 20 entries, and 100 arrives with the second.
        t.Host.MainContext.Post(() => t.Host.MainContext.Post(() => seen.Add(100)));
        Assert.Empty(seen);
        t.Step();
        Assert.Equal(20, seen.Count);
        Assert.All(threads, id => Assert.Equal(thread, id));
        t.Step();
        Assert.Equal(100, seen[^1]); // posted during the pump: next frame
        Assert.Equal(Enumerable.Range(0, 20).OrderBy(x => x), seen.Take(20).OrderBy(x => x));
    }
}
