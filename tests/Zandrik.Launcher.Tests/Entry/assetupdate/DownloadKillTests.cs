using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using entry.utils;
using Xunit;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry.assetupdate;

/// <summary>
/// Downloads in a process of their own, killed at random byte offsets and started again on the same
/// persistent-data folder, against the dev server behind a slow link: every restart takes the partial
/// files up with range requests, and the last run ends with the served bundles byte for byte.
/// </summary>
public sealed class DownloadKillTests
{
    /// <summary>Per connection; the three bundles download side by side.</summary>
    private const int BytesPerSecond = 1_500_000;
    private const int Kills = 3;
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Runs_killed_at_random_offsets_resume_with_ranges_and_the_last_ends_byte_identical()
    {
        var seed = Random.Shared.Next();
        var because = $"seed {seed}";
        var random = new Random(seed);
        using var stage = new ContentStage();
        var requests = new ServedRequests();
        stage.StartServer(requests);
        using var proxy = new ThrottledProxy(new Uri(GameLauncherUtil.CDN_URL!).Port, BytesPerSecond);

        ContentStage.Group Remote(string name, int length)
        {
            var bytes = new byte[length];
            random.NextBytes(bytes);
            return new ContentStage.Group(name, true, bytes);
        }

        var boot = new ContentStage.Group("boot", false, Encoding.UTF8.GetBytes("启动"));
        var groups = new[] { Remote("Alpha", 1_200_000), Remote("Beta", 2_400_000), Remote("Gamma", 3_600_000) };
        // The app ships an older release, so the first run also checks, updates and keeps the new catalog.
        stage.Ship(stage.Build([boot, .. groups.Select(g => g with { Bytes = g.Bytes[..1000] })]));
        stage.Serve(stage.Build([boot, .. groups]));
        var served = new ServedBundles(stage, because);
        string[] args = ["download", stage.StreamingAssets, stage.Persistent, proxy.BaseUrl, PublicKeyFile(stage), .. groups.Select(ContentStage.Label)];

        var total = served.TotalBytes;
        var parts = new Dictionary<string, long>();
        for (var kill = 0; kill < Kills; kill++)
        {
            var offset = (long)(total * (kill + 0.15 + 0.7 * random.NextDouble()) / (Kills + 1));
            using var run = ProbeRun.Start(args, offset, served.CompleteBytes());
            await run.EndAsync(RunLimit);
            Assert.True(run.KilledAt != null, $"{because}: the run to be killed past byte {offset} of {total} ended first (exit {run.ExitCode}):{Environment.NewLine}{run.Transcript()}");
            parts = served.CheckAfterKill();
            Assert.True(parts.Values.Any(n => n > 0), $"{because}: the kill at byte {run.KilledAt} of {total} left no partial bundle in [{string.Join(", ", served.Files().Select(Path.GetFileName))}]:{Environment.NewLine}{run.Transcript()}");
        }

        var from = requests.Count;
        var complete = served.CompleteBytes();
        using var last = ProbeRun.Start(args);
        await last.EndAsync(RunLimit);
        Assert.True(last.ExitCode == 0, $"{because}: the last run failed:{Environment.NewLine}{last.Transcript()}");

        served.CheckComplete();
        served.CheckResumedWithRanges(requests, from, parts);
        var untouched = Directory.GetFiles(served.Cache).Select(Path.GetFileName).Where(n => !parts.ContainsKey(n!)).ToList();
        Assert.True(untouched.All(n => requests.For(n!, from).Count == 0), $"{because}: a bundle complete before the last run was fetched again.");
        // Fetched from zero at every restart, the kills alone would add about 40 % of the total again.
        Assert.True(proxy.ForwardedToClients < total + total / 5, $"{because}: {proxy.ForwardedToClients} bytes reached the app for {total} bytes of bundles ({complete} complete before the last run).");
        var library = Path.GetDirectoryName(served.Cache)!;
        Assert.True(Directory.GetFileSystemEntries(library).Select(Path.GetFileName).Order().SequenceEqual(["bundles", "catalogs"]), $"{because}: stray entries in {library}.");
    }

    /// <summary>The stage's public key in a file for the probe's command line.</summary>
    internal static string PublicKeyFile(ContentStage stage)
    {
        var file = Path.Combine(Path.GetDirectoryName(stage.Persistent)!, "content-signing.public.pem");
        File.WriteAllText(file, stage.Key.ExportSubjectPublicKeyInfoPem());
        return file;
    }
}
