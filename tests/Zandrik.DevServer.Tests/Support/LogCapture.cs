/*
 * Plugs into the server's logging as a provider and collects the formatted text of its entries in
 * one queue, which tests read through Lines and At.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using Microsoft.Extensions.Logging;

namespace Zandrik.DevServer.Tests.Support;

/// <summary>Keeps every log line of a server, for assertions.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Request threads add entries while a test reads, so the queue must allow both at once.
    /// </summary>
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> lines = new();

    /// <summary>
    /// Returns a copy, so a waiting test must read it again to see new lines.
    /// </summary>
    public IReadOnlyList<string> Lines => lines.Select(l => l.Text).ToList();

    public IReadOnlyList<string> At(LogLevel level) => lines.Where(l => l.Level == level).Select(l => l.Text).ToList();

    public ILogger CreateLogger(string categoryName) => new Writer(this);

    public void Dispose()
    {
    }

    private sealed class Writer(LogCapture owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Only the formatter's text is kept, not the exception object.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue((logLevel, formatter(state, exception)));
    }
}
