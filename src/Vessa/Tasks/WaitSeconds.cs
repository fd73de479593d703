namespace Vessa.Tasks;

/// <summary>Yield this to resume once the host clock has moved on by <see cref="Seconds"/>.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(double seconds) => Seconds = seconds;

    public double Seconds { get; }
}
