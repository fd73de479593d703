using System;
using System.Collections.Concurrent;
using System.Threading;

namespace Vessa.Tasks;

/// <summary>
/// The main thread's synchronisation context. Any thread may post; the frame loop runs the
/// callbacks once a frame, in the order they were posted.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly Action<Exception> onError;
    private int mainThreadId;

    public MainThreadContext(Action<Exception> onError)
    {
        this.onError = onError;
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public int PendingCount => queue.Count;

    /// <summary>Makes the calling thread the main thread (the frame loop's thread).</summary>
    public void BindToCurrentThread()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public void Post(Action action) => queue.Enqueue((static s => ((Action)s!).Invoke(), action));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception ex)
            {
                failure = ex;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure != null)
        {
            throw new InvalidOperationException("A callback sent to the main thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; callbacks posted meanwhile wait for the next frame.</summary>
    public void Pump()
    {
        var count = queue.Count;
        using var scope = new ContextScope(this);
        for (var i = 0; i < count && queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                onError(ex);
            }
        }
    }
}
