using System;
using System.Collections.Generic;
using System.Diagnostics;
using Xunit;

namespace Zandrik.ContentTool.Tests.Support;

/// <summary>Runs a program to its end, without the content key variables of the machine it runs on, and collects what it wrote.</summary>
internal static class ToolProcess
{
    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>Runs <paramref name="program"/>; one that outlives <paramref name="timeoutSeconds"/> is killed and fails the test.</summary>
    public static (int ExitCode, string Output) Run(string program, IEnumerable<string> args, int timeoutSeconds = 60)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment.Remove("ZANDRIK_CONTENT_KEY");
        start.Environment.Remove("ZANDRIK_CONTENT_PUBLIC_KEY");
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} {string.Join(' ', args)} still ran after {timeoutSeconds} s.");
        }

        process.WaitForExit();
        return (process.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }
}
