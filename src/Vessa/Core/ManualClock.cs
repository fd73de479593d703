namespace Vessa.Core;

/// <summary>A clock that moves only when told; tests step frames with it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds) => Now += seconds;
}
