namespace Vessa.Logging;

/// <summary>Writes to the current host's log under the launcher's category; for code that has no host at hand, such as static services.</summary>
public static class Log
{
    public static void Info(string message) => Current()?.For(HostLog.LauncherCategory).Info(message);

    public static void Warning(string message) => Current()?.For(HostLog.LauncherCategory).Warning(message);

    public static void Error(string message) => Current()?.For(HostLog.LauncherCategory).Error(message);

    private static HostLog? Current() => Hosting.Host.Current?.Log;
}
