/*
 * Runs the launcher's update coroutines, CheckUpdate and then DownloadAssets, against content that
 * a stage ships with the app and serves from a local server. Results are read from static members
 * of AssetsUpdate, from the log, from the bundle cache on disk and from the DownloadCatalogsKey
 * preference, which outlives a run and lets the next one resume. The order matters: ship and serve
 * first, then create and initialise a run, then check, because the check fills the key list that
 * the download works from. RunAsync returns the log position at which its coroutine began, so
 * Messages(from) holds that step's lines alone.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using entry.utils;
using Vessa.Testing;
using Xunit;

namespace Zandrik.Launcher.Tests.Entry.assetupdate;

public sealed class AssetsUpdateTests
{
    private const string Header = "============【AssetsBundle 清理列表】============";
    /// <summary>
    /// Compared as a whole line, double space included. Its absence after a download step shows
    /// that the stored update was kept.
    /// </summary>
    private const string KeyDeleted = "UpdateState:Success,  删除:DownloadCatalogsKey";
    /// <summary>
    /// The text CheckUpdate stores when it finds an update. Tests also plant it to imitate an
    /// update that an earlier run left unfinished.
    /// </summary>
    private const string StoredCatalogs = "{\"catalogs\":[\"ContentSystemMainContentCatalog\"]}";

    [Fact]
    public async Task No_update_on_the_server_logs_the_check_and_succeeds_without_asking_the_size()
    {
        using var stage = new ContentStage();
        var content = stage.Release("r1");
        stage.Ship(content);
        // Serving the very build that was shipped leaves the check nothing new to find.
        stage.Serve(content);
        stage.StartServer();
        using var run = stage.NewRun();

        // InitializeAsync hands back no log position, so it is taken by hand before the call.
        var from = run.Lines.Count;
        await run.InitializeAsync();
        var paths = run.Host.Content.Paths;
        Assert.Equal(
            [
                "=======================================",
                "ContentSystem.BuildPath：" + paths.BuildPath,
                "ContentSystem.RuntimePath：" + paths.RuntimePath,
                "ContentSystem.PlayerBuildDataPath：" + paths.PlayerBuildDataPath,
                "ContentSystem.LibraryPath：" + paths.LibraryPath,
                "ContentSystem.BuildReportPath：" + paths.BuildReportPath,
                "=======================================",
            ],
            run.Messages(from).Where(m => !m.StartsWith("Content catalog", StringComparison.Ordinal)));

        from = await run.RunAsync(AssetsUpdate.CheckUpdate());
        // Comparing the whole list also proves what is absent: no cleanup header and no catalog
        // update line. Each remoteCatlog/ path is logged again with the server's base address in
        // place of that prefix.
        Assert.Equal(
            [
                "CheckUpdate - 1",
                "Catlog重定向：remoteCatlog/catalog_1.hash",
                "Catlog重定向-InternalId:" + stage.BaseAddress + "/catalog_1.hash",
                "Catlog重定向：remoteCatlog/catalog_1.release.json",
                "Catlog重定向-InternalId:" + stage.BaseAddress + "/catalog_1.release.json",
                "CheckUpdate - 2",
                "CheckUpdate - checkUpdateHandle.Status:Succeeded",
                "没有更新.",
            ],
            run.Messages(from));
        Assert.False(AssetsUpdate.HasContentToDownload);
        Assert.Equal(new DownloadInfo(0, 0, 0), AssetsUpdate.GetDownloadProgress());

        from = await run.RunAsync(AssetsUpdate.DownloadAssets());
        // A single line means the size was never asked for, since that step would log its own line
        // first. The key deletion is logged even though no key was stored.
        Assert.Equal([KeyDeleted], run.Messages(from));
        Assert.Equal(UpdateState.Success, AssetsUpdate.UpdateState);
        Assert.False(run.Host.Prefs.Has("DownloadCatalogsKey"));
        Assert.Null(AssetsUpdate.downloadHandle);
    }

    [Fact]
    public async Task A_new_catalog_is_stored_before_the_cleanup_then_applied_downloaded_and_the_key_deleted()
    {
        using var stage = new ContentStage();
        var shipped = stage.Release("r1");
        var release = stage.Release("r2");
        stage.Ship(shipped);
        stage.Serve(release);
        stage.StartServer();
        using var run = stage.NewRun();
        await run.InitializeAsync();
        // The old release's bundles are in the cache, as an earlier download left them.
        Directory.CreateDirectory(run.BundleCache);
        foreach (var bundle in shipped.Bundles.Where(b => b.Remote))
        {
            File.WriteAllBytes(Path.Combine(run.BundleCache, bundle.FileName), bundle.Bytes);
        }

        // Stays null if the cleanup header is never seen, while "(absent)" would mean the header
        // came before the key was stored. Either value fails the later comparison and tells which
        // of the two went wrong.
        string? keyAtCleanup = null;
        var from = await run.RunAsync(AssetsUpdate.CheckUpdate(), () =>
        {
            // The callback is called repeatedly while the coroutine runs. The null test keeps the
            // first reading, so a later change to the key cannot hide a wrong order.
            if (keyAtCleanup == null && run.Messages().Contains(Header))
            {
                keyAtCleanup = run.Host.Prefs.Get("DownloadCatalogsKey", "(absent)");
            }
        });

        var lines = run.Messages(from);
        var found = lines.IndexOf("检测到有新资源, 准备更新...");
        var cleanup = lines.IndexOf(Header);
        var update = lines.IndexOf("更新catalog");
        // IndexOf gives -1 for a missing line, and checking only the first index is enough: with
        // found at 3 and no header, 3 < -1 fails, and a missing catalog line fails the last
        // comparison in the same way.
        Assert.True(found >= 0 && found < cleanup && cleanup < update, string.Join("\n", lines));
        Assert.Equal(StoredCatalogs, keyAtCleanup);
        // Only the changed bundle is stale: the words bundle is the same file in both releases.
        var staleAssembly = ContentStage.BundleFile(shipped, "assembly");
        Assert.Equal(["Count：1", staleAssembly, "================================================="], lines.Skip(cleanup + 1).Take(3));
        // The files may still be there when CheckUpdate ends, so frames are stepped until the
        // stale one is gone.
        await run.StepUntilAsync(() => !File.Exists(Path.Combine(run.BundleCache, staleAssembly)), "the stale bundle to be cleared");
        Assert.True(File.Exists(Path.Combine(run.BundleCache, ContentStage.BundleFile(release, "words"))));
        Assert.True(AssetsUpdate.HasContentToDownload);
        Assert.Contains(ContentStage.BundleFile(release, "assembly"), AssetsUpdate.KeysNeedToDownload.Select(k => k.ToString()));

        var newAssembly = release.Bundles.Single(b => b.Group == "assembly");
        var seen = new List<DownloadInfo>();
        // Samples the progress during the run, because it reads as zero again once the download
        // has ended.
        from = await run.RunAsync(AssetsUpdate.DownloadAssets(), () => seen.Add(AssetsUpdate.GetDownloadProgress()));

        lines = run.Messages(from);
        // Only the new assembly bundle counts toward the size, as the words bundle is already in
        // the cache.
        Assert.Equal("下载资源大小: " + Utils.ConverToSize(newAssembly.Bytes.Length), lines[0]);
        Assert.Equal(["更新完成!", KeyDeleted], lines.Skip(lines.Count - 2));
        Assert.Equal(UpdateState.Success, AssetsUpdate.UpdateState);
        Assert.False(run.Host.Prefs.Has("DownloadCatalogsKey"));
        Assert.Empty(AssetsUpdate.KeysNeedToDownload);
        Assert.Equal(newAssembly.Bytes, File.ReadAllBytes(Path.Combine(run.BundleCache, newAssembly.FileName)));
        // While the download ran, the progress counted toward the bundle's size and never went back.
        var during = seen.Where(i => i.TotalBytes > 0).ToList();
        // Samples with a zero total fall outside the download and are dropped. The list must not
        // be empty, or the two checks below would pass without testing anything.
        Assert.NotEmpty(during);
        Assert.All(during, i => Assert.Equal(newAssembly.Bytes.Length, i.TotalBytes));
        // Pairs each sample with the one after it: a, b, c gives (a, b) and (b, c). Equal
        // neighbours are allowed, since a frame may pass with no new bytes.
        Assert.True(during.Zip(during.Skip(1)).All(p => p.First.DownloadedBytes <= p.Second.DownloadedBytes && p.First.Progress <= p.Second.Progress));
        Assert.Equal(new DownloadInfo(0, 0, 0), AssetsUpdate.GetDownloadProgress());
    }

    public enum Interruption
    {
        /// <summary>
        /// The first run ends after CheckUpdate and never calls DownloadAssets.
        /// </summary>
        AppClosedAfterTheCatalogUpdate,
        DownloadFailed,
    }

    [Theory]
    [InlineData(Interruption.AppClosedAfterTheCatalogUpdate)]
    [InlineData(Interruption.DownloadFailed)]
    public async Task An_update_cut_short_is_taken_up_at_the_next_start(Interruption interruption)
    {
        using var stage = new ContentStage();
        stage.Ship(stage.Release("r1"));
        var release = stage.Release("r2");
        stage.Serve(release);
        stage.StartServer();
        var assembly = ContentStage.BundleFile(release, "assembly");

        // The first run is disposed before the next one is created, while the stage, its server
        // and the stored preferences carry on.
        using (var first = stage.NewRun())
        {
            await first.InitializeAsync();
            await first.RunAsync(AssetsUpdate.CheckUpdate());
            if (interruption == Interruption.DownloadFailed)
            {
                UpdateState? told = null;
                AssetsUpdate.ExceptionCallback = s => told = s;
                var moved = stage.Served(assembly) + ".away";
                // Moved only after the check has succeeded, so the catalog files are still served
                // and the bundle request alone gets a 404. It is moved back afterwards so that the
                // next run can finish.
                File.Move(stage.Served(assembly), moved);
                var from = await first.RunAsync(AssetsUpdate.DownloadAssets());
                File.Move(moved, stage.Served(assembly));

                Assert.Equal(UpdateState.DownloadException, AssetsUpdate.UpdateState);
                Assert.Equal(UpdateState.DownloadException, told);
                var error = Assert.Single(first.Errors());
                Assert.StartsWith("更新失败! exception:", error, StringComparison.Ordinal);
                Assert.Contains("404", error, StringComparison.Ordinal);
                Assert.Contains(" \r\n ", error, StringComparison.Ordinal);
                Assert.DoesNotContain(KeyDeleted, first.Messages(from));
                Assert.Equal(new DownloadInfo(0, 0, 0), AssetsUpdate.GetDownloadProgress());
            }
        }

        using var next = stage.NewRun();
        // Read before initialisation, so the value can only come from the first run.
        Assert.Equal(StoredCatalogs, next.Host.Prefs.Get("DownloadCatalogsKey"));
        await next.InitializeAsync();
        var check = await next.RunAsync(AssetsUpdate.CheckUpdate());
        var lines = next.Messages(check);
        Assert.Contains("CheckUpdate - checkUpdateHandle.Status:Succeeded", lines);
        // The stored key sends the check down the resume path: this line replaces the one for
        // newly found content, and the catalog update follows as usual.
        Assert.Contains("上次更新资源未完成，继续更新...", lines);
        Assert.DoesNotContain("检测到有新资源, 准备更新...", lines);
        Assert.Contains("更新catalog", lines);
        Assert.Contains(assembly, AssetsUpdate.KeysNeedToDownload.Select(k => k.ToString()));

        var download = await next.RunAsync(AssetsUpdate.DownloadAssets());
        Assert.Equal(["更新完成!", KeyDeleted], next.Messages(download).TakeLast(2));
        Assert.Equal(UpdateState.Success, AssetsUpdate.UpdateState);
        Assert.True(File.Exists(Path.Combine(next.BundleCache, assembly)));
        Assert.False(next.Host.Prefs.Has("DownloadCatalogsKey"));
    }

    [Fact]
    public async Task When_everything_is_already_cached_the_size_is_zero_and_no_download_starts()
    {
        using var stage = new ContentStage();
        stage.Ship(stage.Release("r1"));
        stage.Serve(stage.Release("r2"));
        stage.StartServer();
        using (var first = stage.NewRun())
        {
            await first.InitializeAsync();
            await first.RunAsync(AssetsUpdate.CheckUpdate());
            await first.RunAsync(AssetsUpdate.DownloadAssets());
            Assert.Equal(UpdateState.Success, AssetsUpdate.UpdateState);
            // Closed after the download but before the key was gone for good.
            first.Host.Prefs.Set("DownloadCatalogsKey", StoredCatalogs);
        }

        using var next = stage.NewRun();
        await next.InitializeAsync();
        await next.RunAsync(AssetsUpdate.CheckUpdate());
        // The bundles are cached but their keys are still listed, so the zero size below comes
        // from measuring them and not from an empty list.
        Assert.NotEmpty(AssetsUpdate.KeysNeedToDownload);

        var from = await next.RunAsync(AssetsUpdate.DownloadAssets());

        // The size line is what differs from a check that found no update, where only the key
        // deletion is logged.
        Assert.Equal(["下载资源大小: " + Utils.ConverToSize(0), KeyDeleted], next.Messages(from));
        Assert.Equal(UpdateState.Success, AssetsUpdate.UpdateState);
        Assert.Null(AssetsUpdate.downloadHandle);
        Assert.False(next.Host.Prefs.Has("DownloadCatalogsKey"));
    }

    [Fact]
    public async Task A_failed_check_downloads_nothing_and_keeps_the_stored_update()
    {
        using var stage = new ContentStage();
        var content = stage.Release("r1");
        stage.Ship(content);
        // No server: the hash file cannot be fetched.
        GameLauncherUtil.CDN_URL = LoopbackHttpServer.RefusingUrl();
        using var run = stage.NewRun();
        // Planted before the check to show that a failed check does not use up a pending update.
        run.Host.Prefs.Set("DownloadCatalogsKey", StoredCatalogs);
        await run.InitializeAsync();

        var from = await run.RunAsync(AssetsUpdate.CheckUpdate());
        // A failed check logs its status and reason, then ends with the same line as a check that
        // found nothing.
        var last = run.Messages(from).TakeLast(3).ToList();
        Assert.Equal("CheckUpdate - checkUpdateHandle.Status:Failed", last[0]);
        Assert.StartsWith("CheckUpdate: the catalog check failed: ", last[1], StringComparison.Ordinal);
        Assert.Equal("没有更新.", last[2]);

        from = await run.RunAsync(AssetsUpdate.DownloadAssets());
        // Success here means only that there was nothing to download. The key is deleted when the
        // check succeeded, so after a failed one it must still be stored.
        Assert.Equal(UpdateState.Success, AssetsUpdate.UpdateState);
        Assert.DoesNotContain(KeyDeleted, run.Messages(from));
        Assert.Equal(StoredCatalogs, run.Host.Prefs.Get("DownloadCatalogsKey"));
    }

    [Fact]
    public async Task A_size_that_cannot_be_measured_fails_the_download_and_keeps_the_key()
    {
        using var stage = new ContentStage();
        using var run = stage.NewRun();
        // Nothing shipped, so the content system never starts and cannot measure anything.
        run.Host.Prefs.Set("DownloadCatalogsKey", StoredCatalogs);
        // Sets by hand what a check would have left behind, so that DownloadAssets goes on to
        // measure the size.
        AssetsUpdate.downloadContent.catalogs = [ContentStage.MainCatalog];
        AssetsUpdate.KeysNeedToDownload = ["assembly"];

        await run.RunAsync(AssetsUpdate.DownloadAssets());

        Assert.Equal(UpdateState.DownloadException, AssetsUpdate.UpdateState);
        Assert.StartsWith("下载资源大小获取失败! exception:", Assert.Single(run.Errors()), StringComparison.Ordinal);
        Assert.Equal(StoredCatalogs, run.Host.Prefs.Get("DownloadCatalogsKey"));
    }

    /// <summary>
    /// Property names match in any letter case and unknown ones are ignored. Valid JSON without a
    /// catalogs list resumes nothing and logs no error, while text that is not JSON, or JSON whose
    /// root is an array, logs one.
    /// </summary>
    [Theory]
    [InlineData("{\"catalogs\":[\"ContentSystemMainContentCatalog\"]}", true, false)]
    [InlineData("{\"CATALOGS\":[\"ContentSystemMainContentCatalog\"],\"other\":1}", true, false)]
    [InlineData("{\"other\":1}", false, false)]
    [InlineData("not json", false, true)]
    [InlineData("[\"ContentSystemMainContentCatalog\"]", false, true)]
    public async Task The_stored_list_is_laid_over_the_record_and_a_damaged_one_changes_nothing(string stored, bool resumes, bool error)
    {
        using var stage = new ContentStage();
        var content = stage.Release("r1");
        stage.Ship(content);
        // The same release on both sides, so a catalog update can come only from the stored text.
        stage.Serve(content);
        stage.StartServer();
        using var run = stage.NewRun();
        run.Host.Prefs.Set("DownloadCatalogsKey", stored);
        await run.InitializeAsync();

        var from = await run.RunAsync(AssetsUpdate.CheckUpdate());

        // Expected for all five rows: the presence of the key triggers this line, whatever its
        // text holds.
        Assert.Contains("上次更新资源未完成，继续更新...", run.Messages(from));
        Assert.Equal(resumes, AssetsUpdate.HasContentToDownload);
        Assert.Equal(resumes, run.Messages(from).Contains("更新catalog"));
        Assert.Equal(error, run.Errors().Any(e => e.StartsWith("DownloadCatalogsKey:", StringComparison.Ordinal)));
    }
}
