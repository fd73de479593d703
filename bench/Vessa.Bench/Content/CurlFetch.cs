using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;

namespace Vessa.Bench.Content;

/// <summary>The baseline fetcher: one curl process for all the URLs, bodies to /dev/null, a fixed number at a time.</summary>
internal static class CurlFetch
{
    public const string Executable = "/usr/bin/curl";

    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public static bool Installed => File.Exists(Executable);

    /// <summary>
    /// Fetches every URL into <paramref name="folder"/> (by file name), or to /dev/null without one,
    /// and returns the process's wall time in milliseconds, start and exit included.
    /// </summary>
    public static double Fetch(IReadOnlyList<string> urls, int parallel, string? folder = null)
    {
        var start = new ProcessStartInfo(Executable)
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "-s", "-S", "--fail", "--parallel", "--parallel-max", parallel.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var url in urls)
        {
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(folder is null ? "/dev/null" : Path.Combine(folder, url[(url.LastIndexOf('/') + 1)..]));
            start.ArgumentList.Add(url);
        }

        var watch = Stopwatch.StartNew();
        using var curl = Process.Start(start) ?? throw new InvalidOperationException("curl did not start.");
        var errors = curl.StandardError.ReadToEnd();
        if (!curl.WaitForExit(Limit))
        {
            curl.Kill();
            throw new TimeoutException($"curl took over {Limit.TotalMinutes} minutes.");
        }

        var elapsed = watch.Elapsed.TotalMilliseconds;
        return curl.ExitCode == 0 ? elapsed : throw new InvalidOperationException($"curl exited with {curl.ExitCode}: {errors}");
    }
}
