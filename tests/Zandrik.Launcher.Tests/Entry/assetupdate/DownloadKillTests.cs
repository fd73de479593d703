using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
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
    private const int Kills = 3;

    [Fact]
    public async Task Runs_killed_at_random_offsets_resume_with_ranges_and_the_last_ends_byte_identical()
    {
        using var kill = new KillStage();
        var (stage, because, random) = (kill.Stage, kill.Because, kill.Random);
        var boot = new ContentStage.Group("boot", false, Encoding.UTF8.GetBytes("启动"));
        var groups = new[] { kill.RemoteGroup("Alpha", 1_200_000), kill.RemoteGroup("Beta", 2_400_000), kill.RemoteGroup("Gamma", 3_600_000) };
        // The app ships an older release, so the first run also checks, updates and keeps the new catalog.
        stage.Ship(stage.Build([boot, .. groups.Select(g => g with { Bytes = g.Bytes[..1000] })]));
        stage.Serve(stage.Build([boot, .. groups]));
        var served = new ServedBundles(stage, because);
        string[] args = ["download", stage.StreamingAssets, stage.Persistent, kill.Proxy.BaseUrl, kill.PublicKeyFile(), .. groups.Select(ContentStage.Label)];

        var total = served.TotalBytes;
        var parts = new Dictionary<string, long>();
        for (var round = 0; round < Kills; round++)
        {
            var offset = (long)(total * (round + 0.15 + 0.7 * random.NextDouble()) / (Kills + 1));
            using var run = ProbeRun.Start(args, offset, served.CompleteBytes());
            await run.EndAsync(KillStage.RunLimit);
            parts = served.CheckKilledMidFile(run);
        }

        var from = kill.Requests.Count;
        var complete = served.CompleteBytes();
        using var last = ProbeRun.Start(args);
        await last.EndAsync(KillStage.RunLimit);
        Assert.True(last.ExitCode == 0, $"{because}: the last run failed:{Environment.NewLine}{last.Transcript()}");

        served.CheckComplete();
        served.CheckResumedWithRanges(kill.Requests, from, parts);
        var untouched = Directory.GetFiles(served.Cache).Select(Path.GetFileName).Where(n => !parts.ContainsKey(n!)).ToList();
        Assert.True(untouched.All(n => kill.Requests.For(n!, from).Count == 0), $"{because}: a bundle complete before the last run was fetched again.");
        // Fetched from zero at every restart, the partial files would come again: at least two thirds of the total with these
        // offsets. Resumed, only what was in flight at each kill comes twice: with the three bundles fetched at once on a
        // loaded machine, that reached a fifth of the total (8.7 MB for 7.2 MB).
        Assert.True(kill.Proxy.ForwardedToClients < total + (total * 2 / 5), $"{because}: {kill.Proxy.ForwardedToClients} bytes reached the app for {total} bytes of bundles ({complete} complete before the last run).");
        var library = Path.GetDirectoryName(served.Cache)!;
        Assert.True(Directory.GetFileSystemEntries(library).Select(Path.GetFileName).Order().SequenceEqual(["bundles", "catalogs"]), $"{because}: stray entries in {library}.");
    }
}
