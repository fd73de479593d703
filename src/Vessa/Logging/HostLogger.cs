using System;
using Microsoft.Extensions.Logging;
using MelLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Vessa.Logging;

/// <summary>One category's logger on the host's log.</summary>
internal sealed class HostLogger : ILogger
{
    private readonly HostLog log;
    private readonly string category;

    // The web framework's own lines are only context: the service on it reports what came of them (a
    // busy port, say), so they come in at most as warnings and without their stacks.
    private readonly bool framework;

    public HostLogger(HostLog log, string category)
    {
        this.log = log;
        this.category = category;
        framework = category.StartsWith("Microsoft.", StringComparison.Ordinal);
    }

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(MelLevel logLevel) =>
        logLevel != MelLevel.None && (framework ? logLevel >= MelLevel.Warning : log.IsEnabled(HostLevel(logLevel)));

    public void Log<TState>(MelLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel))
        {
            return;
        }
        var message = formatter(state, exception);
        if (framework)
        {
            log.Write(category, LogLevel.Warning, exception == null ? message : $"{message} ({exception.GetBaseException().Message})");
        }
        else if (exception != null)
        {
            // A failed request is an ordinary failure: one line, and its stack only when debug lines are asked for.
            log.Failure(category, HostLevel(logLevel), message, exception);
        }
        else
        {
            log.Write(category, HostLevel(logLevel), message);
        }
    }

    private static LogLevel HostLevel(MelLevel level) => level switch
    {
        MelLevel.Trace or MelLevel.Debug => LogLevel.Debug,
        MelLevel.Information => LogLevel.Info,
        MelLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Error,
    };
}
