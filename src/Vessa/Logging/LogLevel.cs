namespace Vessa.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
