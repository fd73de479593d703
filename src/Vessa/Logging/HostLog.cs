using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Microsoft.Extensions.Logging;

namespace Vessa.Logging;

/// <summary>
/// The host's log: info, warning and error lines (and debug lines when asked for) to the console, to a file under the
/// persistent-data path and to any extra files; every line is also raised as <see cref="LineWritten"/>
/// so tests and the command line can watch it. Safe to call from any thread, and never throws:
/// the console and the files are written by a background thread from a bounded queue (drained at
/// <see cref="Dispose"/>), and a file or console that cannot be written is reported once on standard error and skipped.
/// As an <see cref="ILoggerProvider"/> it gives each area its own category; a line of a service hosted in
/// the program (the dev server, the web framework under it) names its category in front of its text.
/// </summary>
public sealed class HostLog : ILoggerProvider
{
    /// <summary>The engine's own category, the one of the plain <see cref="Info"/>, <see cref="Warning"/>, … calls.</summary>
    public const string EngineCategory = "Vessa";

    /// <summary>The launcher's category: the lines of its static services (<see cref="Log"/>).</summary>
    public const string LauncherCategory = "Launcher";

    /// <summary>The desktop program's category.</summary>
    public const string AppCategory = "App";

    /// <summary>Lines waiting for the file writer; past this a line is dropped rather than blocking its caller.</summary>
    internal const int QueueCapacity = 16 * 1024;

    /// <summary>How long <see cref="Dispose"/> waits for the queue to reach the files.</summary>
    private static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(10);

    // The process's console is opened by the writer thread on its first line: setting it up costs the
    // thread that makes the log (the host's start) milliseconds.
    private readonly Func<TextWriter>? openConsole;
    private TextWriter? console;
    private readonly TimeProvider time;
    private readonly List<LogFileSink> files = new();
    private readonly BlockingCollection<LogLine> queue = new(new ConcurrentQueue<LogLine>(), QueueCapacity);
    private readonly object drainGate = new();
    private Thread? writerThread;
    private long queued;
    private long drained;
    private long overflow;
    private bool consoleFailed;
    private volatile bool hasSinks;
    private volatile bool disposed;

    public HostLog(bool toConsole = true, TimeProvider? time = null)
        : this(toConsole ? static () => Console.Out : null, time)
    {
    }

    /// <param name="console">Where the console lines go; none for no console.</param>
    internal HostLog(TextWriter? console, TimeProvider? time = null)
        : this(console is null ? null : () => console, time)
    {
    }

    private HostLog(Func<TextWriter>? openConsole, TimeProvider? time)
    {
        this.time = time ?? TimeProvider.System;
        this.openConsole = openConsole;
        if (openConsole != null)
        {
            // Written by the writer thread like the files: a console nobody reads must not stall a frame.
            lock (files)
            {
                StartWriter();
            }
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

    /// <summary>The log as the area <paramref name="category"/> writes to it, for code that logs plain texts.</summary>
    public CategoryLog For(string category) => new(this, category);

    /// <summary>A logger for one area of the program, named for it (<c>Vessa.Content</c>, <c>Launcher</c>, <c>DevServer</c>, …).</summary>
    public ILogger CreateLogger(string categoryName) => new HostLogger(this, categoryName);

    /// <summary>
    /// An ordinary failure (a request, a download, a refused file): one line at <paramref name="level"/>
    /// naming <paramref name="exception"/>'s message, and its stack at debug level for whoever looks for it.
    /// </summary>
    public void Failure(LogLevel level, string message, Exception exception) => Failure(EngineCategory, level, message, exception);

    /// <summary>An ordinary failure in <paramref name="category"/>; see <see cref="Failure(LogLevel, string, Exception)"/>.</summary>
    public void Failure(string category, LogLevel level, string message, Exception exception)
    {
        Write(category, level, $"{message} ({exception.GetBaseException().Message})");
        if (IsEnabled(LogLevel.Debug))
        {
            Write(category, LogLevel.Debug, $"{message}: {exception}");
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
                StartWriter();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Warning($"Log file {path} cannot be written: {ex.Message}");
        }
    }

    public void Write(LogLevel level, string message) => Write(EngineCategory, level, message);

    /// <summary>Writes one line of <paramref name="category"/>.</summary>
    public void Write(string category, LogLevel level, string message)
    {
        if (disposed || level < MinimumLevel)
        {
            return;
        }
        var line = new LogLine(time.GetUtcNow().UtcDateTime, level, message, category);
        if (hasSinks)
        {
            Enqueue(line);
        }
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

    /// <summary>Writes what is queued to the console and the files, and closes the files.</summary>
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
    }

    /// <summary>A line as the log files hold it.</summary>
    internal static string FileLine(DateTime timeUtc, LogLevel level, string message) =>
        $"{timeUtc:yyyy-MM-dd HH:mm:ss.fff} {LevelWord(level)} {message}";

    /// <summary>A line as the log files hold it; see <see cref="LogLine.Text"/>.</summary>
    internal static string FileText(in LogLine line) => FileLine(line.TimeUtc, line.Level, line.Text);

    /// <summary>A line as the console shows it: time, level and category, then the text.</summary>
    internal static string ConsoleText(in LogLine line) =>
        $"{line.TimeUtc:HH:mm:ss.fff} {ConsoleLevelWord(line.Level)}: {line.Category} {line.Message}";

    internal static bool IsOwnCategory(string category) =>
        category is EngineCategory or LauncherCategory or AppCategory
        || category.StartsWith(EngineCategory + ".", StringComparison.Ordinal);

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

    /// <summary>Starts the thread that writes the console and the files; under the lock of <see cref="files"/>.</summary>
    private void StartWriter()
    {
        hasSinks = true;
        if (writerThread == null)
        {
            writerThread = new Thread(Drain) { IsBackground = true, Name = "Vessa log writer" };
            writerThread.Start();
        }
    }

    private void Enqueue(in LogLine text)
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

    /// <summary>On the writer thread; a console that fails once is left alone from then on.</summary>
    private void WriteToConsole(in LogLine line, bool flush)
    {
        if (openConsole == null || consoleFailed)
        {
            return;
        }
        try
        {
            console ??= openConsole();
            console.WriteLine(ConsoleText(line));
            if (flush)
            {
                console.Flush();
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            consoleFailed = true;
            ReportToStandardError($"The console log cannot be written ({ex.Message}); its lines are dropped.");
        }
    }

    private void Drain()
    {
        foreach (var line in queue.GetConsumingEnumerable())
        {
            var idle = queue.Count == 0;
            lock (files)
            {
                var lost = Interlocked.Exchange(ref overflow, 0);
                if (lost > 0)
                {
                    var note = FileLine(time.GetUtcNow().UtcDateTime, LogLevel.Warning, $"{lost} log line(s) were dropped around here: they came faster than the file took them.");
                    files.ForEach(f => f.Write(note));
                }
                if (files.Count > 0)
                {
                    var text = FileText(line);
                    files.ForEach(f => f.Write(text));
                    if (idle)
                    {
                        files.ForEach(f => f.Flush());
                    }
                }
            }
            WriteToConsole(line, idle);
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

    private static string ConsoleLevelWord(LogLevel level) => level switch
    {
        LogLevel.Debug => "dbug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        _ => "fail",
    };

    private static string LevelWord(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };
}
