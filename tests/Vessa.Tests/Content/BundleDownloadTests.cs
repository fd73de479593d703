/*
 * Tests how remote bundles get from a content server into the on-disk cache, and what happens when
 * the cached or served bytes disagree with the catalog. Most tests go through UpdatedAsync, which
 * ships r1, serves r2 and applies the r2 catalog, so the downloads that follow start with r2's
 * remote bundles still missing. The many-bundles test sets up the same state by hand because it
 * needs a server that records requests. Expected values come from the in-memory BuiltContent, so a
 * test may damage files on the server or in the cache and still compare against the true bytes.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using Vessa.Content;
using Vessa.Content.Format;
using Xunit;
using Zandrik.ContentTool.Building;

namespace Vessa.Tests.Content;

public sealed class BundleDownloadTests
{
    /// <summary>A shipped release r1 and release r2 on the dev server, with the catalog update applied.</summary>
    private static async Task<(ContentFixture.ContentHost Run, List<object> Keys, BuiltContent Release)> UpdatedAsync(ContentFixture fixture, Action<BuiltContent>? beforeServing = null, int moduleBytes = 200_000)
    {
        // r1 is built and shipped before r2 is built, so r2 is the later release and the update
        // has something to replace. The callback runs after Serve has written the files and before
        // the server starts, which lets a test alter served files that the catalog already
        // describes. The returned run is still open, and the caller must dispose it.
        fixture.Ship(fixture.Build("r1"));
        var release = fixture.Build("r2", moduleBytes);
        fixture.Serve(release);
        beforeServing?.Invoke(release);
        fixture.StartDevServer();
        var run = fixture.Run();
        await run.StartAsync();
        var update = await run.WaitAsync(run.Content.UpdateCatalogs([ContentSystem.MainCatalogId]));
        Assert.True(update.Status == OperationStatus.Succeeded, update.OperationException?.ToString());
        return (run, update.Result!.SelectMany(l => l.Keys).ToList(), release);
    }

    /// <summary>
    /// Adds up lengths as long, leaving out bundles that are not remote, since those need no
    /// download.
    /// </summary>
    private static long RemoteBytes(BuiltContent release) => release.Bundles.Where(b => b.Remote).Sum(b => (long)b.Bytes.Length);

    [Fact]
    public async Task Download_reports_progress_to_completion_and_leaves_verified_bundles_then_a_second_run_has_nothing_to_fetch()
    {
        // Two runs share this one fixture: the first downloads, and the second must find the
        // catalog and bundles the first left on disk.
        using var fixture = new ContentFixture();
        var (run, keys, release) = await UpdatedAsync(fixture);

        var size = await run.WaitAsync(run.Content.GetDownloadSizeAsync(keys));
        Assert.Equal(RemoteBytes(release), size.Result);

        var seen = new List<DownloadStatus>();
        // The handle is held open because its status is read after completion. Once released it
        // reports the default status, as asserted further down.
        var download = run.Content.DownloadDependenciesAsync(keys, MergeMode.Union, autoReleaseHandle: false);
        await run.WaitAsync(download, () => seen.Add(download.GetDownloadStatus()));

        Assert.True(download.Status == OperationStatus.Succeeded, download.OperationException?.ToString());
        var last = download.GetDownloadStatus();
        Assert.Equal(new DownloadStatus(RemoteBytes(release), RemoteBytes(release), 1f), last);
        // Pairs each sample with the next, so samples 0, 40, 100 give (0, 40) and (40, 100). Equal
        // neighbours pass, because a poll may see no new bytes.
        Assert.All(seen.Zip(seen.Skip(1)), pair => Assert.True(pair.Second.DownloadedBytes >= pair.First.DownloadedBytes));
        foreach (var bundle in release.Bundles.Where(b => b.Remote))
        {
            Assert.Equal(bundle.Bytes, File.ReadAllBytes(Path.Combine(run.Content.Paths.BuildPath, bundle.FileName)));
        }

        Assert.Empty(Directory.EnumerateFiles(run.Content.Paths.BuildPath, "*.part"));
        download.Release();
        Assert.Equal(default, download.GetDownloadStatus());
        run.Dispose();

        using var next = fixture.Run();
        await next.StartAsync();
        var check = await next.WaitAsync(next.Content.CheckForCatalogUpdates());
        // Asks with the keys of the locator this run loaded at start instead of the keys from the
        // first run's update, so a size of 0 also shows that the kept catalog is in use.
        var again = await next.WaitAsync(next.Content.GetDownloadSizeAsync(next.Content.ResourceLocators[0].Keys));
        Assert.Empty(check.Result!);
        Assert.Equal(0, again.Result);
        var modules = await next.WaitAsync(next.Content.LoadAssetsAsync(ContentFixture.AssemblyLabel));
        Assert.Equal(["AssemblyConfig", "HotUpdate.dll"], modules.Result!.Select(a => a.Name));
    }

    [Fact]
    public async Task With_many_bundles_the_size_and_the_download_skip_only_bundles_cached_whole()
    {
        // Uses 24 bundles in different states, so that the size query and the download have to
        // judge them one by one.
        using var fixture = new ContentFixture();
        fixture.Ship(fixture.Build("r1"));
        // The text grows with the index so that the assets differ in length: asset 3 is the 8
        // bytes of "asset 3 " plus 300 of x, 308 in total.
        var release = fixture.BuildRemoteGroups("many", 24, i => Encoding.UTF8.GetBytes($"asset {i} " + new string('x', i * 100)));
        fixture.Serve(release);
        await using var server = await FaultyContentServer.StartAsync(fixture.ServedFolder);
        // The address must be set before fixture.Run, so that the run talks to this server, whose
        // Ranges list is counted below.
        fixture.BaseUrl = server.BaseUrl;
        using var run = fixture.Run();
        await run.StartAsync();
        var update = await run.WaitAsync(run.Content.UpdateCatalogs([ContentSystem.MainCatalogId]));
        Assert.True(update.Status == OperationStatus.Succeeded, update.OperationException?.ToString());
        var keys = update.Result!.SelectMany(l => l.Keys).ToList();
        var remote = release.Bundles;
        var cache = run.Content.Paths.BuildPath;
        // No download has run yet, so the cache folder may not exist and the planted files need
        // it.
        Directory.CreateDirectory(cache);
        // Five cached whole, one a byte short, one wholly downloaded but not yet checked and moved.
        foreach (var bundle in remote.Take(5))
        {
            File.WriteAllBytes(Path.Combine(cache, bundle.FileName), bundle.Bytes);
        }

        File.WriteAllBytes(Path.Combine(cache, remote[5].FileName), remote[5].Bytes[..^1]);
        File.WriteAllBytes(Path.Combine(cache, remote[6].FileName + ".part"), remote[6].Bytes);

        var size = await run.WaitAsync(run.Content.GetDownloadSizeAsync(keys));
        var download = await run.WaitAsync(run.Content.DownloadDependenciesAsync(keys, MergeMode.Union));

        // The size leaves out the five whole bundles but counts the short one and the .part one in
        // full: with 24 bundles, 19 are counted.
        Assert.Equal(remote.Skip(5).Sum(b => (long)b.Bytes.Length), size.Result);
        Assert.True(download.Status == OperationStatus.Succeeded, download.OperationException?.ToString());
        // One request fewer than the size suggests: the complete .part file needs checking and
        // moving but no fetch. With 24 bundles that makes 24 - 6 = 18 requests, the short bundle's
        // among them.
        Assert.Equal(remote.Count - 6, server.Ranges.Count);
        Assert.All(remote, b => Assert.Equal(b.Bytes, File.ReadAllBytes(Path.Combine(cache, b.FileName))));
        Assert.Empty(Directory.EnumerateFiles(cache, "*.part"));
    }

    [Fact]
    public async Task Label_load_downloads_remote_bundles_that_are_not_cached()
    {
        using var fixture = new ContentFixture();
        var (run, _, _) = await UpdatedAsync(fixture);
        // A variable from a tuple deconstruction cannot be declared with using, so this second
        // name takes over disposing the run.
        using var _run = run;

        var load = await run.WaitAsync(run.Content.LoadAssetsAsync("words"));

        Assert.True(load.Status == OperationStatus.Succeeded, load.OperationException?.ToString());
        // No download was asked for beforehand. The " r2" ending shows the text came from the
        // updated release and not from the shipped r1.
        Assert.EndsWith(" r2", Assert.Single(load.Result!).Text);
    }

    [Fact]
    public async Task A_partial_file_is_resumed_and_the_result_verified()
    {
        using var fixture = new ContentFixture();
        var (run, keys, release) = await UpdatedAsync(fixture);
        using var _run = run;
        var module = release.Bundles.Single(b => b.Group == "assembly");
        Directory.CreateDirectory(run.Content.Paths.BuildPath);
        var part = Path.Combine(run.Content.Paths.BuildPath, module.FileName + ".part");
        // Plants the true first half of the bundle under the .part name, as an interrupted
        // download would leave it.
        File.WriteAllBytes(part, module.Bytes.AsSpan(0, module.Bytes.Length / 2).ToArray());

        var download = run.Content.DownloadDependenciesAsync(keys, MergeMode.Union, autoReleaseHandle: false);
        await run.WaitAsync(download);

        Assert.True(download.Status == OperationStatus.Succeeded, download.OperationException?.ToString());
        // Progress covers the full remote size, so the half that was already on disk counts as
        // downloaded too.
        Assert.Equal(RemoteBytes(release), download.GetDownloadStatus().DownloadedBytes);
        Assert.Equal(module.Bytes, File.ReadAllBytes(Path.Combine(run.Content.Paths.BuildPath, module.FileName)));
        Assert.False(File.Exists(part));
    }

    public enum Damage
    {
        Truncated,
        Longer,
        BitFlipped,
    }

    /// <summary>
    /// Combines the kinds of damage with module sizes supplied by the fixture. The size reaches
    /// Build through UpdatedAsync.
    /// </summary>
    public static TheoryData<Damage, int> Damages => ContentFixture.WithModuleSizes(Damage.Truncated, Damage.Longer, Damage.BitFlipped);

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_served_bundle_unlike_the_catalog_is_refused_and_nothing_is_kept(Damage damage, int moduleBytes)
    {
        using var fixture = new ContentFixture();
        BuiltBundle? module = null;
        // The callback runs inside UpdatedAsync, so module is set by the time the call returns.
        // The catalog is already built and keeps describing the undamaged bytes.
        var (run, keys, _) = await UpdatedAsync(fixture, release =>
        {
            module = release.Bundles.Single(b => b.Group == "assembly");
            // Works on a copy, because the bit flip below changes the array in place and would
            // otherwise alter the release's own bytes as well.
            var bytes = module.Bytes.ToArray();
            bytes = damage switch
            {
                Damage.Truncated => bytes[..^100],
                Damage.Longer => [.. bytes, 0, 1, 2],
                _ => bytes,
            };
            if (damage == Damage.BitFlipped)
            {
                // Flips one bit and keeps the length, so comparing sizes cannot reveal it and the
                // content itself has to be checked. A byte 0x41 would become 0x51.
                bytes[bytes.Length / 3] ^= 0x10;
            }

            File.WriteAllBytes(fixture.Served(module.FileName), bytes);
        }, moduleBytes);
        using var _run = run;

        var download = await run.WaitAsync(run.Content.DownloadDependenciesAsync(keys, MergeMode.Union, autoReleaseHandle: false));
        // The load comes after the failed download and has to fail as well, which shows that no
        // damaged copy was left for it to use.
        var load = await run.WaitAsync(run.Content.LoadAssetsAsync(ContentFixture.AssemblyLabel));

        Assert.Equal(OperationStatus.Failed, download.Status);
        Assert.Contains(module!.FileName, download.OperationException!.Message);
        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.False(File.Exists(Path.Combine(run.Content.Paths.BuildPath, module.FileName)));
        // The .part file must go too, or a later try could resume from refused bytes.
        Assert.False(File.Exists(Path.Combine(run.Content.Paths.BuildPath, module.FileName + ".part")));
    }

    [Fact]
    public async Task A_cached_bundle_damaged_on_disk_is_dropped_and_fetched_again_once()
    {
        using var fixture = new ContentFixture();
        var (run, keys, release) = await UpdatedAsync(fixture);
        using var _run = run;
        await run.WaitAsync(run.Content.DownloadDependenciesAsync(keys, MergeMode.Union));
        var module = release.Bundles.Single(b => b.Group == "assembly");
        var cached = Path.Combine(run.Content.Paths.BuildPath, module.FileName);
        var bytes = File.ReadAllBytes(cached);
        // Changes a single bit and leaves the length as it was, so the damage shows up only when
        // the content is checked during the load.
        bytes[10] ^= 1;
        File.WriteAllBytes(cached, bytes);

        var load = await run.WaitAsync(run.Content.LoadAssetsAsync(ContentFixture.AssemblyLabel));

        Assert.True(load.Status == OperationStatus.Succeeded, load.OperationException?.ToString());
        Assert.Equal(module.Bytes, File.ReadAllBytes(cached));
        Assert.Contains(run.Lines, l => l.Message.Contains("dropped and fetched again", StringComparison.Ordinal));

        // When the server's copy is bad as well, the second fetch is the last.
        File.WriteAllBytes(cached, bytes);
        // Now the cache and the server hold the same wrong bytes while the catalog still describes
        // the right ones, so fetching again cannot help.
        File.WriteAllBytes(fixture.Served(module.FileName), bytes);
        var failed = await run.WaitAsync(run.Content.LoadAssetsAsync(ContentFixture.AssemblyLabel));
        Assert.Equal(OperationStatus.Failed, failed.Status);
        Assert.False(File.Exists(cached));
    }

    [Fact]
    public async Task Clearing_the_cache_removes_the_named_bundles_and_refuses_names_that_reach_outside()
    {
        using var fixture = new ContentFixture();
        var (run, keys, release) = await UpdatedAsync(fixture);
        using var _run = run;
        await run.WaitAsync(run.Content.DownloadDependenciesAsync(keys, MergeMode.Union));
        var module = release.Bundles.Single(b => b.Group == "assembly");
        var words = release.Bundles.Single(b => b.Group == "words");
        // Lies outside the bundle cache, as the target that a name with ".." must not reach.
        var outside = Path.Combine(run.Content.Paths.LibraryPath, "keep.bundle");
        File.WriteAllText(outside, "not the cache's");

        // Mixes one valid name with two that leave the cache. The operation fails as a whole, yet
        // the valid bundle is still removed.
        var clear = await run.WaitAsync(run.Content.ClearDependencyCacheAsync([module.FileName, "../keep.bundle", "/etc/passwd"]));

        Assert.Equal(OperationStatus.Failed, clear.Status);
        Assert.Contains("../keep.bundle", clear.OperationException!.Message);
        Assert.True(File.Exists(outside));
        Assert.False(File.Exists(Path.Combine(run.Content.Paths.BuildPath, module.FileName)));
        Assert.True(File.Exists(Path.Combine(run.Content.Paths.BuildPath, words.FileName)));
        var size = await run.WaitAsync(run.Content.GetDownloadSizeAsync(keys));
        // Exactly the module's length is missing again, so the other remote bundles are still
        // counted as cached.
        Assert.Equal(module.Bytes.Length, size.Result);

        // Here the key is a label and not a file name, and it has to lead to the bundle that holds
        // the labelled asset.
        var byLabel = await run.WaitAsync(run.Content.ClearDependencyCacheAsync(["words"]));
        Assert.Equal(OperationStatus.Succeeded, byLabel.Status);
        Assert.False(File.Exists(Path.Combine(run.Content.Paths.BuildPath, words.FileName)));
    }
}
