using System;
using System.Collections;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using Vessa.Content.Format;
using Vessa.Logging;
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
        NoBundlesStaleSignature,
        NotSignedYet,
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
        await run.RunAsync(Check(run));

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

    /// <summary>
    /// A served catalog that does not verify never reaches the cleanup: the launcher's check refuses it
    /// (or fails, when a file is missing) with a line saying why, and every cached bundle stays. The
    /// row a half-published CDN makes: a new catalog that lists no bundles, its matching hash file and
    /// the old release's signature.
    /// </summary>
    [Theory]
    [InlineData(Served.Missing, "404", false)]
    [InlineData(Served.NotJson, "does not match its hash file", true)]
    [InlineData(Served.Empty, "does not match its hash file", true)]
    [InlineData(Served.NotACatalog, "does not match its hash file", true)]
    [InlineData(Served.NoBundlesStaleSignature, "does not match its hash file, or its signature does not verify", true)]
    [InlineData(Served.NotSignedYet, "a catalog is used only once both are published", true)]
    public async Task A_catalog_that_does_not_verify_clears_nothing(Served served, string why, bool refused)
    {
        using var stage = new ContentStage();
        var shipped = Build(stage, "X,Y");
        var run = await StartAsync(stage, shipped, served, Build(stage, "Y"));
        run.Host.Prefs.Set("DownloadCatalogsKey", "{\"catalogs\":[\"ContentSystemMainContentCatalog\"]}");

        var from = await run.RunAsync(AssetsUpdate.CheckUpdate());

        var lines = run.Messages(from);
        Assert.Contains("CheckUpdate - checkUpdateHandle.Status:Failed", lines);
        Assert.DoesNotContain(Header, lines);
        Assert.DoesNotContain("更新catalog", lines);
        var reason = Assert.Single(run.Lines.Skip(from), l => l.Message.Contains(why, StringComparison.Ordinal));
        Assert.Equal(refused ? LogLevel.Error : LogLevel.Warning, reason.Level);

        // A few frames for a clearing that must not have been asked for.
        run.Host.StepFrame();
        await Task.Delay(50);
        run.Host.StepFrame();
        Assert.All(shipped.Bundles.Where(b => b.Remote), b => Assert.True(File.Exists(Path.Combine(run.BundleCache, b.FileName)), b.FileName + " was cleared"));

        // Nothing to download, but the stored update survives for a run whose check succeeds.
        from = await run.RunAsync(AssetsUpdate.DownloadAssets());
        Assert.Equal(UpdateState.Success, AssetsUpdate.UpdateState);
        Assert.DoesNotContain("UpdateState:Success,  删除:DownloadCatalogsKey", run.Messages(from));
        Assert.Equal("{\"catalogs\":[\"ContentSystemMainContentCatalog\"]}", run.Host.Prefs.Get("DownloadCatalogsKey"));
    }

    [Fact]
    public async Task Without_a_verified_new_catalog_the_cleanup_clears_nothing()
    {
        using var stage = new ContentStage();
        var shipped = Build(stage, "X,Y");
        var run = await StartAsync(stage, shipped, Served.Catalog, Build(stage, "Y"));

        // Started by the game with no check before it: the served catalog was never verified.
        var from = await run.RunAsync(AssetsBundleClear.ClearAssetsBundle());

        Assert.Equal(["AssetsBundleClear: no verified new catalog to compare with; nothing cleared."], run.Messages(from));
        run.Host.StepFrame();
        await Task.Delay(50);
        run.Host.StepFrame();
        Assert.All(shipped.Bundles.Where(b => b.Remote), b => Assert.True(File.Exists(Path.Combine(run.BundleCache, b.FileName))));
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

    private static IEnumerator Check(ContentStage.Run run)
    {
        var check = run.Host.Content.CheckForCatalogUpdates();
        yield return check;
        Assert.True(check.Status == Vessa.Content.OperationStatus.Succeeded, check.OperationException?.ToString());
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
            case Served.NoBundlesStaleSignature:
                // A real catalog of the same content version with no bundles at all, and its hash file.
                var empty = stage.Build(new ContentStage.Group("boot", false, [7]));
                File.WriteAllBytes(catalog, empty.Catalog);
                File.WriteAllBytes(stage.Served(ContentNames.RemoteHashFile("1")), empty.HashFile);
                break;
            case Served.NotSignedYet:
                File.Delete(stage.Served(ContentNames.RemoteSignatureFile("1")));
                File.Delete(stage.Served(ContentNames.RemoteStatementFile("1")));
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
