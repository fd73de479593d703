using System;

namespace Vessa.Core;

/// <summary>Seconds since the clock was made, read from a <see cref="TimeProvider"/> (the system's by default), so a fake one drives the frame clock too.</summary>
public sealed class RealClock : IClock
{
    private readonly TimeProvider time;
    private readonly long start;

    public RealClock(TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
        start = this.time.GetTimestamp();
    }

    public double Now => time.GetElapsedTime(start).TotalSeconds;
}
