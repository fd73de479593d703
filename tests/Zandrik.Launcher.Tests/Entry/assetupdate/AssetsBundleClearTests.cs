using System;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using Vessa.Content.Format;
using Xunit;
using Zandrik.ContentTool.Building;

namespace Zandrik.Launcher.Tests.Entry.assetupdate;

public sealed class AssetsBundleClearTests
{
    private const string Header = "============【AssetsBundle 清理列表】============";
    private const string Footer = "=================================================";

    public enum Served
    {
        Catalog,
        Missing,
        NotJson,
        Empty,
        NotACatalog,
    }

    [Theory]
    // The loaded catalog has X, Y and Z; the new one Y, Z and W: only X goes.
    [InlineData("X,Y,Z", "Y,Z,W", Served.Catalog, "X")]
    [InlineData("X,Y,Z", "Z,X,Y", Served.Catalog, "")]
    // Same bytes give the same hash, so these file names differ only in letter case; they are different bundles.
    [InlineData("Words", "words", Served.Catalog, "Words")]
    [InlineData("X,words", "X,WORDS", Served.Catalog, "words")]
    public async Task Bundles_the_new_catalog_no_longer_lists_are_cleared_and_logged(string loaded, string remote, Served served, string stale)
    {
        using var stage = new ContentStage();
        var shipped = Build(stage, loaded);
        var run = await StartAsync(stage, shipped, served, Build(stage, remote));

        var from = await run.RunAsync(AssetsBundleClear.ClearAssetsBundle());

        var staleFiles = Names(stale).Select(g => ContentStage.BundleFile(shipped, g)).ToList();
        Assert.Equal([Header, "Count：" + staleFiles.Count, .. staleFiles, Footer], run.Messages(from));
        await run.StepUntilAsync(() => staleFiles.All(f => !File.Exists(Path.Combine(run.BundleCache, f))), "the stale bundles to be cleared");
        foreach (var kept in shipped.Bundles.Where(b => b.Remote && !staleFiles.Contains(b.FileName)))
        {
            Assert.True(File.Exists(Path.Combine(run.BundleCache, kept.FileName)), kept.FileName + " was cleared");
        }

        Assert.Empty(run.Errors());
    }

    [Theory]
    [InlineData(Served.Missing, "404")]
    [InlineData(Served.NotJson, "is not JSON")]
    [InlineData(Served.Empty, null)]
    [InlineData(Served.NotACatalog, null)]
    public async Task An_answer_with_no_catalog_clears_nothing(Served served, string? error)
    {
        using var stage = new ContentStage();
        var shipped = Build(stage, "X,Y");
        var run = await StartAsync(stage, shipped, served, Build(stage, "Y"));

        var from = await run.RunAsync(AssetsBundleClear.ClearAssetsBundle());

        if (error == null)
        {
            Assert.Empty(run.Messages(from));
        }
        else
        {
            var line = Assert.Single(run.Messages(from));
            Assert.Contains(error, line, StringComparison.Ordinal);
            Assert.Equal([line], run.Errors());
        }

        // A few frames for a clearing that must not have been asked for.
        run.Host.StepFrame();
        await Task.Delay(50);
        run.Host.StepFrame();
        Assert.All(shipped.Bundles.Where(b => b.Remote), b => Assert.True(File.Exists(Path.Combine(run.BundleCache, b.FileName))));
    }

    [Fact]
    public async Task A_missing_catalog_file_logs_one_error_and_the_catalog_update_still_runs()
    {
        using var stage = new ContentStage();
        var shipped = Build(stage, "X,Y");
        var run = await StartAsync(stage, shipped, Served.Missing, Build(stage, "Y"));

        var from = await run.RunAsync(AssetsUpdate.CheckUpdate());

        var lines = run.Messages(from);
        var error = lines.FindIndex(l => l.Contains("404", StringComparison.Ordinal));
        Assert.True(error >= 0 && error < lines.IndexOf("更新catalog"), string.Join("\n", lines));
        Assert.DoesNotContain(Header, lines);
        Assert.Single(run.Errors(), e => e.Contains("404", StringComparison.Ordinal));

        // The catalog update failed too (its file is the one missing): the stored update must survive the empty download.
        from = await run.RunAsync(AssetsUpdate.DownloadAssets());
        Assert.Equal(UpdateState.Success, AssetsUpdate.UpdateState);
        Assert.DoesNotContain("UpdateState:Success,  删除:DownloadCatalogsKey", run.Messages(from));
        Assert.Equal("{\"catalogs\":[\"ContentSystemMainContentCatalog\"]}", run.Host.Prefs.Get("DownloadCatalogsKey"));
    }

    [Fact]
    public async Task Content_with_no_remote_part_ends_the_cleanup_silently()
    {
        using var stage = new ContentStage();
        var shipped = stage.Build(new ContentStage.Group("boot", false, [1, 2, 3]));
        stage.Ship(shipped);
        stage.StartServer();
        using var run = stage.NewRun();
        await run.InitializeAsync();

        var from = await run.RunAsync(AssetsBundleClear.ClearAssetsBundle());

        Assert.Empty(run.Messages(from));
    }

    private static string[] Names(string list) => list.Split(',', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>A local boot bundle and one remote bundle per name; a group's bytes ignore letter case.</summary>
    private static BuiltContent Build(ContentStage stage, string remoteGroups) =>
        stage.Build([new ContentStage.Group("boot", false, [7]), .. Names(remoteGroups).Select(n => new ContentStage.Group(n, true, Encoding.UTF8.GetBytes("bundle " + n.ToLowerInvariant())))]);

    /// <summary>Ships and starts <paramref name="shipped"/> with its remote bundles cached, and serves the new catalog file as <paramref name="served"/> says.</summary>
    private static async Task<ContentStage.Run> StartAsync(ContentStage stage, BuiltContent shipped, Served served, BuiltContent next)
    {
        stage.Ship(shipped);
        stage.Serve(next);
        var catalog = stage.Served(ContentNames.RemoteCatalogFile("1"));
        switch (served)
        {
            case Served.Missing:
                File.Delete(catalog);
                break;
            case Served.NotJson:
                File.WriteAllText(catalog, "<html><body>Service Temporarily Unavailable</body></html>");
                break;
            case Served.Empty:
                File.WriteAllText(catalog, "");
                break;
            case Served.NotACatalog:
                File.WriteAllText(catalog, "{\"m_InternalIds\":\"nope\"}");
                break;
        }

        stage.StartServer();
        var run = stage.NewRun();
        await run.InitializeAsync();
        Directory.CreateDirectory(run.BundleCache);
        foreach (var bundle in shipped.Bundles.Where(b => b.Remote))
        {
            File.WriteAllBytes(Path.Combine(run.BundleCache, bundle.FileName), bundle.Bytes);
        }

        return run;
    }
}
