using System;
using Microsoft.Extensions.Logging;
using Vessa.Logging;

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
            if (exception != null)
            {
                message += Environment.NewLine + exception;
            }
            switch (logLevel)
            {
                case Microsoft.Extensions.Logging.LogLevel.Information:
                    log.Info(message);
                    break;
                case Microsoft.Extensions.Logging.LogLevel.Warning:
                    log.Warning(message);
                    break;
                default:
                    log.Error(message);
                    break;
            }
        }
    }
}
