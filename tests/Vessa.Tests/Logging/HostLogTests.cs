/*
 * Checks the host log: what its lines look like, which levels pass, and that a bad or stalled file
 * harms neither the caller nor the other outputs. The tests feed a log from one or more threads
 * and compare the file, the LineWritten listeners and the captured error output. Files are mostly
 * read after the log is disposed, because lines pass through a queue and only then are all of them
 * written. One test on random number ranges stands at the end.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Vessa.Logging;
using Vessa.Platform;
using Xunit;

namespace Vessa.Tests.Logging;

public sealed class HostLogTests
{
    /// <summary>
    /// Each array is what the file should hold past the time stamps. At Info and Error the detail
    /// and the stack are missing because both are debug lines; the failure itself is one line at
    /// each of the three levels.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, new[] { "ERROR The catalog cannot be fetched (connection refused)" })]
    [InlineData(LogLevel.Debug, new[] { "DEBUG a detail", "ERROR The catalog cannot be fetched (connection refused)", "DEBUG The catalog cannot be fetched: System.IO.IOException: connection refused" })]
    [InlineData(LogLevel.Error, new[] { "ERROR The catalog cannot be fetched (connection refused)" })]
    public void An_ordinary_failure_is_one_line_and_its_stack_a_debug_line_written_only_when_asked_for(LogLevel minimum, string[] expected)
    {
        var dir = Directory.CreateTempSubdirectory("vessa-log-").FullName;
        var file = Path.Combine(dir, "run.log");
        var heard = new List<LogLine>();
        Exception failure;
        // Thrown and caught rather than just created, since an exception has no stack trace until
        // it is thrown, and the Debug case looks for one.
        try
        {
            throw new IOException("connection refused");
        }
        catch (IOException ex)
        {
            failure = ex;
        }
        using (var log = new HostLog(toConsole: false) { MinimumLevel = minimum })
        {
            log.LineWritten += heard.Add;
            log.AddFile(file);
            log.Debug("a detail");
            // At Error the text would give away a line that slipped past the level. At Info and
            // Debug the line is written but empty, and the filter below drops it as a bare "INFO".
            log.Info(minimum == LogLevel.Error ? "left out" : "");
            log.Failure(LogLevel.Error, "The catalog cannot be fetched", failure);
        }

        // The lines that open with a time stamp ("2026-12-22 23:38:16.237 "), past it; a stack's lines follow its debug line.
        var lines = File.ReadAllLines(file).Where(l => l.Length > 24 && l[4] == '-' && l[10] == ' ').Select(l => l[24..]).Where(l => l.Trim() != "INFO");
        Assert.Equal(expected, lines.ToArray());
        Assert.DoesNotContain(heard, l => l.Level < minimum);
        // Stack frames begin with "   at ", so they must be in the file in the Debug case and only
        // there.
        Assert.Equal(minimum == LogLevel.Debug, File.ReadAllText(file).Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Lines_from_any_thread_reach_the_file_and_the_listeners_whole()
    {
        var dir = Directory.CreateTempSubdirectory("vessa-log-").FullName;
        // The "logs" folder does not exist yet, so the log has to create it.
        var file = Path.Combine(dir, "logs", "run.log");
        var heard = new List<LogLine>();
        using (var log = new HostLog(toConsole: false))
        {
            log.LineWritten += l =>
            {
                // List is not thread safe and the lines come from eight workers, so the listener
                // guards it itself.
                lock (heard)
                {
                    heard.Add(l);
                }
            };
            log.AddFile(file);
            log.Info("first");
            log.Warning("second");
            await Task.WhenAll(Enumerable.Range(0, 8).Select(w => Task.Run(() =>
            {
                for (var i = 0; i < 50; i++)
                {
                    log.Error($"worker {w} line {i}");
                }
            })));
        }
        var lines = File.ReadAllLines(file);
        Directory.Delete(dir, true);
        // Two lines from the test plus 8 workers with 50 lines each: 2 + 400 = 402.
        Assert.Equal(402, lines.Length);
        Assert.EndsWith(" INFO  first", lines[0]);
        Assert.Contains(" WARN", lines[1]);
        // The workers interleave in no fixed order, so only the shape is checked. The first two
        // lines keep their places because they were logged before a worker started.
        Assert.All(lines.Skip(2), l => Assert.Matches(@" ERROR worker \d line \d+$", l));
        Assert.Equal(402, heard.Count);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_reported_and_logging_goes_on()
    {
        var dir = Directory.CreateTempSubdirectory("vessa-log-").FullName;
        var heard = new List<LogLine>();
        using var log = new HostLog(toConsole: false);
        // Subscribed before AddFile, since the warning about the folder is expected from that call
        // on.
        log.LineWritten += heard.Add;
        log.AddFile(dir); // a folder, not a file
        log.Info("still here");
        Assert.Contains(heard, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be written"));
        Assert.Contains(heard, l => l.Message == "still here");
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_log_file_whose_device_is_full_costs_one_line_on_standard_error_and_nothing_else()
    {
        var dir = Directory.CreateTempSubdirectory("vessa-log-").FullName;
        var good = Path.Combine(dir, "run.log");
        var errors = new StringWriter();
        var heard = 0;
        // Replaces standard error so that the test can read it. The synchronized wrapper is there
        // because StringWriter is not thread safe.
        using (var log = new HostLog(toConsole: false) { ErrorOutput = TextWriter.Synchronized(errors) })
        {
            log.LineWritten += _ => Interlocked.Increment(ref heard);
            log.AddFile("/dev/full"); // every write fails with "no space left on device"
            log.AddFile(good);
            for (var i = 0; i < 2000; i++)
            {
                // Over 200 KB in all, which gives the failing file many chances to complain where
                // one complaint is expected.
                log.Info($"line {i} " + new string('x', 100));
            }
            // Flush has to succeed in time although one file fails, and the line after it shows
            // that the log still takes lines.
            Assert.True(log.Flush(TimeSpan.FromSeconds(30)));
            log.Info("last");
        }
        var lines = File.ReadAllLines(good);
        Directory.Delete(dir, true);
        Assert.Equal(2001, lines.Length);
        Assert.EndsWith(" INFO  last", lines[^1]);
        Assert.Equal(2001, heard);
        var said = errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(said);
        Assert.StartsWith("Log file /dev/full cannot be written (", line);
    }

    [Fact]
    public async Task A_log_file_that_stops_taking_lines_never_holds_the_caller()
    {
        var dir = Directory.CreateTempSubdirectory("vessa-log-").FullName;
        var pipe = Path.Combine(dir, "stalled");
        // The pipe must exist before the reader and the log open it. It needs a system with mkfifo
        // and bash.
        Process.Start("mkfifo", [pipe]).WaitForExit();
        // A reader that opens the pipe and never reads: once its buffer is full, every write to it blocks.
        using var reader = Process.Start(new ProcessStartInfo("bash", ["-c", "exec 3<\"$0\"; sleep 60", pipe]) { UseShellExecute = false })!;
        var heard = 0;
        var errors = new StringWriter();
        // Not in a using statement, because the reader has to be killed before the log is
        // disposed.
        var log = new HostLog(toConsole: false) { ErrorOutput = TextWriter.Synchronized(errors) };
        try
        {
            log.LineWritten += _ => Interlocked.Increment(ref heard);
            log.AddFile(pipe);
            // Written in the caller's thread, 3 MB into a pipe nobody reads would never return.
            await Task.Run(() =>
            {
                // Twice the queue's capacity, so the loop runs on when the queue is full and the
                // writer is stuck. If the caller were held, WaitAsync would fail the test after 20
                // seconds instead of hanging it.
                for (var i = 0; i < 2 * HostLog.QueueCapacity; i++)
                {
                    log.Info($"line {i} " + new string('x', 100));
                }
            }).WaitAsync(TimeSpan.FromSeconds(20));
            // Listeners get each line, even those that the stalled file has no room for.
            Assert.Equal(2 * HostLog.QueueCapacity, heard);
        }
        finally
        {
            // The order matters: with its reader gone a blocked write to the pipe fails, so
            // Dispose does not have to wait for a write that cannot end.
            reader.Kill();
            await reader.WaitForExitAsync();
            log.Dispose();
            Directory.Delete(dir, true);
        }
        Assert.StartsWith($"Log file {pipe} cannot be written (", errors.ToString());
    }

    [Fact]
    public async Task Lines_written_after_the_log_is_disposed_are_dropped_without_a_fault()
    {
        var dir = Directory.CreateTempSubdirectory("vessa-log-").FullName;
        var file = Path.Combine(dir, "run.log");
        var log = new HostLog(toConsole: false);
        log.AddFile(file);
        log.Info("kept");
        // These may log before, during and after the close, so how many of their lines reach the
        // file is left open.
        var writers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                log.Warning("racing the close");
            }
        })).ToArray();
        log.Dispose();
        // Logged when Dispose has returned, so this line must not be in the file.
        log.Info("after");
        // Awaiting the writers rethrows what a late call threw, which is the check that there was
        // no fault.
        await Task.WhenAll(writers);
        var lines = File.ReadAllLines(file);
        Directory.Delete(dir, true);
        Assert.EndsWith(" INFO  kept", lines[0]);
        Assert.DoesNotContain(lines, l => l.EndsWith("after", StringComparison.Ordinal));
    }

    /// <summary>
    /// An ordinary range, one with a single possible value (-5), an empty one and a reversed one.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, -4)]
    [InlineData(3, 3)]
    [InlineData(7, 2)]
    public void Random_numbers_stay_in_their_range(int min, int max)
    {
        // A fixed seed draws the same numbers in each run, so a failure can be repeated.
        var random = new RandomNumbers(42);
        for (var i = 0; i < 200; i++)
        {
            var v = random.Range(min, max);
            // The upper bound is exclusive. Where it is not above the lower one the result is the
            // lower: 3 for 3..3, and 7 for 7..2.
            Assert.True(max <= min ? v == min : v >= min && v < max, $"{v} outside {min}..{max}");
        }
    }
}
