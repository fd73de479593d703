/*
 * Checks the host log in its role as a logger provider for Microsoft.Extensions.Logging: how a
 * category changes the level and text of a line, and which lines are dropped. A logger made for a
 * category writes through one HostLog to the file, the console and the LineWritten listeners, and
 * the tests compare these outputs with one another. The two LogLevel enums share a name, so
 * aliases tell the host's own from the framework's.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Microsoft.Extensions.Logging;
using Vessa.Logging;
using Xunit;
using HostLevel = Vessa.Logging.LogLevel;
using MelLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Vessa.Tests.Logging;

/// <summary>The host's log as the provider of every area's logger: what each category's line looks like where.</summary>
public sealed class LogCategoryTests
{
    /// <summary>
    /// The columns are the logger's category, the category that listeners see, the level logged at
    /// and the end of the file's line. Nulls in the second and last mean that the line is dropped,
    /// as the framework's Information line is; its Critical one comes out as WARN.
    /// </summary>
    [Theory]
    // The program's own areas keep their texts as they are: tests and scripts read them.
    [InlineData("Vessa", "Vessa", MelLevel.Information, " INFO  a line")]
    [InlineData("Vessa.Content", "Vessa.Content", MelLevel.Warning, " WARN  a line")]
    [InlineData("Launcher", "Launcher", MelLevel.Error, " ERROR a line")]
    [InlineData("App", "App", MelLevel.Information, " INFO  a line")]
    // A hosted service names itself in front of its text.
    [InlineData("DevServer", "DevServer", MelLevel.Information, " INFO  DevServer: a line")]
    // Not the engine's: only its name starts alike.
    [InlineData("VessaTools", "VessaTools", MelLevel.Information, " INFO  VessaTools: a line")]
    // The web framework's lines are context: at most warnings.
    [InlineData("Microsoft.Hosting.Lifetime", "Microsoft.Hosting.Lifetime", MelLevel.Critical, " WARN  Microsoft.Hosting.Lifetime: a line")]
    [InlineData("Microsoft.Hosting.Lifetime", null, MelLevel.Information, null)]
    public void Each_category_writes_its_lines_under_its_own_name(string category, string? heardCategory, MelLevel level, string? fileEnd)
    {
        var dir = Directory.CreateTempSubdirectory("vessa-log-").FullName;
        var file = Path.Combine(dir, "run.log");
        var console = new StringWriter();
        var heard = new List<LogLine>();
        using (var log = new HostLog(TextWriter.Synchronized(console)))
        {
            log.LineWritten += heard.Add;
            log.AddFile(file);
            ILoggerProvider provider = log;
            provider.CreateLogger(category).Log(level, "a line");
        }
        var lines = File.ReadAllLines(file);
        Directory.Delete(dir, true);
        // A dropped line must reach neither the file nor the listeners.
        if (fileEnd == null)
        {
            Assert.Empty(lines);
            Assert.Empty(heard);
            return;
        }
        Assert.EndsWith(fileEnd, Assert.Single(lines), StringComparison.Ordinal);
        Assert.Equal(heardCategory, Assert.Single(heard).Category);
        Assert.Equal("a line", heard[0].Message);
        // Message is the bare text, while Text already holds the level and the name in front. The
        // file's line is Text behind a time stamp.
        Assert.EndsWith(" " + heard[0].Text, lines[0], StringComparison.Ordinal);
        // The console has a format of its own: time without a date, level in lower case, and the
        // category for the engine's areas too. Escape is needed because the dots in a category
        // would match any character.
        Assert.Matches($@"^\d\d:\d\d:\d\d\.\d\d\d (info|warn|fail): {System.Text.RegularExpressions.Regex.Escape(category)} a line\r?$", console.ToString().TrimEnd('\n'));
    }

    /// <summary>
    /// Each row provokes a line from one area: the store is given a null value, and the module
    /// runtime three bytes that are no module image.
    /// </summary>
    public static TheoryData<string, Action<HostLog, string>> Areas() => new()
    {
        { "Vessa.Storage", (log, dir) => { using var store = new Vessa.Storage.KeyValueStore(Path.Combine(dir, "prefs.db"), log); store.Set("k", null!); } },
        { "Vessa.Modules", (log, _) => new Vessa.Modules.ModuleRuntime(log).Load([1, 2, 3]) },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void The_engines_areas_log_under_their_own_category(string category, Action<HostLog, string> act)
    {
        var dir = Directory.CreateTempSubdirectory("vessa-log-").FullName;
        var heard = new List<LogLine>();
        using (var log = new HostLog(console: null))
        {
            log.LineWritten += heard.Add;
            act(log, dir);
        }
        Directory.Delete(dir, true);
        // Needed beside the next check, since Assert.All passes on an empty list.
        Assert.NotEmpty(heard);
        Assert.All(heard, l => Assert.Equal(category, l.Category));
    }

    [Fact]
    public void A_failure_logged_by_a_service_is_one_line_with_its_reason_and_the_frameworks_lose_their_stacks()
    {
        var heard = new List<LogLine>();
        using (var log = new HostLog(console: null))
        {
            log.LineWritten += heard.Add;
            ILoggerProvider provider = log;
            // Nested, to show that the reason in parentheses is the inner message, "address in
            // use", and not "outer".
            var failure = new InvalidOperationException("outer", new IOException("address in use"));
            provider.CreateLogger("DevServer").LogError(failure, "GET /x failed");
            provider.CreateLogger("Microsoft.AspNetCore.Server.Kestrel").LogCritical(failure, "Unable to start");
        }
        // Just these two lines: stacks would be debug lines, which the default level keeps out.
        // The framework's Critical is lowered to Warning, while the service's Error stays.
        Assert.Equal(
            [("DevServer", HostLevel.Error, "GET /x failed (address in use)"), ("Microsoft.AspNetCore.Server.Kestrel", HostLevel.Warning, "Unable to start (address in use)")],
            heard.Select(l => (l.Category, l.Level, l.Message)));
    }

    [Fact]
    public void Debug_lines_of_a_category_follow_the_logs_minimum_level()
    {
        using var log = new HostLog(console: null);
        // Made before the level changes, so the logger has to ask the log for its level at each
        // call rather than remember it.
        var logger = ((ILoggerProvider)log).CreateLogger("DevServer");
        Assert.False(logger.IsEnabled(MelLevel.Debug));
        log.MinimumLevel = HostLevel.Debug;
        Assert.True(logger.IsEnabled(MelLevel.Debug));
        // None has the highest number of the framework's levels, so a plain "at least the minimum"
        // comparison would wrongly enable it.
        Assert.False(logger.IsEnabled(MelLevel.None));
    }

    [Fact]
    public void A_console_that_fails_is_said_once_on_standard_error_and_the_files_go_on()
    {
        var dir = Directory.CreateTempSubdirectory("vessa-log-").FullName;
        var file = Path.Combine(dir, "run.log");
        var errors = new StringWriter();
        using (var log = new HostLog(new BrokenWriter()) { ErrorOutput = TextWriter.Synchronized(errors) })
        {
            log.AddFile(file);
            for (var i = 0; i < 5; i++)
            {
                // Each of the five lines hits the broken console, yet only one complaint is
                // expected below.
                log.For(HostLog.LauncherCategory).Info($"line {i}");
            }
        }
        var lines = File.ReadAllLines(file);
        Directory.Delete(dir, true);
        Assert.Equal(5, lines.Length);
        Assert.StartsWith("The console log cannot be written (pipe closed)", Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }

    private sealed class BrokenWriter : StringWriter
    {
        /// <summary>
        /// Only this overload fails, so the test works as long as the console log writes whole
        /// lines as strings through it.
        /// </summary>
        public override void WriteLine(string? value) => throw new IOException("pipe closed");
    }
}
