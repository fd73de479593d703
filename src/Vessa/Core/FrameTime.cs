namespace Vessa.Core;

/// <summary>Timing of the frame being run.</summary>
public sealed class FrameTime
{
    /// <summary>Clock time at the start of the frame, in seconds.</summary>
    public double Time { get; internal set; }

    /// <summary>Seconds since the previous frame started.</summary>
    public double DeltaTime { get; internal set; }

    /// <summary>Frames started so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Interval of the fixed step, in seconds.</summary>
    public double FixedDeltaTime { get; set; } = 0.02;
}
