/*
 * Pairs a shared log with a fixed category and forwards each call to it, so level filtering and
 * queueing stay in HostLog.
 */
using System;

namespace Vessa.Logging;

/// <summary>The host's log as one area writes to it, under that area's category; see <see cref="HostLog.For"/>.</summary>
public readonly struct CategoryLog
{
    /// <summary>
    /// Null in a default instance, whose write calls would then throw; obtain one through
    /// HostLog.For.
    /// </summary>
    private readonly HostLog log;

    internal CategoryLog(HostLog log, string category)
    {
        this.log = log;
        Category = category;
    }

    public string Category { get; }

    public void Debug(string message) => log.Write(Category, LogLevel.Debug, message);

    public void Info(string message) => log.Write(Category, LogLevel.Info, message);

    public void Warning(string message) => log.Write(Category, LogLevel.Warning, message);

    public void Error(string message) => log.Write(Category, LogLevel.Error, message);

    /// <summary>
    /// Puts the whole exception, stack included, into the error entry itself, whereas Failure keeps
    /// the stack for debug level.
    /// </summary>
    public void Error(string message, Exception exception) => log.Write(Category, LogLevel.Error, message + Environment.NewLine + exception);

    public void Failure(LogLevel level, string message, Exception exception) => log.Failure(Category, level, message, exception);
}
