using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using MelLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Vessa.Logging;

/// <summary>
/// The host's log: info, warning and error lines to the console, to a file under the
/// persistent-data path and to any extra files; every line is also raised as <see cref="LineWritten"/>
/// so tests and the command line can watch it. Safe to call from any thread.
/// </summary>
public sealed class HostLog : IDisposable
{
    private readonly ILoggerFactory? factory;
    private readonly ILogger? console;
    private readonly List<TextWriter> files = new();
    private readonly Lock gate = new();
    private bool disposed;

    public HostLog(bool toConsole = true)
    {
        if (toConsole)
        {
            factory = LoggerFactory.Create(b => b
                .SetMinimumLevel(MelLevel.Information)
                .AddSimpleConsole(o =>
                {
                    o.SingleLine = true;
                    o.TimestampFormat = "HH:mm:ss.fff ";
                    o.ColorBehavior = LoggerColorBehavior.Default;
                }));
            console = factory.CreateLogger("Vessa");
        }
    }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogLine>? LineWritten;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Error(string message, Exception exception) => Write(LogLevel.Error, message + Environment.NewLine + exception);

    /// <summary>Also writes every line to <paramref name="path"/>; a file that cannot be opened is reported, not fatal.</summary>
    public void AddFile(string path, bool append = false)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            var stream = new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
            lock (gate)
            {
                files.Add(writer);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Warning($"Log file {path} cannot be written: {ex.Message}");
        }
    }

    public void Write(LogLevel level, string message)
    {
        var line = new LogLine(DateTime.UtcNow, level, message);
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            if (files.Count > 0)
            {
                var text = $"{line.TimeUtc:yyyy-MM-dd HH:mm:ss.fff} {LevelWord(level)} {message}";
                foreach (var f in files)
                {
                    f.WriteLine(text);
                }
            }
        }
        switch (level)
        {
            case LogLevel.Info:
                console?.LogInformation("{Message}", message);
                break;
            case LogLevel.Warning:
                console?.LogWarning("{Message}", message);
                break;
            default:
                console?.LogError("{Message}", message);
                break;
        }
        LineWritten?.Invoke(line);
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            foreach (var f in files)
            {
                f.Dispose();
            }
            files.Clear();
        }
        // Flushes the console logger's queue.
        factory?.Dispose();
    }

    private static string LevelWord(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };
}
