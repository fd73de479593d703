using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using MelLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Vessa.Logging;

/// <summary>
/// The host's log: info, warning and error lines (and debug lines when asked for) to the console, to a file under the
/// persistent-data path and to any extra files; every line is also raised as <see cref="LineWritten"/>
/// so tests and the command line can watch it. Safe to call from any thread, and never throws:
/// files are written by a background thread from a bounded queue (drained at <see cref="Dispose"/>),
/// and a file or console that cannot be written is reported once on standard error and skipped.
/// </summary>
public sealed class HostLog : IDisposable
{
    /// <summary>Lines waiting for the file writer; past this a line is dropped rather than blocking its caller.</summary>
    internal const int QueueCapacity = 16 * 1024;

    /// <summary>How long <see cref="Dispose"/> waits for the queue to reach the files.</summary>
    private static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(10);

    private readonly ILoggerFactory? factory;
    private readonly ILogger? console;
    private readonly TimeProvider time;
    private readonly List<LogFileSink> files = new();
    private readonly BlockingCollection<string> queue = new(new ConcurrentQueue<string>(), QueueCapacity);
    private readonly object drainGate = new();
    private Thread? writerThread;
    private long queued;
    private long drained;
    private long overflow;
    private int consoleFailed;
    private volatile bool hasFiles;
    private volatile bool disposed;

    public HostLog(bool toConsole = true, TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
        if (toConsole)
        {
            factory = LoggerFactory.Create(b => b
                // The host log filters by its own level.
                .SetMinimumLevel(MelLevel.Debug)
                .AddSimpleConsole(o =>
                {
                    o.SingleLine = true;
                    o.TimestampFormat = "HH:mm:ss.fff ";
                    o.ColorBehavior = LoggerColorBehavior.Default;
                })
                // A console nobody reads must not stall the caller once the logger's queue fills.
                .AddConsole(o => o.QueueFullMode = ConsoleLoggerQueueFullMode.DropWrite));
            console = factory.CreateLogger("Vessa");
        }
    }

    /// <summary>Raised for every line written (not for those below <see cref="MinimumLevel"/>), on the thread that wrote it.</summary>
    public event Action<LogLine>? LineWritten;

    /// <summary>Lines below this level are dropped; debug lines are left out unless asked for.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public bool IsEnabled(LogLevel level) => level >= MinimumLevel;

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Error(string message, Exception exception) => Write(LogLevel.Error, message + Environment.NewLine + exception);

    /// <summary>
    /// An ordinary failure (a request, a download, a refused file): one line at <paramref name="level"/>
    /// naming <paramref name="exception"/>'s message, and its stack at debug level for whoever looks for it.
    /// </summary>
    public void Failure(LogLevel level, string message, Exception exception)
    {
        Write(level, $"{message} ({exception.GetBaseException().Message})");
        if (IsEnabled(LogLevel.Debug))
        {
            Write(LogLevel.Debug, $"{message}: {exception}");
        }
    }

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
            var sink = LogFileSink.Open(path, append, time, ReportToStandardError);
            lock (files)
            {
                if (disposed)
                {
                    sink.Close();
                    return;
                }
                files.Add(sink);
                hasFiles = true;
                if (writerThread == null)
                {
                    writerThread = new Thread(Drain) { IsBackground = true, Name = "Vessa log writer" };
                    writerThread.Start();
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Warning($"Log file {path} cannot be written: {ex.Message}");
        }
    }

    public void Write(LogLevel level, string message)
    {
        if (disposed || level < MinimumLevel)
        {
            return;
        }
        var line = new LogLine(time.GetUtcNow().UtcDateTime, level, message);
        if (hasFiles)
        {
            Enqueue(FileLine(line.TimeUtc, level, message));
        }
        WriteToConsole(level, message);
        LineWritten?.Invoke(line);
    }

    /// <summary>Waits until every line written so far has reached the files; false when that takes longer than <paramref name="timeout"/>.</summary>
    internal bool Flush(TimeSpan timeout)
    {
        var target = Interlocked.Read(ref queued);
        var until = DateTime.UtcNow + timeout;
        lock (drainGate)
        {
            while (Interlocked.Read(ref drained) < target && writerThread is { IsAlive: true })
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(drainGate, left))
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>Writes what is queued to the files and closes them, then flushes the console.</summary>
    public void Dispose()
    {
        Thread? writer;
        lock (files)
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            writer = writerThread;
        }
        queue.CompleteAdding();
        if (writer == null || writer.Join(DrainTimeout))
        {
            queue.Dispose();
        }
        else
        {
            // Stuck on a dead device: it is a background thread, so it cannot hold the process.
            ReportToStandardError($"The log writer did not finish within {DrainTimeout.TotalSeconds:0} s; the last lines may be missing from the log files.");
        }
        try
        {
            // Flushes the console logger's queue.
            factory?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or AggregateException)
        {
            ReportToStandardError($"The console log cannot be flushed: {ex.Message}");
        }
    }

    /// <summary>A line as the log files hold it.</summary>
    internal static string FileLine(DateTime timeUtc, LogLevel level, string message) =>
        $"{timeUtc:yyyy-MM-dd HH:mm:ss.fff} {LevelWord(level)} {message}";

    /// <summary>Where the log says that a sink fails: standard error unless a test listens.</summary>
    internal TextWriter? ErrorOutput { get; set; }

    /// <summary>The log's last resort for saying that a sink fails; never throws either.</summary>
    private void ReportToStandardError(string text)
    {
        try
        {
            (ErrorOutput ?? Console.Error).WriteLine(text);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
        }
    }

    private void Enqueue(string text)
    {
        try
        {
            if (queue.TryAdd(text))
            {
                Interlocked.Increment(ref queued);
            }
            else
            {
                Interlocked.Increment(ref overflow);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException)
        {
            // Closed by a Dispose on another thread just now.
        }
    }

    private void WriteToConsole(LogLevel level, string message)
    {
        if (console == null || Volatile.Read(ref consoleFailed) != 0)
        {
            return;
        }
        try
        {
            switch (level)
            {
                case LogLevel.Debug:
                    console.LogDebug("{Message}", message);
                    break;
                case LogLevel.Info:
                    console.LogInformation("{Message}", message);
                    break;
                case LogLevel.Warning:
                    console.LogWarning("{Message}", message);
                    break;
                default:
                    console.LogError("{Message}", message);
                    break;
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException or AggregateException)
        {
            if (Interlocked.Exchange(ref consoleFailed, 1) == 0)
            {
                ReportToStandardError($"The console log cannot be written ({ex.Message}); its lines are dropped.");
            }
        }
    }

    private void Drain()
    {
        foreach (var text in queue.GetConsumingEnumerable())
        {
            lock (files)
            {
                var lost = Interlocked.Exchange(ref overflow, 0);
                if (lost > 0)
                {
                    var note = FileLine(time.GetUtcNow().UtcDateTime, LogLevel.Warning, $"{lost} log line(s) were dropped around here: they came faster than the file took them.");
                    files.ForEach(f => f.Write(note));
                }
                files.ForEach(f => f.Write(text));
                if (queue.Count == 0)
                {
                    files.ForEach(f => f.Flush());
                }
            }
            Interlocked.Increment(ref drained);
            if (queue.Count == 0)
            {
                lock (drainGate)
                {
                    Monitor.PulseAll(drainGate);
                }
            }
        }
        lock (files)
        {
            files.ForEach(f => f.Close());
            files.Clear();
        }
        lock (drainGate)
        {
            Monitor.PulseAll(drainGate);
        }
    }

    private static string LevelWord(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };
}
