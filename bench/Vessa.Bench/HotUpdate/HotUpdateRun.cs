/*
 * Times starts of the app and prints them as a Markdown table, followed by a verdict against the
 * goal. Without further arguments RunAsync creates one set of folders, makes a first start that
 * fills the shared persistent folder, then runs the warm rounds here and the cold rounds in child
 * processes. A child is this same program, started by ChildAsync with "cold" or "load"; it prints
 * one result line, which the parent finds by its prefix and parses. The first start has to come
 * before the others, since they are meant to find the content already cached.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Vessa.Logging;
using Vessa.Modules;
using static System.FormattableString;

namespace Vessa.Bench.HotUpdate;

/// <summary>
/// The "--hotupdate" mode: a second start of the app, content already in the cache, from the
/// <c>StartHotUpdate</c> call to the game's first screen, after one request through the host's web
/// requests standing in for the handshake's. Warm rounds are fresh hosts in this process (the JIT and
/// the loaded game module warm); cold rounds are fresh processes of this program ("--hotupdate cold
/// ..."), each timing its one start, headless, with and without that request before. Baselines: an idle frame of the same
/// host, and loading the module's bytes alone in a fresh process ("--hotupdate load FILE").
/// </summary>
internal static class HotUpdateRun
{
    private const int WarmRounds = 11;
    private const int ColdRounds = 5;
    /// <summary>
    /// Compared with the median time until "Main" is attached, not until the first screen. The test
    /// is strict, so exactly 200 ms is "not met".
    /// </summary>
    private const double GoalMs = 200;
    /// <summary>
    /// Applies to each child separately, not to the cold rounds together.
    /// </summary>
    private static readonly TimeSpan ChildLimit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Returns 0 after a completed mode and 2 for arguments that match none; a failed run throws
    /// instead.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        switch (args)
        {
            // The paths must follow the order of HotUpdateFolders.Arguments, because AppStart.Run
            // reads them by index. A mode other than "handshake" runs without the request.
            case ["cold", var mode, .. var paths]:
                Console.WriteLine(AppStart.Run(paths, draw: false, handshake: mode == "handshake").ToLine());
                return 0;
            case ["load", var file]:
                // Written in the invariant culture with the round-trip format, so the parent's
                // parse gives back the same double whatever the machine's locale.
                Console.WriteLine(Invariant($"load {LoadModule(file):R}"));
                return 0;
            case []:
                break;
            default:
                Console.Error.WriteLine("usage: --hotupdate | --hotupdate cold bare|handshake PACKAGE STREAMING PERSISTENT CDN KEYFILE | --hotupdate load FILE");
                return 2;
        }

        // Has to outlive the runs, children included: disposing it stops the content server and
        // deletes the folders they are given.
        using var folders = new HotUpdateFolders();
        var first = AppStart.Run(folders.Arguments, draw: true, handshake: true);
        Console.WriteLine(Invariant($"First start (downloads the sample's bundles): {first.FirstScreenMs:F1} ms to the first screen."));
        // Twelve starts, of which the first is dropped as warm-up. ToList makes them run here and
        // once; a lazy query would start the app again each time Print read it.
        var warmDrawn = Enumerable.Range(0, WarmRounds + 1).Select(_ => AppStart.Run(folders.Arguments, draw: true, handshake: true)).Skip(1).ToList();
        var warmHeadless = Enumerable.Range(0, WarmRounds + 1).Select(_ => AppStart.Run(folders.Arguments, draw: false, handshake: true)).Skip(1).ToList();
        var cold = new List<StartTimes>();
        var coldBare = new List<StartTimes>();
        var loads = new List<double>();
        for (var i = 0; i < ColdRounds; i++)
        {
            // Each pass makes one run of each kind, so a slow spell of the machine is spread over
            // the three results rather than falling on one.
            cold.Add(StartTimes.FromLine(await ChildAsync(["cold", "handshake", .. folders.Arguments], "start ").ConfigureAwait(false))!);
            coldBare.Add(StartTimes.FromLine(await ChildAsync(["cold", "bare", .. folders.Arguments], "start ").ConfigureAwait(false))!);
            var line = await ChildAsync(["load", HotUpdateFolders.ModuleFile], "load ").ConfigureAwait(false);
            // Cuts off the prefix before parsing: "load 12.5" becomes 12.5.
            loads.Add(double.Parse(line["load ".Length..], CultureInfo.InvariantCulture));
        }

        Print(warmDrawn, warmHeadless, cold, coldBare, loads);
        return 0;
    }

    private static void Print(List<StartTimes> warmDrawn, List<StartTimes> warmHeadless, List<StartTimes> cold, List<StartTimes> coldBare, List<double> loads)
    {
        Console.WriteLine(Invariant($"{Environment.ProcessorCount} logical CPUs; warm: median [min .. max] of {WarmRounds} fresh hosts after one unmeasured; cold: median of {ColdRounds} fresh processes; ms from StartHotUpdate"));
        Console.WriteLine();
        Console.WriteLine("| | warm, drawn | warm, headless | cold process, headless | cold, no request before |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        Row("\"Main\" attached (before that frame's draw)", s => s.AttachedMs);
        Row("game's first screen shown", s => s.FirstScreenMs);
        Row("frames stepped", s => s.Frames, "F0");
        for (var i = 0; i < AppStart.StepNames.Count; i++)
        {
            var step = i;
            Row("  at: " + AppStart.StepNames[i], s => s.StepMs[step]);
        }

        Row("baseline: one idle frame of the same host", s => s.IdleFrameMs, "F2");
        // Fills only the cold column, because the module is loaded in fresh processes.
        Console.WriteLine(Invariant($"| baseline: loading HotUpdate.dll's bytes alone | | | {Median(loads):F1} | |"));
        Console.WriteLine();
        foreach (var (name, runs) in new[] { ("warm drawn", warmDrawn), ("warm headless", warmHeadless), ("cold headless", cold), ("cold, no request before", coldBare) })
        {
            var attached = Median(runs.Select(s => s.AttachedMs));
            Console.WriteLine(Invariant($"Goal {GoalMs} ms to \"Main\" attached, {name}: {attached:F1} ms ({(attached < GoalMs ? "met" : "not met")})."));
        }

        // Warm cells carry median and range, cold cells the median only. Cells are formatted
        // invariantly before they are joined, so the row needs no culture of its own.
        void Row(string name, Func<StartTimes, double> value, string format = "F1") =>
            Console.WriteLine($"| {name} | {Cell(warmDrawn, value, format)} | {Cell(warmHeadless, value, format)} | {Median(cold.Select(value)).ToString(format, CultureInfo.InvariantCulture)} | {Median(coldBare.Select(value)).ToString(format, CultureInfo.InvariantCulture)} |");
    }

    private static string Cell(List<StartTimes> runs, Func<StartTimes, double> value, string format)
    {
        var values = runs.Select(value).ToList();
        string F(double v) => v.ToString(format, CultureInfo.InvariantCulture);
        return $"{F(Median(values))} [{F(values.Min())} .. {F(values.Max())}]";
    }

    private static double Median(IEnumerable<double> values)
    {
        // Eleven warm values give index 5 and five cold ones index 2; an even count averages the
        // middle two. An empty sequence throws.
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>Reading, loading and finding the entry type of the game's module, in a process that has done none of it.</summary>
    private static double LoadModule(string file)
    {
        // Started before the log and the runtime are created, so the figure includes setting them
        // up as well as reading the file, loading it and finding the type.
        var watch = Stopwatch.StartNew();
        using var log = new HostLog(toConsole: false);
        var runtime = new ModuleRuntime(log);
        var module = runtime.Load(File.ReadAllBytes(file)) ?? throw new InvalidOperationException($"{file} is not a loadable module.");
        _ = runtime.FindType(module, "GameEntry") ?? throw new InvalidOperationException("No GameEntry in the module.");
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>Runs this program with <paramref name="args"/> after "--hotupdate" and returns its output line that starts with <paramref name="prefix"/>.</summary>
    private static async Task<string> ChildAsync(string[] args, string prefix)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("No path of this program.");
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under the dotnet host the process path is dotnet itself, which needs this assembly's
        // path as its first argument; the program's own executable takes "--hotupdate" directly.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(HotUpdateRun).Assembly.Location);
        }

        start.ArgumentList.Add("--hotupdate");
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var child = Process.Start(start) ?? throw new InvalidOperationException("The cold run did not start.");
        // Both reads begin before the wait. If the child filled a pipe that nobody was reading, it
        // would block and not exit until the limit ran out.
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        try
        {
            await child.WaitForExitAsync().WaitAsync(ChildLimit).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // The timeout ends only the waiting, so the child has to be killed or it would go on
            // running beside later measurements.
            child.Kill(entireProcessTree: true);
            throw;
        }

        // Other output of the child is passed over. Splitting at the line feed leaves a carriage
        // return on Windows, which is trimmed below.
        var line = (await output.ConfigureAwait(false)).Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        // Needs both exit code 0 and a result line; otherwise the exception carries the exit code
        // and the child's error output.
        return child.ExitCode == 0 && line != null
            ? line.TrimEnd('\r')
            : throw new InvalidOperationException($"The cold run {string.Join(' ', args)} failed ({child.ExitCode}): {await errors.ConfigureAwait(false)}");
    }
}
