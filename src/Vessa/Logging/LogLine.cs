using System;

namespace Vessa.Logging;

/// <param name="Category">The area that wrote the line (<see cref="HostLog.EngineCategory"/> for the engine's plain calls).</param>
public readonly record struct LogLine(DateTime TimeUtc, LogLevel Level, string Message, string Category = HostLog.EngineCategory);
