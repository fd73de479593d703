using System;
using System.Threading;

namespace Vessa.Content;

/// <summary>
/// Cuts a transfer whose average rate over a sliding window falls below a floor: a server that drips
/// a byte now and then never trips a stall timer, yet would hold a download for hours.
/// </summary>
internal sealed class ThroughputGuard : IDisposable
{
    /// <summary>The window is checked this many times over, so a slow patch is cut at most a fifth of a window late.</summary>
    private const int Steps = 5;

    private readonly CancellationTokenSource cut = new();
    private readonly Lock gate = new();
    private readonly long[] totals = new long[Steps];
    private readonly long floorBytes;
    private readonly ITimer? timer;
    private long received;
    private int ticks;
    private bool disposed;

    public ThroughputGuard(TimeProvider time, long minBytesPerSecond, TimeSpan window)
    {
        if (minBytesPerSecond > 0 && window > TimeSpan.Zero)
        {
            floorBytes = (long)Math.Ceiling(minBytesPerSecond * window.TotalSeconds);
            var step = window / Steps;
            timer = time.CreateTimer(_ => Tick(), null, step, step);
        }
    }

    /// <summary>Cancelled once the transfer is too slow.</summary>
    public CancellationToken Token => cut.Token;

    public bool Cut => cut.IsCancellationRequested;

    public void Add(long bytes) => Interlocked.Add(ref received, bytes);

    public void Dispose()
    {
        lock (gate)
        {
            // A tick already running must not cancel a disposed source.
            disposed = true;
        }

        timer?.Dispose();
        cut.Dispose();
    }

    private void Tick()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            // totals[i] holds the count at the tick Steps ticks before the one that reuses i (zero at the start).
            var now = Interlocked.Read(ref received);
            var slot = ++ticks % Steps;
            var windowAgo = totals[slot];
            totals[slot] = now;
            if (ticks >= Steps && now - windowAgo < floorBytes)
            {
                cut.Cancel();
            }
        }
    }
}
