namespace Vessa.Logging;

/// <summary>Writes to the current host's log; for code that has no host at hand, such as static services.</summary>
public static class Log
{
    public static void Info(string message) => Current()?.Info(message);

    public static void Warning(string message) => Current()?.Warning(message);

    public static void Error(string message) => Current()?.Error(message);

    private static HostLog? Current() => Hosting.Host.Current?.Log;
}
