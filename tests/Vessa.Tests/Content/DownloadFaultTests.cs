/*
 * Checks bundle and catalog downloads against a server that cuts, stalls, drips or answers
 * wrongly, and against a cache folder that fills up or disappears. Most tests follow one path:
 * ServeUpdateAsync or ServeManyAsync ships r1 and serves a newer release, a run starts and takes
 * the new catalog, and then the download under test begins. Results are read from three places:
 * the operation's status and error, the requests the server counted, and the files in the cache,
 * where a bundle has its final name once whole and ".part" after it until then.
 */
using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Vessa.Content;
using Vessa.Testing;
using Xunit;
using Zandrik.ContentTool.Building;

namespace Vessa.Tests.Content;

public sealed class DownloadFaultTests
{
    /// <summary>
    /// Rows: how the server treats the range request, and whether the download should still
    /// succeed.
    /// </summary>
    [Theory]
    [InlineData(BundleFault.None, true)]
    [InlineData(BundleFault.IgnoreRange, true)]
    [InlineData(BundleFault.WrongContentRange, false)]
    public async Task A_partial_file_is_resumed_with_a_range_and_the_answer_checked(BundleFault fault, bool succeeds)
    {
        using var fixture = new ContentFixture();
        var (release, server) = await ServeUpdateAsync(fixture);
        // A variable taken from a tuple cannot be declared with await using, so a second one
        // carries the disposal. Variables are disposed in reverse order: the run, then the server,
        // then the fixture whose folder it serves.
        await using var stopsServer = server;
        server.Fault = fault;
        using var run = fixture.Run();
        await run.StartAsync();
        // The bundle asked for below belongs to r2, so the run must take r2's catalog first.
        await run.WaitAsync(run.Content.UpdateCatalogs([ContentSystem.MainCatalogId]));
        var module = release.Bundles.Single(b => b.Group == "assembly");
        var cache = run.Content.Paths.BuildPath;
        Directory.CreateDirectory(cache);
        var half = module.Bytes.Length / 2;
        // Plants what an interrupted download would have left: the first half of the bundle, under
        // the name the fetcher looks for when it resumes.
        File.WriteAllBytes(Path.Combine(cache, module.FileName + ".part"), module.Bytes.AsSpan(0, half).ToArray());

        var download = await run.WaitAsync(run.Content.DownloadDependenciesAsync(["HotUpdate.dll"], MergeMode.Union, autoReleaseHandle: false));

        // The range starts at the first missing byte: with 100,000 bytes kept, the request is
        // "bytes=100000-".
        Assert.Equal($"bytes={half}-", server.Ranges.First());
        Assert.Equal(succeeds ? OperationStatus.Succeeded : OperationStatus.Failed, download.Status);
        var cached = Path.Combine(cache, module.FileName);
        if (succeeds)
        {
            Assert.Equal(module.Bytes, File.ReadAllBytes(cached));
            // The count is the whole bundle's length, with the bytes already on disk included and
            // none counted twice when the server sends all of it again.
            Assert.Equal(module.Bytes.Length, download.GetDownloadStatus().DownloadedBytes);
        }
        else
        {
            Assert.Contains("answered bytes", download.OperationException!.Message);
            Assert.False(File.Exists(cached));
            // After an answer for the wrong range the partial file goes too, so the next download
            // starts from nothing.
            Assert.False(File.Exists(cached + ".part"));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_partial_file_whose_kept_bytes_are_wrong_is_dropped_and_the_bundle_fetched_once_more_from_its_start(bool wholeLength)
    {
        using var fixture = new ContentFixture();
        var (release, server) = await ServeUpdateAsync(fixture);
        await using var stopsServer = server;
        using var run = fixture.Run();
        await run.StartAsync();
        await run.WaitAsync(run.Content.UpdateCatalogs([ContentSystem.MainCatalogId]));
        var module = release.Bundles.Single(b => b.Group == "assembly");
        var cache = run.Content.Paths.BuildPath;
        Directory.CreateDirectory(cache);
        var kept = module.Bytes.AsSpan(0, wholeLength ? module.Bytes.Length : module.Bytes.Length / 2).ToArray();
        // One flipped bit leaves the length as it was, so the damage shows only when the content
        // is checked.
        kept[kept.Length / 2] ^= 0x40;
        File.WriteAllBytes(Path.Combine(cache, module.FileName + ".part"), kept);

        var download = await run.WaitAsync(run.Content.DownloadDependenciesAsync(["HotUpdate.dll"], MergeMode.Union, autoReleaseHandle: false));

        Assert.True(download.Status == OperationStatus.Succeeded, download.OperationException?.ToString());
        Assert.Equal(module.Bytes, File.ReadAllBytes(Path.Combine(cache, module.FileName)));
        Assert.False(File.Exists(Path.Combine(cache, module.FileName + ".part")));
        // With the full length kept there is nothing left to ask for, so the check fails on disk
        // and the one request is from the start. With half kept, the rest is fetched first, the
        // whole then fails its check, and a second request starts over. An empty entry is a
        // request without a range.
        Assert.Equal(wholeLength ? [""] : [$"bytes={kept.Length}-", ""], server.Ranges.ToArray());
        // Bytes of the dropped attempt are taken off again, so the total does not exceed one
        // bundle.
        Assert.Equal(module.Bytes.Length, download.GetDownloadStatus().DownloadedBytes);
    }

    /// <summary>
    /// Three faults with two sizes each make six rows, so both the streamed path and the in-memory
    /// path are tried with each fault.
    /// </summary>
    public static TheoryData<BundleFault, int> TransientFaults => ContentFixture.WithModuleSizes(BundleFault.CutOnce, BundleFault.BusyOnce, BundleFault.StallOnce);

    [Theory]
    [MemberData(nameof(TransientFaults))]
    public async Task A_transient_failure_is_tried_again_and_a_cut_transfer_goes_on_where_it_stopped(BundleFault fault, int moduleBytes)
    {
        using var fixture = new ContentFixture();
        var (release, server) = await ServeUpdateAsync(fixture, moduleBytes);
        await using var stopsServer = server;
        server.Fault = fault;
        var settings = fixture.Settings();
        // The short stall limit makes the stalled transfer give up well inside WaitAsync's 10 s.
        // MaxAttempts is left at its default, which must allow at least two tries.
        using var run = fixture.Run(new ContentSettings
        {
            PublicKeyPem = settings.PublicKeyPem,
            RetryDelay = settings.RetryDelay,
            StallTimeout = TimeSpan.FromMilliseconds(500),
        });
        await run.StartAsync();
        await run.WaitAsync(run.Content.UpdateCatalogs([ContentSystem.MainCatalogId]));
        var module = release.Bundles.Single(b => b.Group == "assembly");

        var download = await run.WaitAsync(run.Content.DownloadDependenciesAsync(["HotUpdate.dll"], MergeMode.Union));

        Assert.True(download.Status == OperationStatus.Succeeded, download.OperationException?.ToString());
        Assert.Equal(module.Bytes, File.ReadAllBytes(Path.Combine(run.Content.Paths.BuildPath, module.FileName)));
        Assert.False(File.Exists(Path.Combine(run.Content.Paths.BuildPath, module.FileName + ".part")));
        var ranges = server.Ranges.ToArray();
        Assert.Equal(2, ranges.Length);
        Assert.Equal("", ranges[0]);
        if (fault != BundleFault.BusyOnce)
        {
            // This holds for both sizes, so a small bundle received into memory must also keep its
            // first half from one try to the next.
            Assert.Equal($"bytes={module.Bytes.Length / 2}-", ranges[1]);
        }
    }

    [Fact]
    public async Task A_server_that_keeps_failing_fails_the_download_after_the_set_tries_and_the_partial_file_stays_for_later()
    {
        using var fixture = new ContentFixture();
        var (release, server) = await ServeUpdateAsync(fixture);
        await using (server)
        {
            // The server cuts one transfer, and with a single attempt allowed that is enough to
            // fail the download.
            server.Fault = BundleFault.CutOnce;
            using var run = fixture.Run(fixture.Settings(maxAttempts: 1));
            await run.StartAsync();
            await run.WaitAsync(run.Content.UpdateCatalogs([ContentSystem.MainCatalogId]));
            var module = release.Bundles.Single(b => b.Group == "assembly");

            var download = await run.WaitAsync(run.Content.DownloadDependenciesAsync(["HotUpdate.dll"], MergeMode.Union));

            Assert.Equal(OperationStatus.Failed, download.Status);
            Assert.Single(server.Ranges);
            var partial = Path.Combine(run.Content.Paths.BuildPath, module.FileName + ".part");
            // The half that arrived stays on disk, which is what lets a later download resume.
            Assert.Equal(module.Bytes.Length / 2, new FileInfo(partial).Length);
        }
    }

    /// <summary>Rows: a module streamed to its partial file, and one received whole and written under its final name, which the load must not read half-written.</summary>
    [Theory]
    [InlineData(2_000_000)]
    [InlineData(20_000)]
    public async Task A_download_and_a_label_load_of_the_same_bundle_at_once_share_one_transfer(int moduleBytes)
    {
        using var fixture = new ContentFixture();
        var (release, server) = await ServeUpdateAsync(fixture, moduleBytes);
        await using var stopsServer = server;
        using var run = fixture.Run();
        await run.StartAsync();
        await run.WaitAsync(run.Content.UpdateCatalogs([ContentSystem.MainCatalogId]));
        var module = release.Bundles.Single(b => b.Group == "assembly");

        // Both operations start before a frame is stepped, so the load asks for the bundle while
        // its download is still under way.
        var download = run.Content.DownloadDependenciesAsync(["HotUpdate.dll"], MergeMode.Union, autoReleaseHandle: false);
        var load = run.Content.LoadAssetsAsync(ContentFixture.AssemblyLabel);
        // Each wait steps the same host, so both operations move on whichever is awaited first.
        await run.WaitAsync(download);
        await run.WaitAsync(load);

        Assert.True(download.Status == OperationStatus.Succeeded, download.OperationException?.ToString());
        Assert.True(load.Status == OperationStatus.Succeeded, load.OperationException?.ToString());
        Assert.Single(server.Ranges);
        Assert.Equal(module.Bytes.Length, download.GetDownloadStatus().DownloadedBytes);
        // The asset is compared with moduleBytes, not with the bundle's length, because the bundle
        // also holds AssemblyConfig.
        Assert.Equal(moduleBytes, load.Result!.Single(a => a.Name == "HotUpdate.dll").Bytes.Length);
        // This log text would mean that the load met a file it could not accept and had it fetched
        // a second time.
        Assert.DoesNotContain(run.Lines, l => l.Message.Contains("dropped and fetched again", StringComparison.Ordinal));
    }

    /// <summary>
    /// Without a set number, a few bundles go 4 at a time and many small ones more at once (each is
    /// mostly its request and its file), still within the cap; every one arrives whole and no
    /// partial file is left. Rows: bundles, their size, the fewest and most transfers seen at once.
    /// </summary>
    [Theory]
    [InlineData(3, 20_000, 3, 3)]
    [InlineData(64, 4_000, 5, 16)]
    public async Task Without_a_set_number_many_small_bundles_go_more_at_once_than_a_few(int bundles, int bytes, int fewest, int most)
    {
        using var fixture = new ContentFixture();
        var (release, server) = await ServeManyAsync(fixture, bundles, bytes);
        await using var stopsServer = server;
        // Each answer is held back for 100 ms so that transfers overlap long enough to be seen in
        // the peak.
        server.Delay = TimeSpan.FromMilliseconds(100);
        using var run = fixture.Run();
        await run.StartAsync();
        await run.WaitAsync(run.Content.UpdateCatalogs([ContentSystem.MainCatalogId]));

        var download = await run.WaitAsync(run.Content.DownloadDependenciesAsync(["many"], MergeMode.Union, autoReleaseHandle: false));

        Assert.True(download.Status == OperationStatus.Succeeded, download.OperationException?.ToString());
        // Three bundles must all be in flight together, so the peak is exactly 3. With 64 small
        // ones it must pass the usual 4, hence at least 5, and stay at 16 or fewer.
        Assert.InRange(server.PeakInFlight, fewest, most);
        var remote = release.Bundles.Where(b => b.Remote).ToList();
        Assert.Equal(remote.Sum(b => (long)b.Bytes.Length), download.GetDownloadStatus().DownloadedBytes);
        var cache = run.Content.Paths.BuildPath;
        Assert.All(remote, b => Assert.Equal(b.Bytes, File.ReadAllBytes(Path.Combine(cache, b.FileName))));
        Assert.Empty(Directory.EnumerateFiles(cache, "*.part"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task Bundles_download_several_at_once_up_to_the_set_number(int atOnce)
    {
        using var fixture = new ContentFixture();
        var (_, server) = await ServeUpdateAsync(fixture);
        await using var stopsServer = server;
        server.Delay = TimeSpan.FromMilliseconds(200);
        var settings = fixture.Settings();
        // MaxAttempts and the timeouts keep their defaults here, as the server is merely slow and
        // not faulty.
        using var run = fixture.Run(new ContentSettings { PublicKeyPem = settings.PublicKeyPem, MaxConcurrentDownloads = atOnce });
        await run.StartAsync();
        await run.WaitAsync(run.Content.UpdateCatalogs([ContentSystem.MainCatalogId]));

        var download = await run.WaitAsync(run.Content.DownloadDependenciesAsync(["assembly", "words"], MergeMode.Union));

        Assert.Equal(OperationStatus.Succeeded, download.Status);
        Assert.Equal(2, server.Ranges.Count);
        // With a limit of 1 the two bundles go one after the other. With 2 the 200 ms delay makes
        // them overlap, so the peak must reach the limit as well as respect it.
        Assert.Equal(atOnce, server.PeakInFlight);
    }

    /// <summary>
    /// Servers that drip: each byte comes before the stall timer runs out, so only the overall limits end
    /// the request. Rows: the file dripped, bytes per step, the step, and the failure expected (null: it completes).
    /// </summary>
    public static TheoryData<string, int, int, string?> Drips => new()
    {
        { ".hash", 1, 300, "was not fetched within 1 s" },
        { ".sig", 1, 300, "was not fetched within 1 s" },
        { ".json", 64, 300, "was not fetched within 1 s" },
        { ".bundle", 1, 300, "bytes a second over 1 s" },
        { ".bundle", 512, 300, "bytes a second over 1 s" },
        // Slow yet above the lowest rate: the rule does not cut it.
        { ".bundle", 16 * 1024, 50, null },
    };

    /// <summary>
    /// The lowest rate allowed is 4,096 bytes a second. One byte per 300 ms is about 3 a second and
    /// 512 bytes about 1,700, so both are cut. 16 KiB per 50 ms is about 328,000 a second, so a
    /// module of 200,000 bytes passes in under a second.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drips))]
    public async Task A_dripping_server_fails_the_request_within_its_overall_limit_though_no_read_stalls(string dripped, int bytesPerStep, int stepMilliseconds, string? failure)
    {
        using var fixture = new ContentFixture();
        var (release, server) = await ServeUpdateAsync(fixture);
        await using var stopsServer = server;
        var settings = fixture.Settings();
        var bundle = dripped == ".bundle";
        if (bundle)
        {
            // The update is taken by an earlier run on the usual limits, so the tight ones below meet
            // only the dripped bundle (a loaded machine may take a second over the catalog's files).
            using var first = fixture.Run();
            // Both runs use the fixture's persistent folder, so the catalog taken here is the one
            // the next run starts with. This run is disposed at the end of the block, before the
            // next begins.
            await first.StartAsync();
            var update = await first.WaitAsync(first.Content.UpdateCatalogs([ContentSystem.MainCatalogId]));
            Assert.True(update.Status == OperationStatus.Succeeded, update.OperationException?.ToString());
        }

        // The stall limit of 2 s is longer than the deadline and the rate window, both 1 s, so a
        // failure within the time checked below has to come from one of those two.
        using var run = fixture.Run(new ContentSettings
        {
            PublicKeyPem = settings.PublicKeyPem,
            RetryDelay = settings.RetryDelay,
            MaxAttempts = 2,
            StallTimeout = TimeSpan.FromSeconds(2),
            RequestDeadline = TimeSpan.FromSeconds(1),
            MinBytesPerSecond = 4 * 1024,
            ThroughputWindow = TimeSpan.FromSeconds(1),
        });
        await run.StartAsync();

        // Dripping is turned on after the start, and for a bundle after the update too, so the
        // files fetched earlier come at full speed.
        server.DripSuffix = dripped;
        server.DripBytes = bytesPerStep;
        server.DripInterval = TimeSpan.FromMilliseconds(stepMilliseconds);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Each suffix needs the operation that fetches such a file: the check reads the hash file,
        // and the update reads the signature and the catalog.
        ContentOperation operation = dripped switch
        {
            ".hash" => run.Content.CheckForCatalogUpdates(),
            ".bundle" => run.Content.DownloadDependenciesAsync(["HotUpdate.dll"], MergeMode.Union),
            _ => run.Content.UpdateCatalogs([ContentSystem.MainCatalogId]),
        };
        await run.WaitAsync(operation);
        watch.Stop();

        if (failure is null)
        {
            Assert.True(operation.Status == OperationStatus.Succeeded, operation.OperationException?.ToString());
            var module = release.Bundles.Single(b => b.Group == "assembly");
            Assert.Equal(module.Bytes, File.ReadAllBytes(Path.Combine(run.Content.Paths.BuildPath, module.FileName)));
            return;
        }

        Assert.Equal(OperationStatus.Failed, operation.Status);
        var error = Assert.IsType<ContentDownloadException>(operation.OperationException);
        // A slow server counts as a fault that may pass, so the error must invite another try and
        // must not be taken for a full disk.
        Assert.True(error.Transient, error.ToString());
        Assert.False(error.StorageFull);
        Assert.Contains(failure, error.ToString(), StringComparison.Ordinal);
        // The small files' limit covers every try; a bundle is cut once a window per try, and tried twice.
        Assert.InRange(watch.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(bundle ? 4 : 2.5));
        // Single throws if two names match, so the release statement, whose own extension may end
        // in the same suffix, is left out.
        var file = server.Requests.Keys.Single(k => k.EndsWith(dripped, StringComparison.Ordinal) && !k.EndsWith(Vessa.Content.Format.ContentNames.StatementExtension, StringComparison.Ordinal));
        // MaxAttempts is 2, so there are never more requests than that. A small file may see just
        // one, since its deadline covers all tries together.
        Assert.InRange(server.Requests[file], 1, 2);
    }

    /// <summary>
    /// A bundle cache on a real small disk. Rows: whether a filler file leaves no room at all (the first
    /// write fails) or the disk takes part of the bundle before it is full.
    /// </summary>
    public static TheoryData<bool> FullDisks => new() { true, false };

    [SmallDiskTheory]
    [MemberData(nameof(FullDisks))]
    public async Task A_full_disk_fails_the_download_at_once_as_storage_full_keeps_what_is_verified_and_a_retry_with_space_completes(bool noRoomAtAll)
    {
        using var fixture = new ContentFixture();
        var (release, server) = await ServeUpdateAsync(fixture, moduleBytes: 600_000);
        await using var stopsServer = server;
        using var run = fixture.Run();
        // 256 KiB is too little for the module of 600,000 bytes but enough for the small words
        // bundle. The disk is mounted before the run starts, so the cache is on it from the first
        // write.
        using var disk = SmallDisk.Mount(run.Content.Paths.BuildPath, 256 * 1024);
        await run.StartAsync();
        await run.WaitAsync(run.Content.UpdateCatalogs([ContentSystem.MainCatalogId]));
        var module = release.Bundles.Single(b => b.Group == "assembly");
        var words = release.Bundles.Single(b => b.Group == "words");
        var cache = run.Content.Paths.BuildPath;
        // This bundle is stored before the disk is full, to show later that a failed download
        // leaves verified files alone.
        var first = await run.WaitAsync(run.Content.DownloadDependenciesAsync(["words"], MergeMode.Union));
        Assert.True(first.Status == OperationStatus.Succeeded, first.OperationException?.ToString());
        var filler = noRoomAtAll ? disk.Fill() : null;

        var full = await run.WaitAsync(run.Content.DownloadDependenciesAsync(["HotUpdate.dll"], MergeMode.Union));

        Assert.Equal(OperationStatus.Failed, full.Status);
        var error = Assert.IsType<ContentDownloadException>(full.OperationException);
        Assert.True(error.StorageFull, error.ToString());
        // A full disk does not mend itself within a retry delay, so the error is not transient and
        // the remaining tries are not used.
        Assert.False(error.Transient);
        Assert.Contains("No space left", error.Message, StringComparison.Ordinal);
        // Not taken for a network fault: one request, no tries after it.
        Assert.Equal(1, server.Requests[module.FileName]);
        Assert.Equal(words.Bytes, File.ReadAllBytes(Path.Combine(cache, words.FileName)));
        Assert.False(File.Exists(Path.Combine(cache, module.FileName)));
        var kept = ContentFetcher.Length(Path.Combine(cache, module.FileName + ".part"));
        // With no room at all not one byte is stored. Otherwise the part that fitted stays, to be
        // resumed from.
        Assert.True(noRoomAtAll ? kept == 0 : kept > 0, $"{kept} bytes kept");

        if (filler is not null)
        {
            File.Delete(filler);
        }

        // 4 MiB holds both bundles with room to spare.
        disk.Resize(4 * 1024 * 1024);
        var retry = await run.WaitAsync(run.Content.DownloadDependenciesAsync(["HotUpdate.dll"], MergeMode.Union));

        Assert.True(retry.Status == OperationStatus.Succeeded, retry.OperationException?.ToString());
        Assert.Equal(module.Bytes, File.ReadAllBytes(Path.Combine(cache, module.FileName)));
        Assert.Equal(words.Bytes, File.ReadAllBytes(Path.Combine(cache, words.FileName)));
        // The retry goes on from what was kept: 200,000 bytes would give "bytes=200000-", and
        // nothing kept gives a plain request.
        Assert.Equal(kept > 0 ? $"bytes={kept}-" : "", server.Ranges.Last());
    }

    /// <summary>
    /// Many small bundles (each written whole by the writers while the transfers go on) onto a real small
    /// disk that fills part-way: the set fails as storage full, every file under a final name is whole
    /// and verified, none is left partial, and a retry with room fetches only what is missing.
    /// </summary>
    [SmallDiskFact]
    public async Task A_disk_that_fills_under_many_small_bundles_fails_the_set_as_storage_full_and_keeps_only_whole_files()
    {
        const int bundles = 48;
        using var fixture = new ContentFixture();
        var (release, server) = await ServeManyAsync(fixture, bundles, 16_000);
        await using var stopsServer = server;
        using var run = fixture.Run();
        // The 48 bundles need at least 768,000 bytes and the disk has 327,680, so no more than 20
        // can fit.
        using var disk = SmallDisk.Mount(run.Content.Paths.BuildPath, 320 * 1024);
        await run.StartAsync();
        await run.WaitAsync(run.Content.UpdateCatalogs([ContentSystem.MainCatalogId]));
        var remote = release.Bundles.Where(b => b.Remote).ToList();
        var cache = run.Content.Paths.BuildPath;

        var full = await run.WaitAsync(run.Content.DownloadDependenciesAsync(["many"], MergeMode.Union));

        Assert.Equal(OperationStatus.Failed, full.Status);
        var error = Assert.IsType<ContentDownloadException>(full.OperationException);
        Assert.True(error.StorageFull, error.ToString());
        var kept = remote.Where(b => File.Exists(Path.Combine(cache, b.FileName))).ToList();
        // At least one bundle must have landed and at least one must be missing, or the disk did
        // not fill part-way and the checks below would prove little.
        Assert.InRange(kept.Count, 1, bundles - 1);
        Assert.All(kept, b => Assert.Equal(b.Bytes, File.ReadAllBytes(Path.Combine(cache, b.FileName))));
        Assert.Empty(Directory.EnumerateFiles(cache, "*.part"));
        // The total so far includes the catalog files and the requests of the failed download, so
        // just the growth from here on is compared.
        var asked = server.Requests.Values.Sum();

        disk.Resize(4 * 1024 * 1024);
        var retry = await run.WaitAsync(run.Content.DownloadDependenciesAsync(["many"], MergeMode.Union));

        Assert.True(retry.Status == OperationStatus.Succeeded, retry.OperationException?.ToString());
        Assert.All(remote, b => Assert.Equal(b.Bytes, File.ReadAllBytes(Path.Combine(cache, b.FileName))));
        // With 15 bundles kept, the retry may make 33 requests: one for each missing bundle and
        // none for those on disk.
        Assert.Equal(bundles - kept.Count, server.Requests.Values.Sum() - asked);
    }

    /// <summary>
    /// The cache folder removed while bundles are being written: the set fails with the error that cut
    /// it, whatever is left under a final name is whole, and the next download, which makes the folder
    /// again, fetches every bundle whole. Rows: bundle size (written whole from memory, or streamed to
    /// a partial file) and how many.
    /// </summary>
    [Theory]
    [InlineData(4_000, 64)]
    [InlineData(600_000, 6)]
    public async Task A_cache_folder_removed_during_a_download_fails_the_set_cleanly_and_the_next_one_completes(int bytes, int bundles)
    {
        using var fixture = new ContentFixture();
        var (release, server) = await ServeManyAsync(fixture, bundles, bytes);
        await using var stopsServer = server;
        // The delay stretches the download over several frames, so the folder can be removed while
        // transfers are still to come.
        server.Delay = TimeSpan.FromMilliseconds(50);
        using var run = fixture.Run(fixture.Settings(maxAttempts: 2));
        await run.StartAsync();
        await run.WaitAsync(run.Content.UpdateCatalogs([ContentSystem.MainCatalogId]));
        var remote = release.Bundles.Where(b => b.Remote).ToList();
        var cache = run.Content.Paths.BuildPath;
        var removed = false;

        // The handle must not release itself, because a released one reports no downloaded bytes
        // and the callback below reads them.
        var cut = run.Content.DownloadDependenciesAsync(["many"], MergeMode.Union, autoReleaseHandle: false);
        await run.WaitAsync(cut, () =>
        {
            // Downloaded bytes show that the transfers have begun. IsDone is checked again because
            // the callback runs after the frame that may have finished the download, when a
            // removal would no longer cut anything.
            if (!removed && !cut.IsDone && cut.GetDownloadStatus().DownloadedBytes > 0)
            {
                // A failed removal is tried again on the next frame. After one success the folder
                // is left alone.
                removed = TryRemove(cache);
            }
        });

        // Without this the test could pass on a download that was never disturbed.
        Assert.True(removed);
        Assert.Equal(OperationStatus.Failed, cut.Status);
        // The file error may come as it is or inside a ContentDownloadException, depending on
        // where the write was cut. Both are accepted.
        Assert.IsAssignableFrom<IOException>(cut.OperationException is ContentDownloadException { InnerException: { } inner } ? inner : cut.OperationException);
        // There may be no files left at all, and the check then passes. What matters is that none
        // is half-written.
        Assert.All(remote.Where(b => File.Exists(Path.Combine(cache, b.FileName))), b => Assert.Equal(b.Bytes, File.ReadAllBytes(Path.Combine(cache, b.FileName))));

        // The test does not make the folder again, so the download has to do that itself.
        var again = await run.WaitAsync(run.Content.DownloadDependenciesAsync(["many"], MergeMode.Union));

        Assert.True(again.Status == OperationStatus.Succeeded, again.OperationException?.ToString());
        Assert.All(remote, b => Assert.Equal(b.Bytes, File.ReadAllBytes(Path.Combine(cache, b.FileName))));
        Assert.Empty(Directory.EnumerateFiles(cache, "*.part"));
    }

    /// <summary>Removes the folder and all in it; false when a file made meanwhile kept it there.</summary>
    private static bool TryRemove(string folder)
    {
        try
        {
            // A recursive delete is not one step: files can be gone already when it fails on one
            // written meanwhile.
            Directory.Delete(folder, recursive: true);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Release r1 shipped, and <paramref name="count"/> bundles of <paramref name="bytes"/> each under the label "many" served through a server that can misbehave.</summary>
    private static async Task<(BuiltContent Release, FaultyContentServer Server)> ServeManyAsync(ContentFixture fixture, int count, int bytes)
    {
        fixture.Ship(fixture.Build("r1"));
        // Byte b of bundle i is (b * 31 + i) modulo 256: bundle 0 starts 0, 31, 62 and bundle 1
        // starts 1, 32, 63. Bundles therefore differ in content, and one stored under another's
        // name would be noticed.
        var release = fixture.BuildRemoteGroups("many", count, i => Enumerable.Range(0, bytes).Select(b => (byte)(b * 31 + i)).ToArray());
        fixture.Serve(release);
        var server = await FaultyContentServer.StartAsync(fixture.ServedFolder);
        // The fixture's transform reads BaseUrl each time it is called, so setting it here is
        // enough for runs made later.
        fixture.BaseUrl = server.BaseUrl;
        // The fixture does not dispose this server, so the caller has to.
        return (release, server);
    }

    /// <summary>Release r1 shipped and r2 served through a server that can misbehave, which the fixture then asks.</summary>
    private static async Task<(BuiltContent Release, FaultyContentServer Server)> ServeUpdateAsync(ContentFixture fixture, int moduleBytes = 200_000)
    {
        fixture.Ship(fixture.Build("r1"));
        // The release name seeds the module's random bytes, so r2's remote bundles differ from
        // those in the shipped r1 catalog and have to be downloaded.
        var release = fixture.Build("r2", moduleBytes);
        fixture.Serve(release);
        var server = await FaultyContentServer.StartAsync(fixture.ServedFolder);
        fixture.BaseUrl = server.BaseUrl;
        return (release, server);
    }
}
