using System;
using Microsoft.Extensions.Logging;
using Vessa.Logging;
using HostLevel = Vessa.Logging.LogLevel;

namespace Zandrik.App;

/// <summary>Writes what the in-process dev server logs into the host's log, so one file holds both.</summary>
internal sealed class HostLogProvider : ILoggerProvider
{
    private readonly HostLog log;

    public HostLogProvider(HostLog log) => this.log = log;

    // The web framework's own lines are only context: the dev server reports what came of them (a busy
    // port, say), so they come in at most as warnings and without their stacks.
    public ILogger CreateLogger(string categoryName) => new Logger(log, categoryName.StartsWith("Microsoft.", StringComparison.Ordinal));

    public void Dispose()
    {
    }

    private sealed class Logger : ILogger
    {
        private readonly HostLog log;
        private readonly bool framework;

        public Logger(HostLog log, bool framework)
        {
            this.log = log;
            this.framework = framework;
        }

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) =>
            logLevel >= (framework ? Microsoft.Extensions.Logging.LogLevel.Warning : Microsoft.Extensions.Logging.LogLevel.Information);

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }
            var message = "DevServer: " + formatter(state, exception);
            if (framework)
            {
                log.Warning(exception == null ? message : $"{message} ({exception.GetBaseException().Message})");
                return;
            }
            var level = logLevel switch
            {
                Microsoft.Extensions.Logging.LogLevel.Trace or Microsoft.Extensions.Logging.LogLevel.Debug => HostLevel.Debug,
                Microsoft.Extensions.Logging.LogLevel.Information => HostLevel.Info,
                Microsoft.Extensions.Logging.LogLevel.Warning => HostLevel.Warning,
                _ => HostLevel.Error,
            };
            // A failed request is an ordinary failure: one line, and its stack only when debug lines are asked for.
            if (exception != null)
            {
                log.Failure(level, message, exception);
            }
            else
            {
                log.Write(level, message);
            }
        }
    }
}
