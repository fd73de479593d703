using System;

namespace Vessa.Logging;

public readonly record struct LogLine(DateTime TimeUtc, LogLevel Level, string Message);
