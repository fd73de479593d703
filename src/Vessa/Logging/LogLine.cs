using System;

namespace Vessa.Logging;

/// <param name="Category">The area that wrote the line (<see cref="HostLog.EngineCategory"/> for the engine's plain calls).</param>
public readonly record struct LogLine(DateTime TimeUtc, LogLevel Level, string Message, string Category = HostLog.EngineCategory)
{
    /// <summary>
    /// The text as the log files show it: the program's own areas (the engine's, the launcher's, the
    /// App's) write theirs as they are, which tests and scripts read; any other category is a hosted
    /// service, and its name goes in front.
    /// </summary>
    public string Text => HostLog.IsOwnCategory(Category) ? Message : $"{Category}: {Message}";
}
