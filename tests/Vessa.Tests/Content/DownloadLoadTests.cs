using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Vessa.Content;
using Vessa.Core;
using Vessa.Testing;
using Xunit;
using Xunit.Abstractions;
using Zandrik.ContentTool.Building;

namespace Vessa.Tests.Content;

/// <summary>
/// Two hundred installs of the app start at once, each a host with its own data folder and cache and
/// the same shipped catalog, and download every remote bundle from nginx, which serves the content
/// folder with a rate limit per connection and a limit on the requests one install may have open:
/// once straight, once through a link that resets about one connection in a hundred part-way through.
/// nginx's access log, keyed by a header that each install's web-request override adds, shows what
/// each install fetched.
/// <para>
/// They need nginx (Debian's package; .ci/run installs it) and skip without it. They run by
/// themselves, after the tests that run side by side, so that their load slows no other test's waits.
/// To run only them: <c>dotnet test tests/Vessa.Tests --filter "FullyQualifiedName~DownloadLoadTests"</c>.
/// Each case takes about five seconds and writes its time, requests and memory figures to the test
/// output (add <c>--logger "console;verbosity=detailed"</c> to see them).
/// </para>
/// </summary>
[CollectionDefinition(nameof(DownloadLoadTests), DisableParallelization = true)]
[Collection(nameof(DownloadLoadTests))]
public sealed class DownloadLoadTests(ITestOutputHelper output)
{
    private const int Clients = 200;
    private const int Bundles = 20;
    private const string Label = "load";

    /// <summary>Each install's transfers at once, and the requests nginx lets one install have open.</summary>
    private const int AtOnce = 4;

    /// <summary>nginx lets the first second's worth of an answer go at once, so this is below most bundles' sizes.</summary>
    private const int BytesPerSecond = 128 * 1024;

    /// <summary>Only a guard against a hang; a case takes seconds.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    [NginxTheory]
    [InlineData(0.0)]
    [InlineData(0.01)]
    public async Task Installs_at_once_each_download_every_bundle_once_and_whole_in_bounded_memory(double resetShare)
    {
        using var fixture = new ContentFixture();
        var bundles = ShipAndServe(fixture);
        var perClient = bundles.Sum(b => (long)b.Bytes.Length);
        var total = perClient * Clients;
        using var nginx = await NginxServer.StartAsync(fixture.ServedFolder, BytesPerSecond, AtOnce);
        // A chosen connection is cut within its first answer or two; which ones, and where, change from run to run.
        var seed = Random.Shared.Next();
        using var link = resetShare > 0 ? new LoopbackProxy(nginx.Port, resetShare: resetShare, resetWithin: bundles.Max(b => b.Bytes.Length), seed: seed) : null;
        fixture.BaseUrl = link?.BaseUrl ?? nginx.BaseUrl;
        var memory = new MemorySampler();

        var runs = await StartInstallsAsync(fixture);
        memory.DownloadsStart();
        var watch = Stopwatch.StartNew();
        var downloads = runs.ConvertAll(r => r.Content.DownloadDependenciesAsync([Label], MergeMode.Union, autoReleaseHandle: false));
        await StepAllAsync(runs, downloads, memory);
        var took = watch.Elapsed;
        var retained = memory.RetainedSinceDownloadsStart();
        foreach (var run in runs)
        {
            run.Dispose();
        }

        var left = memory.RetainedSinceStart();
        var requests = await nginx.RequestsWhenAsync(r => r.Count(e => e.Completed) >= Clients * Bundles, TimeSpan.FromSeconds(5));
        output.WriteLine($"{Clients} installs x {bundles.Count} bundles ({perClient / 1024} KB each install, {total >> 20} MB in all) in {took.TotalSeconds:F1} s; {requests.Count} requests"
            + (link is null ? "" : $"; {link.Connections} connections through the link (seed {seed}), {link.Resets} reset, {link.ForwardedToClients >> 20} MB passed"));
        output.WriteLine(memory.Report(retained, left));

        var failed = downloads.Where(d => d.Status != OperationStatus.Succeeded).ToList();
        Assert.True(failed.Count == 0, $"{failed.Count} of {Clients} downloads failed, the first: {failed.FirstOrDefault()?.OperationException}");
        Assert.All(downloads, d => Assert.Equal(new DownloadStatus(perClient, perClient, 1f), d.GetDownloadStatus()));
        AssertCachesHoldTheServedFiles(fixture, runs, bundles);
        var mostSent = AssertEachBundleFetchedOnceAndWhole(requests, bundles, link);
        output.WriteLine($"most body bytes sent for one install: {mostSent / 1024} KB");
        Assert.True(mostSent <= perClient * 1.3, $"An install was sent {mostSent} bytes for {perClient} bytes of content.");
        if (link is not null)
        {
            Assert.True(link.ForwardedToClients <= total * 1.3, $"The link passed {link.ForwardedToClients} bytes for {total} bytes of content.");
        }

        // Bundles go to files as they arrive. What the running installs still hold (kept-alive connections
        // and pooled buffers) and how far the process grew are far below the content that went through;
        // what stays once they are gone is little more than the shared pool's buffers, which it keeps up
        // to 32 of per size and core.
        var pool = Environment.ProcessorCount * 32L * 128 * 1024;
        Assert.True(retained < (total / 2) + pool, $"{retained} bytes stay on the heap after {total} bytes of downloads.");
        Assert.True(left < (total / 8) + pool, $"{left} bytes stay on the heap once the installs are gone.");
        Assert.True(memory.PeakGrowth < total, $"The process grew by {memory.PeakGrowth} bytes during {total} bytes of downloads.");
    }

    /// <summary>Ships and serves one release of <see cref="Bundles"/> remote bundles of 64 to 256 KB of random bytes; its remote bundles.</summary>
    private static List<BuiltBundle> ShipAndServe(ContentFixture fixture)
    {
        var random = new Random(1225);
        var sizes = Enumerable.Range(0, Bundles).Select(_ => random.Next(64 * 1024, (256 * 1024) + 1)).ToArray();
        var release = fixture.BuildRemoteGroups(Label, Bundles, i =>
        {
            var bytes = new byte[sizes[i]];
            new Random(i).NextBytes(bytes);
            return bytes;
        });
        fixture.Ship(release);
        fixture.Serve(release);
        return release.Bundles.Where(b => b.Remote).ToList();
    }

    private static string ClientId(int i) => $"install{i:D3}";

    /// <summary>The installs, each on its own persistent-data folder, its requests marked with its id, started.</summary>
    private static async Task<List<ContentFixture.ContentHost>> StartInstallsAsync(ContentFixture fixture)
    {
        var settings = new ContentSettings { PublicKeyPem = fixture.PublicKeyPem, MaxConcurrentDownloads = AtOnce, RetryDelay = TimeSpan.FromMilliseconds(20) };
        var runs = new List<ContentFixture.ContentHost>();
        for (var i = 0; i < Clients; i++)
        {
            var id = ClientId(i);
            var run = fixture.Run(settings, Path.Combine(fixture.Folder, "installs", id));
            run.Content.WebRequestOverride = request => request.Headers[NginxServer.ClientHeader] = id;
            runs.Add(run);
        }

        var inits = runs.ConvertAll(r => r.Content.InitializeAsync());
        await StepAllAsync(runs, inits, null);
        Assert.All(inits, init => Assert.True(init.Status == OperationStatus.Succeeded, init.OperationException?.ToString()));
        return runs;
    }

    /// <summary>Steps every host's frames, one host after another, until every operation is done.</summary>
    private static async Task StepAllAsync(List<ContentFixture.ContentHost> runs, IReadOnlyList<ContentOperation> operations, MemorySampler? memory)
    {
        var watch = Stopwatch.StartNew();
        while (operations.Any(o => !o.IsDone))
        {
            Assert.True(watch.Elapsed < Limit, $"{operations.Count(o => !o.IsDone)} of {operations.Count} operations are not done after {Limit.TotalSeconds} s.");
            await Task.Delay(2);
            foreach (var run in runs)
            {
                ((ManualClock)run.Host.Clock).Advance(1.0 / 60);
                run.Host.StepFrame();
            }

            memory?.Sample();
        }
    }

    private static void AssertCachesHoldTheServedFiles(ContentFixture fixture, List<ContentFixture.ContentHost> runs, List<BuiltBundle> bundles)
    {
        var served = bundles.ToDictionary(b => b.FileName, b => File.ReadAllBytes(fixture.Served(b.FileName)));
        foreach (var run in runs)
        {
            var cache = run.Content.Paths.BuildPath;
            // Exactly the bundles: no partial file is left beside them.
            Assert.Equal(served.Keys.Order(), Directory.EnumerateFiles(cache).Select(Path.GetFileName).Order());
            foreach (var (name, bytes) in served)
            {
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(cache, name))), $"{cache}/{name} differs from the served file.");
            }
        }
    }

    /// <summary>
    /// Every install asked for every bundle, and for none again once it had it: straight, each bundle
    /// once with a whole answer; through the resetting link, again only after a reset, resuming below
    /// its end. The most body bytes nginx sent for one install.
    /// </summary>
    private static long AssertEachBundleFetchedOnceAndWhole(IReadOnlyList<NginxRequest> requests, List<BuiltBundle> bundles, LoopbackProxy? link)
    {
        var byClient = requests.GroupBy(r => r.Client).ToDictionary(g => g.Key, g => g.ToList());
        Assert.Equal(Enumerable.Range(0, Clients).Select(ClientId).Order(), byClient.Keys.Order());
        // 503 would mean an install had more requests open than it is set to.
        Assert.DoesNotContain(requests, r => r.Status is not (200 or 206 or 499));
        long mostSent = 0;
        var again = 0;
        foreach (var (client, seen) in byClient)
        {
            Assert.Equal(bundles.Count, seen.Select(r => r.Path).Distinct().Count());
            foreach (var bundle in bundles)
            {
                var path = "/" + bundle.FileName;
                var fetches = seen.Where(r => r.Path == path).ToList();
                var told = $"{client} fetched {path} as: {string.Join(", ", fetches)}";
                if (link is null)
                {
                    Assert.True(fetches.Count == 1 && fetches[0] == new NginxRequest(client, path, 200, bundle.Bytes.Length, "", true), told);
                    continue;
                }

                // nginx may have sent the whole of an answer that the link then cut.
                Assert.True(fetches.Any(r => r.Completed), told);
                Assert.All(fetches.Skip(1), r => Assert.True(r.Range == "" || ResumedFrom(r.Range) is > 0 and var from && from < bundle.Bytes.Length, told));
                again += fetches.Count - 1;
            }

            mostSent = Math.Max(mostSent, seen.Sum(r => r.BodyBytes));
        }

        if (link is not null)
        {
            // A reset cuts the one answer on its connection, so no more bundles go again than connections were reset.
            Assert.True(link.Resets > 0, $"None of the {link.Connections} connections was reset.");
            Assert.True(again <= link.Resets, $"{again} bundles were fetched again after {link.Resets} resets.");
            Assert.Contains(requests, r => r.Status == 206);
        }

        return mostSent;
    }

    private static long ResumedFrom(string range) =>
        range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-') && long.TryParse(range["bytes=".Length..^1], CultureInfo.InvariantCulture, out var from) ? from : -1;

    /// <summary>The managed heap and the process's working set, loosely: from before the installs, and over their downloads.</summary>
    private sealed class MemorySampler
    {
        private readonly Process process = Process.GetCurrentProcess();
        private readonly long heapAtStart = GC.GetTotalMemory(forceFullCollection: true);
        private readonly Stopwatch sinceSample = Stopwatch.StartNew();
        private long heapBefore;
        private long setBefore;
        private long peakSet;
        private long peakHeap;

        public long PeakGrowth => peakSet - setBefore;

        public void DownloadsStart()
        {
            heapBefore = peakHeap = GC.GetTotalMemory(forceFullCollection: true);
            process.Refresh();
            setBefore = peakSet = process.WorkingSet64;
        }

        public void Sample()
        {
            if (sinceSample.ElapsedMilliseconds < 50)
            {
                return;
            }

            sinceSample.Restart();
            process.Refresh();
            peakSet = Math.Max(peakSet, process.WorkingSet64);
            peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(forceFullCollection: false));
        }

        /// <summary>Managed bytes that a full collection leaves beyond what was there when the downloads started.</summary>
        public long RetainedSinceDownloadsStart() => GC.GetTotalMemory(forceFullCollection: true) - heapBefore;

        /// <summary>Managed bytes that a full collection leaves beyond what was there before the installs.</summary>
        public long RetainedSinceStart() => GC.GetTotalMemory(forceFullCollection: true) - heapAtStart;

        public string Report(long retained, long left) =>
            $"working set {setBefore >> 20} MB at the downloads' start, peak {peakSet >> 20} MB (+{PeakGrowth >> 20} MB); "
            + $"managed heap {heapBefore >> 20} MB at the start, peak {peakHeap >> 20} MB with garbage, +{retained >> 20} MB after a full collection, "
            + $"+{left >> 20} MB over the {heapAtStart >> 20} MB before the installs once they are gone";
    }
}
