/*
 * Times the content system against curl on the same bundles, per bundle set and per server.
 * RunAsync builds and serves a set, starts the servers and hands each one to Measure, which runs
 * the rounds and prints medians. A round calls DownloadOnce and CurlFetch.Fetch back to back, so
 * each ratio compares two neighbouring transfers. DownloadOnce throws when its byte totals differ
 * from the served ones, which keeps incomplete downloads out of the figures.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Vessa.Content;
using Vessa.Testing;

namespace Vessa.Bench.Content;

/// <summary>
/// The content system's downloads against curl fetching the same files from the same server in the
/// same rounds: 1 GB in 20 bundles and 10,000 bundles of 16 KB, each served by nginx and by the dev
/// server. The rounds alternate which of the two goes first.
/// </summary>
internal static class DownloadRun
{
    /// <summary>curl's transfers at once, as the baseline is defined.</summary>
    private const int CurlParallel = 4;

    private const int Rounds = 7;

    private static readonly (string Name, int Count, int Bytes)[] Sets =
    [
        ("1 GB in 20 bundles", 20, 50_000_000),
        ("10,000 bundles of 16 KB", 10_000, 16 * 1024),
    ];

    /// <summary>
    /// Both filters are case-insensitive substrings of the printed names, and null selects
    /// everything: "20" picks only the 1 GB set, "dev" only the dev server. The server filter
    /// applies after the servers have started.
    /// </summary>
    public static async Task RunAsync(string? only, string? server)
    {
        foreach (var set in Sets.Where(s => only is null || s.Name.Contains(only, StringComparison.OrdinalIgnoreCase)))
        {
            using var setup = new ContentSetup("download");
            var (names, sizes) = Serve(setup, set.Count, set.Bytes);
            using var nginx = NginxServer.Executable is null ? null : await NginxServer.StartAsync(setup.Served).ConfigureAwait(false);
            if (nginx is null)
            {
                Console.WriteLine("nginx is not installed (apt-get install -y nginx): only the dev server is measured.");
            }

            var servers = new List<(string Name, string Url)>();
            if (nginx is not null)
            {
                servers.Add(("nginx", nginx.BaseUrl));
            }

            // Declared after setup, so it is disposed first: the server stops before the setup
            // whose folder it serves goes away.
            using var devServer = new DevServerProcess(setup.Served);
            servers.Add(("the dev server (a process of its own)", devServer.BaseUrl));
            foreach (var (name, url) in servers.Where(s => server is null || s.Name.Contains(server, StringComparison.OrdinalIgnoreCase)))
            {
                // Set together with curl's URL list from the same address, so both sides fetch
                // from the server being named in the report.
                setup.BaseUrl = url;
                Measure(setup, set.Name, name, names.ConvertAll(n => url + "/" + n), sizes);
            }

            setup.BaseUrl = setup.DevServerUrl;
        }

        await Task.CompletedTask.ConfigureAwait(false);
    }

    private static void Measure(ContentSetup setup, string set, string server, List<string> urls, List<long> sizes)
    {
        var total = sizes.Sum();
        var host = new List<double>();
        var curl = new List<double>();
        var ratios = new List<double>();
        var curlFiles = new List<double>();
        var parallel = 0;
        // The average bundle size decides, by integer division: bundles of about 16 KB count as
        // small, those of about 50 MB do not.
        var small = total / urls.Count < 1_000_000;
        // Round 0 is the warm-up, so the loop makes 8 passes and keeps 7. Of the kept ones, curl
        // goes first in 1, 3, 5 and 7 and the content system in 2, 4 and 6.
        for (var round = 0; round <= Rounds; round++)
        {
            // Collects the previous round's garbage now, so that it is less likely to be paid for
            // inside a timed part.
            GC.Collect();
            double hostMs, curlMs;
            if (round % 2 == 0)
            {
                (hostMs, parallel) = DownloadOnce(setup, sizes);
                curlMs = CurlFetch.Fetch(urls, CurlParallel);
            }
            else
            {
                curlMs = CurlFetch.Fetch(urls, CurlParallel);
                (hostMs, parallel) = DownloadOnce(setup, sizes);
            }

            // What writing the files costs curl, for the small bundles where file operations dominate.
            var filesMs = small ? CurlFetch.Fetch(urls, CurlParallel, setup.Scratch("curl")) : 0;
            setup.Scratch("curl");
            if (round > 0)
            {
                host.Add(hostMs);
                curl.Add(curlMs);
                // Both sides move the same bytes, so the throughput ratio is the inverse of the
                // time ratio: curl at 800 ms against 400 ms gives 2.00x, and above 1 the content
                // system is faster.
                ratios.Add(curlMs / hostMs);
                curlFiles.Add(filesMs);
            }
        }

        // Decimal megabytes per second: 1,000,000,000 bytes in 2,000 ms is 1000 / 2 = 500.
        static double Rate(long bytes, double ms) => bytes / 1e6 / (ms / 1000);
        Console.WriteLine(Invariant($"download, {set} ({total / 1e6:F0} MB) from {server}, {Rounds} pairs after 1 warm-up, medians [min .. max]:"));
        Console.WriteLine(Invariant($"  content system (verified, into its cache, {parallel} at a time): {Stats(host)} ms, {Rate(total, Median(host)):F0} MB/s"));
        Console.WriteLine(Invariant($"  curl -Z --parallel-max {CurlParallel} -o /dev/null (baseline):     {Stats(curl)} ms, {Rate(total, Median(curl)):F0} MB/s"));
        Console.WriteLine(Invariant($"  content system / curl throughput, per pair: {Median(ratios):F2}x [{ratios.Min():F2} .. {ratios.Max():F2}]"));
        if (small)
        {
            Console.WriteLine(Invariant($"  curl into files in one folder (same rounds): {Stats(curlFiles)} ms, {Rate(total, Median(curlFiles)):F0} MB/s"));
        }
    }

    /// <summary>Builds and serves one release of <paramref name="count"/> remote bundles, each one asset of random bytes; their file names and sizes.</summary>
    private static (List<string> Names, List<long> Sizes) Serve(ContentSetup setup, int count, int bytes)
    {
        // The fixed seed yields the same asset bytes on each run of the bench with the same
        // runtime.
        var random = new Random(1);
        // A tiny release is shipped first and the measured one only served, so a run has to find
        // the bundles through a catalog update and download them.
        setup.Ship(setup.Build("r0", [Bytes(random, 16)]));
        var release = setup.Build("r1", Enumerable.Range(0, count).Select(_ => Bytes(random, bytes)).ToList());
        setup.Serve(release);
        // Bundles that are not remote are left out, because these sizes are the total that
        // DownloadOnce checks its download against.
        var remote = release.Bundles.Where(b => b.Remote).ToList();
        return (remote.ConvertAll(b => b.FileName), remote.ConvertAll(b => (long)b.Bytes.Length));
    }

    /// <summary>A first run's download of every bundle; milliseconds and the transfers it ran at once.</summary>
    private static (double Ms, int Parallel) DownloadOnce(ContentSetup setup, List<long> sizes)
    {
        var total = sizes.Sum();
        using var stage = setup.Run();
        // The order matters: the catalog update supplies the keys that the size query and the
        // download need. These steps stay outside the timing, which covers
        // DownloadDependenciesAsync alone.
        stage.Wait(stage.Content.InitializeAsync());
        var ids = stage.Wait(stage.Content.CheckForCatalogUpdates()).Result!;
        var keys = stage.Wait(stage.Content.UpdateCatalogs(ids)).Result!.SelectMany(l => l.Keys).ToList();
        var size = stage.Wait(stage.Content.GetDownloadSizeAsync(keys)).Result;
        // Equality here shows that the full set is still to be fetched before the clock starts.
        if (size != total)
        {
            throw new InvalidOperationException($"The download size is {size}, not the served {total}.");
        }

        GC.Collect();
        var ms = stage.Time(c => c.DownloadDependenciesAsync(keys, MergeMode.Union), out ContentOperation _);
        var cache = stage.Content.Paths.BuildPath;
        // Counts the files directly in the cache folder, not in subfolders; a missing, cut short
        // or extra file changes the sum and fails the run.
        var kept = Directory.EnumerateFiles(cache).Sum(f => new FileInfo(f).Length);
        if (kept != total)
        {
            throw new InvalidOperationException($"The cache holds {kept} bytes, not {total}.");
        }

        // The transfer count is computed from the setting and the bundle sizes, not observed
        // during the download.
        return (ms, ContentSystem.Transfers(setup.Settings.MaxConcurrentDownloads, sizes));
    }

    private static byte[] Bytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    private static string Stats(List<double> values) => Invariant($"{Median(values),7:F0} [{values.Min():F0} .. {values.Max():F0}]");

    /// <summary>
    /// Sorts a copy, so the caller's order stays. Seven values give index 3; four give the mean of
    /// indexes 1 and 2. An empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
