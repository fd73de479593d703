using System;
using System.IO;
using System.Text;

namespace Vessa.Logging;

/// <summary>
/// One log file, written only by the log's writer thread. A failed write (full disk, lost device)
/// is said once on standard error; the file is then closed, its lines are dropped and counted, and
/// it is opened again for appending at the first line after each <see cref="RetryAfter"/>; once a
/// write reaches it, a note in it says how many lines are missing and standard error hears that it recovered.
/// </summary>
internal sealed class LogFileSink
{
    /// <summary>How long a failed file rests before it is tried again.</summary>
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(5);

    private const int BufferChars = 16 * 1024;

    private readonly TimeProvider time;
    private readonly Action<string> report;
    private StreamWriter? writer;
    private DateTimeOffset retryAt;
    private bool failing;
    private long dropped;

    private LogFileSink(string path, StreamWriter writer, TimeProvider time, Action<string> report)
    {
        Path = path;
        this.writer = writer;
        this.time = time;
        this.report = report;
    }

    public string Path { get; }

    /// <summary>Opens or creates the file; throws what opening it throws, so the caller can report it.</summary>
    public static LogFileSink Open(string path, bool append, TimeProvider time, Action<string> report) =>
        new(path, OpenWriter(path, append ? FileMode.Append : FileMode.Create), time, report);

    public void Write(string text)
    {
        if (writer == null && !TryReopen())
        {
            dropped++;
            return;
        }
        try
        {
            writer!.WriteLine(text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(ex);
            dropped++;
        }
    }

    public void Flush()
    {
        try
        {
            writer?.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(ex);
        }
    }

    public void Close()
    {
        Flush();
        CloseWriter();
    }

    private static StreamWriter OpenWriter(string path, FileMode mode)
    {
        // No buffer in the stream: the writer's is the only one, so a failed flush leaves nothing half-sent behind it.
        var stream = new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        return new StreamWriter(stream, new UTF8Encoding(false), BufferChars);
    }

    private bool TryReopen()
    {
        if (time.GetUtcNow() < retryAt)
        {
            return false;
        }
        try
        {
            writer = OpenWriter(Path, FileMode.Append);
            // Lines still in the buffer when the write failed are gone too, so the count is a floor.
            writer.WriteLine(HostLog.FileLine(time.GetUtcNow().UtcDateTime, LogLevel.Warning,
                $"Log lines are missing here: the file could not be written, and {dropped} line(s) were dropped after that."));
            // Opening may well succeed on a disk that is still full: only a write that reaches it ends the spell.
            writer.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail(ex);
            return false;
        }
        failing = false;
        dropped = 0;
        report($"Log file {Path} can be written again.");
        return true;
    }

    /// <summary>Closes the file until the next try; only the first failure of a spell is reported.</summary>
    private void Fail(Exception ex)
    {
        if (!failing)
        {
            report($"Log file {Path} cannot be written ({ex.Message}); its lines are dropped and it is tried again every {RetryAfter.TotalSeconds:0} s.");
        }
        CloseWriter();
        failing = true;
        retryAt = time.GetUtcNow() + RetryAfter;
    }

    private void CloseWriter()
    {
        try
        {
            // Closing flushes once more; when that fails the file is closed all the same.
            writer?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
        }
        writer = null;
    }
}
