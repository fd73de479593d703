namespace Vessa.Core;

/// <summary>Timing of the frame being run.</summary>
public sealed class FrameTime
{
    /// <summary>
    /// Frame time at the start of the frame, in seconds: the clock's, less what frames longer than
    /// <see cref="MaxDeltaTime"/> did not count.
    /// </summary>
    public double Time { get; internal set; }

    /// <summary>Seconds since the previous frame started, at most <see cref="MaxDeltaTime"/>.</summary>
    public double DeltaTime { get; internal set; }

    /// <summary>The most one frame advances the frame time; zero or less for no limit.</summary>
    public double MaxDeltaTime { get; internal set; } = double.PositiveInfinity;

    /// <summary>Frames started so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Interval of the fixed step, in seconds.</summary>
    public double FixedDeltaTime { get; set; } = 0.02;
}
