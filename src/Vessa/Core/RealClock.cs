using System.Diagnostics;

namespace Vessa.Core;

public sealed class RealClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(start).TotalSeconds;
}
