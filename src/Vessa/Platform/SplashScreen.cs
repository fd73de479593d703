namespace Vessa.Platform;

/// <summary>
/// The host's start-up picture. It shows until <see cref="Stop"/> is called or its time runs out.
/// Any thread may stop it.
/// </summary>
public sealed class SplashScreen
{
    private volatile bool stopped;

    public SplashScreen(double durationSeconds) => DurationSeconds = durationSeconds;

    public double DurationSeconds { get; }

    public bool IsStopped => stopped;

    /// <summary>Ends the splash screen at once, without a fade.</summary>
    public void Stop() => stopped = true;

    internal bool IsShowing(double secondsSinceStart) => !stopped && secondsSinceStart < DurationSeconds;
}
