namespace Vessa.Logging;

public enum LogLevel
{
    /// <summary>Detail for finding a fault, such as a failure's stack; written only when asked for.</summary>
    Debug,
    Info,
    Warning,
    Error,
}
