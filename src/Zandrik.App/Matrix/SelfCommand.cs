using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;

namespace Zandrik.App.Matrix;

/// <summary>Starts this App again as a process of its own, run by the same executable.</summary>
internal static class SelfCommand
{
    public static ProcessStartInfo For(IEnumerable<string> args)
    {
        var executable = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(executable) { UseShellExecute = false };
        // Run as "dotnet Zandrik.App.dll": the host needs the assembly again.
        if (string.Equals(Path.GetFileNameWithoutExtension(executable), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zandrik.App.dll"));
        }
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return start;
    }

    /// <summary>The arguments without an option and its value (as "--name VALUE" or "--name=VALUE").</summary>
    public static List<string> Without(IReadOnlyList<string> args, params string[] options)
    {
        var kept = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var name = arg.Split('=', ':')[0];
            if (Array.IndexOf(options, name) < 0)
            {
                kept.Add(arg);
            }
            else if (name.Length == arg.Length)
            {
                i++;
            }
        }
        return kept;
    }
}
