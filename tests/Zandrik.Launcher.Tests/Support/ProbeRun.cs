using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Xunit;

namespace Zandrik.Launcher.Tests.Support;

/// <summary>
/// One run of the app in a process of its own (the ContentKillProbe program beside the tests), read
/// line by line, and killed with its whole process tree once its download passes a given byte count.
/// </summary>
internal sealed class ProbeRun : IDisposable
{
    private const string ProgressPrefix = "progress ";
    private const string LogPrefix = "log ";

    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly long? killPast;
    private readonly long alreadyCached;

    private ProbeRun(IEnumerable<string> args, long? killPast, long alreadyCached)
    {
        this.killPast = killPast;
        this.alreadyCached = alreadyCached;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ContentKillProbe.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Seen(e.Data);
        process.ErrorDataReceived += (_, e) => Seen(e.Data == null ? null : "stderr " + e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Where the download stood, in bytes of all its bundles, when the run was killed; null when it was not.</summary>
    public long? KilledAt { get; private set; }

    public int ExitCode => process.ExitCode;

    /// <summary>The host's log messages, without their level.</summary>
    public List<string> Messages
    {
        get
        {
            lock (lines)
            {
                return lines.Where(l => l.StartsWith(LogPrefix, StringComparison.Ordinal)).Select(l => l[(l.IndexOf(' ', LogPrefix.Length) + 1)..]).ToList();
            }
        }
    }

    /// <summary>
    /// Starts a run. With <paramref name="killPast"/>, it is killed when its download count plus
    /// <paramref name="alreadyCached"/> (bundles complete before it started, which it does not count) reaches that many bytes.
    /// </summary>
    public static ProbeRun Start(IEnumerable<string> args, long? killPast = null, long alreadyCached = 0) => new(args, killPast, alreadyCached);

    /// <summary>Waits for the run to end by itself or by its kill.</summary>
    public async Task EndAsync(TimeSpan limit)
    {
        try
        {
            await process.WaitForExitAsync().WaitAsync(limit);
        }
        catch (TimeoutException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The probe did not end within {limit.TotalSeconds} s:{Environment.NewLine}{Transcript()}");
        }

        // Lets the last lines of the redirected output arrive.
        process.WaitForExit();
    }

    /// <summary>The last lines of the run, for failure messages.</summary>
    public string Transcript()
    {
        lock (lines)
        {
            return string.Join(Environment.NewLine, lines.Where(l => !l.StartsWith(ProgressPrefix, StringComparison.Ordinal)).TakeLast(25));
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private void Seen(string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (lines)
        {
            lines.Add(line);
            if (killPast is not { } past || KilledAt != null || !line.StartsWith(ProgressPrefix, StringComparison.Ordinal))
            {
                return;
            }

            var downloaded = alreadyCached + long.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
            if (downloaded >= past)
            {
                KilledAt = downloaded;
                process.Kill(entireProcessTree: true);
            }
        }
    }
}
