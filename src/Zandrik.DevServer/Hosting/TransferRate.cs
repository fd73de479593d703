using System;
using System.Diagnostics;
using System.Threading;
using System.Threading.Tasks;

namespace Zandrik.DevServer.Hosting;

/// <summary>
/// One shared budget of bytes per second for every content body at once, as a player's line would be:
/// parallel downloads split the rate rather than each getting all of it. Idle time is not saved up.
/// </summary>
internal sealed class TransferRate
{
    private readonly Lock gate = new();
    private readonly double bytesPerSecond;
    private long nextFree = Stopwatch.GetTimestamp();

    public TransferRate(long bytesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerSecond, 1);
        this.bytesPerSecond = bytesPerSecond;
        // About twenty slices a second keep a progress bar moving smoothly at any rate.
        SliceBytes = (int)Math.Clamp(bytesPerSecond / 20, 1, 64 * 1024);
    }

    /// <summary>The most a body writes before it waits again.</summary>
    public int SliceBytes { get; }

    /// <summary>Waits until <paramref name="bytes"/> may go out, reserving their share of the line.</summary>
    public Task WaitForAsync(int bytes, CancellationToken cancellationToken)
    {
        long due;
        lock (gate)
        {
            var now = Stopwatch.GetTimestamp();
            var start = Math.Max(now, nextFree);
            nextFree = start + (long)(bytes / bytesPerSecond * Stopwatch.Frequency);
            due = nextFree;
        }
        var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
        return wait > TimeSpan.Zero ? Task.Delay(wait, cancellationToken) : Task.CompletedTask;
    }
}
