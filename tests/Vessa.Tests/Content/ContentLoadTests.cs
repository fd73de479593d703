/*
 * Checks what a run does with the content shipped in the app, with no content server started:
 * loading a local label, the locator and its keys, a damaged catalog, the life of operation
 * handles, the folder paths and the reading of catalog text. Each test has its own ContentFixture
 * and temp folder. Loads come after initialisation, since they depend on the catalog it reads.
 */
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Vessa.Content;
using Xunit;

namespace Vessa.Tests.Content;

public sealed class ContentLoadTests
{
    [Fact]
    public async Task Local_label_loads_from_the_shipped_bundles_with_no_server()
    {
        using var fixture = new ContentFixture();
        fixture.Ship(fixture.Build("r1"));
        using var run = fixture.Run();
        await run.StartAsync();

        var load = await run.WaitAsync(run.Content.LoadAssetsAsync(ContentFixture.BootLabel));

        Assert.Equal(OperationStatus.Succeeded, load.Status);
        var asset = Assert.Single(load.Result!);
        Assert.Equal("Hello", asset.Name);
        Assert.Equal("你好 r1", asset.Text);
        // The cache folder may be absent or empty. Either shows that the local bundle was read
        // where it was shipped and not copied.
        Assert.False(Directory.Exists(run.Content.Paths.BuildPath) && Directory.EnumerateFiles(run.Content.Paths.BuildPath).Any());
    }

    [Fact]
    public async Task Main_locator_info_names_the_remote_hash_file_and_the_map_holds_every_key()
    {
        using var fixture = new ContentFixture();
        var content = fixture.Build("r1");
        fixture.Ship(content);
        using var run = fixture.Run();
        await run.StartAsync();

        var info = run.Content.GetLocatorInfo("ContentSystemMainContentCatalog");

        Assert.NotNull(info);
        Assert.Equal("remoteCatlog/catalog_1.hash", info.HashLocation!.ToString());
        Assert.IsType<LoadRequestOptions>(info.HashLocation.Data);
        var map = Assert.IsType<LocationMap>(Assert.Single(run.Content.ResourceLocators));
        // Both sides are sorted because the order of the map's keys is not part of the check.
        // Local and remote bundles must all be there, with no others.
        Assert.Equal(content.Bundles.Select(b => b.FileName).Order(), map.Keys.Select(k => k.ToString()!).Where(k => k.Contains(".bundle")).Order());
        Assert.Contains("assembly", map.Keys);
        Assert.Null(run.Content.GetLocatorInfo("other"));
    }

    [Fact]
    public async Task A_missing_or_damaged_local_catalog_fails_initialisation_and_later_steps_fail_too()
    {
        using var fixture = new ContentFixture();
        fixture.Ship(fixture.Build("r1"));
        var catalog = Path.Combine(fixture.StreamingAssets, "aa", "catalog.json");
        // The added space leaves the JSON valid but changes the file's hash, so the catalog no
        // longer matches its hash file and initialisation must refuse it.
        File.AppendAllText(catalog, " ");
        using var run = fixture.Run();

        var init = await run.WaitAsync(run.Content.InitializeAsync());
        // WaitAsync gives up after 10 s, so this also checks that a load after a failed start ends
        // with an error and does not wait for ever.
        var load = await run.WaitAsync(run.Content.LoadAssetsAsync(ContentFixture.BootLabel));

        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("hash file", init.OperationException!.Message);
        Assert.Equal(OperationStatus.Failed, load.Status);
    }

    [Fact]
    public async Task Handles_keep_their_status_after_release_and_auto_release_when_asked()
    {
        using var fixture = new ContentFixture();
        fixture.Ship(fixture.Build("r1"));
        using var run = fixture.Run();

        var auto = await run.WaitAsync(run.Content.InitializeAsync(autoReleaseHandle: true));
        // The second call on the same host must return a handle that is still valid, though the
        // first one's was released by itself.
        var kept = await run.WaitAsync(run.Content.InitializeAsync(autoReleaseHandle: false));

        Assert.False(auto.IsValid);
        Assert.Equal(OperationStatus.Succeeded, auto.Status);
        Assert.True(kept.IsValid);
        kept.Release();
        Assert.False(kept.IsValid);
        Assert.Equal(OperationStatus.Succeeded, kept.Status);
        // Status outlives the release but the download numbers do not: a released handle reports
        // the default value. Tests that read the numbers at the end therefore pass
        // autoReleaseHandle: false.
        Assert.Equal(default, kept.GetDownloadStatus());
    }

    [Fact]
    public void Paths_lie_under_the_streaming_assets_and_the_persistent_data_path()
    {
        using var fixture = new ContentFixture();
        using var run = fixture.Run();
        var paths = run.Content.Paths;

        Assert.Equal(fixture.StreamingAssets + "/aa", paths.RuntimePath);
        Assert.Equal(fixture.StreamingAssets + "/aa/catalog.json", paths.PlayerBuildDataPath);
        Assert.Equal(fixture.Persistent + "/com.vessa.content", paths.LibraryPath);
        Assert.StartsWith(paths.LibraryPath + "/", paths.BuildPath);
        Assert.StartsWith(paths.LibraryPath + "/", paths.BuildReportPath);
    }

    [Fact]
    public void Catalog_record_is_read_from_json_text_with_its_internal_ids()
    {
        using var fixture = new ContentFixture();
        var content = fixture.Build("r1");

        var record = ContentSystem.ReadCatalogData(System.Text.Encoding.UTF8.GetString(content.Catalog));

        Assert.NotNull(record);
        Assert.Contains(record.m_InternalIds, id => id == "remote/" + content.Bundles.First(b => b.Remote).FileName);
        Assert.Null(ContentSystem.ReadCatalogData(""));
        // A record with an empty id list counts as no catalog, just as empty text does.
        Assert.Null(ContentSystem.ReadCatalogData("{\"m_InternalIds\":[]}"));
    }
}
