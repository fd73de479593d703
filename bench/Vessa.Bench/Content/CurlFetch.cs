using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text;

namespace Vessa.Bench.Content;

/// <summary>The baseline fetcher: one curl process for all the URLs, bodies to /dev/null, a fixed number at a time.</summary>
internal static class CurlFetch
{
    public const string Executable = "/usr/bin/curl";

    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public static bool Installed => File.Exists(Executable);

    /// <summary>
    /// Fetches every URL into <paramref name="folder"/> (by file name), or to /dev/null without one,
    /// and returns the process's wall time in milliseconds, start and exit included. The URLs go in
    /// as a config on standard input, so ten thousand of them fit no command line limit.
    /// </summary>
    public static double Fetch(IReadOnlyList<string> urls, int parallel, string? folder = null)
    {
        var start = new ProcessStartInfo(Executable)
        {
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "-s", "-S", "--fail", "-Z", "--parallel-max", parallel.ToString(System.Globalization.CultureInfo.InvariantCulture), "--config", "-" })
        {
            start.ArgumentList.Add(argument);
        }

        var config = new StringBuilder();
        foreach (var url in urls)
        {
            var output = folder is null ? "/dev/null" : Path.Combine(folder, url[(url.LastIndexOf('/') + 1)..]);
            config.Append("url = \"").Append(url).Append("\"\noutput = \"").Append(output).Append("\"\n");
        }

        var text = config.ToString();
        var watch = Stopwatch.StartNew();
        using var curl = Process.Start(start) ?? throw new InvalidOperationException("curl did not start.");
        curl.StandardInput.Write(text);
        curl.StandardInput.Close();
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
