using System;
using System.Diagnostics;
using System.Threading;
using Vessa.Content;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Platform;

namespace Vessa.Bench.Content;

/// <summary>
/// One run of the app: a headless host on a manual clock whose content system is driven by frames
/// stepped back to back, so an operation's time is its own plus at most one empty frame.
/// </summary>
internal sealed class ContentStage : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    private readonly ManualClock clock = new();

    public ContentStage(HostPaths paths, ContentSettings settings, Func<ResourceLocation, string> transform)
    {
        // The host takes the thread's synchronisation context; awaits outside a stage must not post to it.
        var previous = SynchronizationContext.Current;
        Host = new Host(new HostOptions
        {
            Paths = paths,
            Clock = clock,
            LogToConsole = false,
            LogToPersistentFile = false,
            Content = settings,
        });
        Host.MainContext.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(previous);
        Host.Content.InternalIdTransformFunc = transform;
    }

    public Host Host { get; }

    public ContentSystem Content => Host.Content;

    /// <summary>Steps frames until <paramref name="operation"/> is done; throws unless it succeeded.</summary>
    public T Wait<T>(T operation)
        where T : ContentOperation
    {
        var watch = Stopwatch.StartNew();
        while (!operation.IsDone)
        {
            if (watch.Elapsed > Limit)
            {
                throw new TimeoutException($"A content operation was not done after {Limit.TotalMinutes} minutes.");
            }

            clock.Advance(1.0 / 60);
            Host.StepFrame();
        }

        return operation.Status == OperationStatus.Succeeded
            ? operation
            : throw new InvalidOperationException("A content operation failed: " + operation.OperationException);
    }

    /// <summary>Like <see cref="Wait{T}"/>, timed in milliseconds from the call that started it.</summary>
    public double Time<T>(Func<ContentSystem, T> start, out T operation)
        where T : ContentOperation
    {
        var watch = Stopwatch.StartNew();
        operation = Wait(start(Content));
        return watch.Elapsed.TotalMilliseconds;
    }

    public void Dispose() => Host.Dispose();
}
