/*
 * Plugs into logging as a provider and turns structured log entries into request records. Each
 * logger it creates writes to the one shared queue, and a message counts only when its state
 * carries Path, Status and Bytes together. Tests read the queue through Count and For while the
 * server may still be logging, so it is a concurrent queue.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Microsoft.Extensions.Logging;

namespace Zandrik.Launcher.Tests.Support;

/// <summary>The dev server's request log as records: path, status ("206", "reset", ...) and body bytes, in the order requests ended.</summary>
internal sealed class ServedRequests : ILoggerProvider
{
    private readonly ConcurrentQueue<ServedRequest> requests = new();

    /// <summary>
    /// A count taken before an action can be passed to For as its start: For skips that many
    /// requests of any path before it filters by name.
    /// </summary>
    public int Count => requests.Count;

    /// <summary>The requests for paths ending in <paramref name="fileName"/>, from the <paramref name="from"/>-th request on.</summary>
    public List<ServedRequest> For(string fileName, int from = 0) =>
        requests.Skip(from).Where(r => r.Path.EndsWith(fileName.Length == 0 ? "" : "/" + fileName, StringComparison.Ordinal)).ToList();

    public ILogger CreateLogger(string categoryName) => new Writer(this);

    public void Dispose()
    {
    }

    internal sealed record ServedRequest(string Path, string Status, long Bytes);

    private sealed class Writer(ServedRequests owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Works on the named values of a message template, not on the formatted text; states
            // without such values are ignored.
            if (state is not IReadOnlyList<KeyValuePair<string, object?>> values)
            {
                return;
            }

            var fields = values.ToDictionary(v => v.Key, v => v.Value);
            if (fields.TryGetValue("Path", out var path) && fields.TryGetValue("Status", out var status) && fields.TryGetValue("Bytes", out var bytes))
            {
                // Conversion accepts whatever type was logged, so a numeric 206 and the text
                // "reset" both end up as strings.
                owner.requests.Enqueue(new ServedRequest(Convert.ToString(path, CultureInfo.InvariantCulture)!, Convert.ToString(status, CultureInfo.InvariantCulture)!, Convert.ToInt64(bytes, CultureInfo.InvariantCulture)));
            }
        }
    }
}
