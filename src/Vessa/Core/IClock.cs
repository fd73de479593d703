namespace Vessa.Core;

/// <summary>Seconds since some fixed start; the host's only source of time.</summary>
public interface IClock
{
    double Now { get; }
}
