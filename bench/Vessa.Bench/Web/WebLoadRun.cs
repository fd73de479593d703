/*
 * Measures cold and warm loads of one page and prints them as a Markdown table. RunAsync first
 * starts a child process per subject, which enters ColdAsync and reports through one line on
 * standard output, so the format written there and the parsing in ColdInChildAsync must change
 * together. After that it opens the warm subjects against one in-process server and loads the page
 * with them in turns. A missing drawn time travels as NaN through both paths and shows as a dash
 * in the table.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging.Abstractions;
using Vessa.Web;
using Zandrik.DevServer;

namespace Vessa.Bench.Web;

/// <summary>
/// The "--web" mode: time from a web view's load to its page-finished event and to the first frame
/// that drew the page, on both engines, against Chromium's own navigation of the same page. Each
/// cold row is the first load in a fresh process of its own ("--web-cold"); the warm rows take turns
/// in one process, each subject keeping its host or browser across loads.
/// </summary>
internal static class WebLoadRun
{
    public const string PagePath = "/ruvo/html/xinwenzixun/mobileyinsi.html";

    /// <summary>
    /// Recorded warm loads per subject. They follow the warm-ups, so the loop makes 3 + 20 = 23
    /// rounds and drops rounds 0 to 2.
    /// </summary>
    private const int Runs = 20;
    private const int WarmUps = 3;
    private static readonly TimeSpan ChildLimit = TimeSpan.FromMinutes(2);

    public static async Task<int> RunAsync()
    {
        var chromium = RawChromium.Installed;
        if (!chromium)
        {
            Console.WriteLine($"Chromium is not installed at {RawChromium.Executable}: the browser and Chromium rows are skipped.");
        }
        // Browser and Chromium are present together or not at all; the ratio at the end of Print
        // relies on that.
        LoadSubject[] subjects = chromium ? [LoadSubject.Reader, LoadSubject.Browser, LoadSubject.Chromium] : [LoadSubject.Reader];
        var cold = new Dictionary<LoadSubject, (LoadTiming Timing, double LaunchMs)>();
        foreach (var subject in subjects)
        {
            // Awaited one by one, and before the warm subjects exist, so that no cold run shares
            // the processor with another load of this benchmark.
            cold[subject] = await ColdInChildAsync(subject).ConfigureAwait(false);
        }
        var warm = subjects.ToDictionary(s => s, _ => new List<LoadTiming>());
        // The block closes the browser view, then the reader view, then the server, so the page
        // stays served for as long as a view is open.
        using (var server = new DevServerHost())
        {
            var url = StartServer(server);
            using var reader = new ViewLoadStage(WebViewEngineKind.Reader);
            using var browser = chromium ? new ViewLoadStage(WebViewEngineKind.Browser) : null;
            var raw = chromium ? await RawChromium.LaunchAsync().ConfigureAwait(false) : null;
            try
            {
                for (var i = 0; i < WarmUps + Runs; i++)
                {
                    // Each round loads every subject once, so a slow drift of the machine touches
                    // all rows alike instead of only the last one. The views block this thread
                    // while they step frames.
                    var round = new List<(LoadSubject, LoadTiming)> { (LoadSubject.Reader, reader.Load(url)) };
                    if (browser != null && raw != null)
                    {
                        round.Add((LoadSubject.Browser, browser.Load(url)));
                        var ms = await raw.NavigateAsync(url).ConfigureAwait(false);
                        // Plain navigation draws no frame of ours, so the drawn time is NaN.
                        round.Add((LoadSubject.Chromium, new LoadTiming(ms, double.NaN)));
                    }
                    if (i >= WarmUps)
                    {
                        foreach (var (subject, timing) in round)
                        {
                            warm[subject].Add(timing);
                        }
                    }
                }
            }
            finally
            {
                if (raw != null)
                {
                    await raw.DisposeAsync().ConfigureAwait(false);
                }
            }
        }
        Print(subjects, cold, warm);
        return 0;
    }

    /// <summary>The "--web-cold" mode: one first load, printed as "cold FINISHED DRAWN LAUNCH" in milliseconds.</summary>
    public static async Task<int> ColdAsync(string which)
    {
        // Case does not matter here. An unknown name ends with exit code 2, which the parent
        // treats as a failed run.
        if (!Enum.TryParse<LoadSubject>(which, ignoreCase: true, out var subject))
        {
            Console.Error.WriteLine($"Not a subject: {which}");
            return 2;
        }
        using var server = new DevServerHost();
        var url = StartServer(server);
        LoadTiming timing;
        var launchMs = double.NaN;
        if (subject == LoadSubject.Chromium)
        {
            // Started before the launch, so the finished time below covers launch and navigation
            // together, and NavigateAsync's own figure is dropped. With a launch of 640 ms and a
            // navigation of 170 ms, it reports about 810 finished and 640 launch.
            var watch = Stopwatch.StartNew();
            var raw = await RawChromium.LaunchAsync().ConfigureAwait(false);
            launchMs = watch.Elapsed.TotalMilliseconds;
            try
            {
                await raw.NavigateAsync(url).ConfigureAwait(false);
                timing = new LoadTiming(watch.Elapsed.TotalMilliseconds, double.NaN);
            }
            finally
            {
                await raw.DisposeAsync().ConfigureAwait(false);
            }
        }
        else
        {
            using var stage = new ViewLoadStage(subject == LoadSubject.Browser ? WebViewEngineKind.Browser : WebViewEngineKind.Reader);
            // Load restarts its own stopwatch, so building the stage and its host is not counted.
            timing = stage.Load(url);
        }
        // Invariant culture keeps the decimal point whatever the machine's locale, and NaN
        // survives the round trip as text. A Chromium line looks like "cold 812.5 NaN 640.25".
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cold {timing.FinishedMs:R} {timing.DrawnMs:R} {launchMs:R}"));
        return 0;
    }

    private static string StartServer(DevServerHost server)
    {
        // Port 0 lets the system pick a free port, so the real address is known only from what
        // Start returns. The null log provider discards log messages.
        var addresses = server.Start(new DevServerOptions { Urls = ["http://127.0.0.1:0"], LogProvider = NullLoggerProvider.Instance });
        return addresses.BaseUrl + PagePath;
    }

    private static async Task<(LoadTiming Timing, double LaunchMs)> ColdInChildAsync(LoadSubject subject)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("No path of this program.");
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // When started as "dotnet some.dll", the process path is the dotnet host, which needs the
        // assembly as its first argument. A native executable takes the mode switch directly.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(WebLoadRun).Assembly.Location);
        }
        start.ArgumentList.Add("--web-cold");
        start.ArgumentList.Add(subject.ToString());
        using var child = Process.Start(start) ?? throw new InvalidOperationException("The cold run did not start.");
        // Both reads start before the wait: a child that filled an unread pipe would block and
        // never exit.
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(ChildLimit))
        {
            try
            {
                await child.WaitForExitAsync(limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Cancelling ends only the wait, not the child. The whole tree is killed because
                // the child may have started Chromium.
                child.Kill(entireProcessTree: true);
                throw new TimeoutException($"The cold {subject} run took over {ChildLimit.TotalMinutes} minutes.");
            }
        }
        // Takes the last matching line, so other output around the result does no harm.
        var line = (await output.ConfigureAwait(false)).Split('\n').LastOrDefault(l => l.StartsWith("cold ", StringComparison.Ordinal));
        if (child.ExitCode != 0 || line == null)
        {
            throw new InvalidOperationException($"The cold {subject} run failed ({child.ExitCode}): {await errors.ConfigureAwait(false)}");
        }
        // Drops the word "cold" and reads the numbers by position: "cold 812.5 NaN 640.25" gives
        // 812.5 finished, NaN drawn and 640.25 launch.
        var n = line.Split(' ').Skip(1).Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return (new LoadTiming(n[0], n[1]), n[2]);
    }

    private static void Print(LoadSubject[] subjects, Dictionary<LoadSubject, (LoadTiming Timing, double LaunchMs)> cold, Dictionary<LoadSubject, List<LoadTiming>> warm)
    {
        Console.WriteLine($"{PagePath} from the in-process dev server; {Environment.ProcessorCount} logical CPUs; warm: median [min .. max] of {Runs} loads after {WarmUps} unmeasured, ms");
        Console.WriteLine();
        Console.WriteLine("| | Cold: finished | Cold: drawn | Warm: finished | Warm: drawn |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        foreach (var subject in subjects)
        {
            var (timing, _) = cold[subject];
            var loads = warm[subject];
            Console.WriteLine($"| {Title(subject)} | {Ms(timing.FinishedMs)} | {Ms(timing.DrawnMs)} | {Spread(loads.Select(l => l.FinishedMs))} | {Spread(loads.Select(l => l.DrawnMs))} |");
        }
        Console.WriteLine();
        Console.WriteLine("Warm loads in order, finished/drawn:");
        foreach (var subject in subjects)
        {
            Console.WriteLine($"  {subject}: {string.Join(' ', warm[subject].Select(l => double.IsNaN(l.DrawnMs) ? Ms(l.FinishedMs) : Ms(l.FinishedMs) + "/" + Ms(l.DrawnMs)))}");
        }
        // Chromium's cold entry exists only if it was installed, and then the browser view has
        // warm loads too, so both lookups below succeed.
        if (cold.TryGetValue(LoadSubject.Chromium, out var rawCold))
        {
            Console.WriteLine();
            Console.WriteLine($"Chromium's launch: {Ms(rawCold.LaunchMs)} of its cold row.");
            var view = Median(warm[LoadSubject.Browser].Select(l => l.FinishedMs));
            var alone = Median(warm[LoadSubject.Chromium].Select(l => l.FinishedMs));
            // Above 1 the view is slower than Chromium alone: medians of 260 and 200 ms print
            // 1.30.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Browser view / Chromium alone, warm page finished: {view / alone:0.00}"));
        }
    }

    private static string Title(LoadSubject subject) => subject switch
    {
        LoadSubject.Reader => "Reader view (`Engine = Reader`)",
        LoadSubject.Browser => "Browser view (`Engine = Browser`)",
        _ => "Chromium alone (`GoToAsync`, load event; baseline)",
    };

    private static string Spread(IEnumerable<double> values)
    {
        var list = values.ToList();
        // The empty check comes first because Median cannot take an empty list. A single NaN turns
        // the whole cell into a dash.
        return list.Count == 0 || list.Any(double.IsNaN) ? "-" : $"{Ms(Median(list))} [{Ms(list.Min())} .. {Ms(list.Max())}]";
    }

    /// <summary>
    /// Needs at least one value. An even count averages the middle two: for 20 loads mid is 10, so
    /// sorted[9] and sorted[10] are used.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>
    /// The unrounded value picks the format: 42.37 prints as 42.4, 812.4 as 812, and 99.96 as
    /// 100.0.
    /// </summary>
    private static string Ms(double ms) => double.IsNaN(ms) ? "-" : ms.ToString(ms < 100 ? "0.0" : "0", CultureInfo.InvariantCulture);
}
