using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using entry;
using entry.res;
using entry.utils;
using Vessa.Core;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Input;
using Xunit;
using Zandrik.ContentTool.Building;
using Zandrik.Launcher.Tests.Entry.assetupdate;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry;

/// <summary>
/// The hand-over to the game end to end: the sample game's real module, packed as signed remote content,
/// served on 127.0.0.1, downloaded, verified, loaded from bytes and attached as the game's entry.
/// </summary>
public sealed class HotUpdateTests
{
    private const string ModuleList = "[{\"Name\":\"HotUpdate.dll\",\"Type\":1}]";
    private const string FirstScreen = "GameEntry-FirstScreenShown";

    /// <summary>The game's content built with <paramref name="moduleList"/>, shipped with the app and served on 127.0.0.1.</summary>
    private static (ContentStage Stage, string Address, BuiltContent Content) Serving(string moduleList)
    {
        var stage = new ContentStage();
        stage.StartServer();
        var content = stage.BuildGame(ContentStage.SampleGameModule(), moduleList);
        stage.Ship(content);
        stage.Serve(content);
        return (stage, GameLauncherUtil.CDN_URL!, content);
    }

    /// <summary>A run of the app through stage setup with the content system started, as the flow has it before the hot update.</summary>
    private static async Task<(ContentStage.Run Run, GameLauncher Launcher)> StartLauncher(ContentStage stage, string address, string? enterStatement = null)
    {
        var run = stage.NewRun(LauncherStage.AppPackage, 540, 1200);
        var launcher = new Node("GameLauncher", run.Host).AddComponent<GameLauncher>(l => l.enterStatement = enterStatement ?? l.enterStatement);
        await run.StepUntilAsync(() => launcher.MainCanvas != null, "stage setup");
        // The packaged settings name the default server; the content comes from this test's, and the launch
        // road that stage setup starts shakes hands with nobody (port 18600 may be another program's).
        GameLauncherUtil.CDN_URL = address;
        GameLauncherUtil.SERVER_URL = LoopbackHttpServer.RefusingUrl();
        await run.RunAsync(AssetsUpdate.InitializeAsync());
        return (run, launcher);
    }

    private static async Task EnterGame(ContentStage.Run run, GameLauncher launcher)
    {
        var from = run.Lines.Count;
        launcher.StartHotUpdate();
        await run.StepUntilAsync(() => run.Messages(from).Contains(FirstScreen), "the game's first screen");
    }

    /// <summary>Starts the hot update and waits for its retry prompt, with no game attached.</summary>
    private static async Task<Node> RetryPromptAsync(ContentStage.Run run, GameLauncher launcher)
    {
        launcher.StartHotUpdate();
        var view = launcher.View!;
        await run.StepUntilAsync(() => view.GetErrorFlg() == "GetZipError", "the retry prompt");
        var prompt = view.Node.Find("RetryPromptForm")!;
        Assert.True(prompt.ActiveSelf);
        Assert.Null(launcher.MainCanvas!.Node.Find("Main"));
        return prompt;
    }

    /// <summary>Presses the prompt's retry button and waits for the game's first screen.</summary>
    private static async Task RetryIntoGameAsync(ContentStage.Run run, Node prompt)
    {
        var from = run.Lines.Count;
        var button = prompt.Find("RetryBtn")!.GetComponent<SelectableButton>()!;
        button.OnClick.Invoke(button, run.Host.Log);
        await run.StepUntilAsync(() => run.Messages(from).Contains(FirstScreen), "the game after the retry");
        Assert.False(prompt.ActiveSelf);
    }

    [Fact]
    public async Task First_run_downloads_and_enters_the_game_and_the_next_enters_with_nothing_to_download()
    {
        var (stage, address, _) = Serving(ModuleList);
        using var _stage = stage;
        for (var runIndex = 0; runIndex < 2; runIndex++)
        {
            var (run, launcher) = await StartLauncher(stage, address);
            var from = run.Lines.Count;
            await EnterGame(run, launcher);

            var main = launcher.MainCanvas!.Node.GetChild(0);
            Assert.Equal("Main", main.Name);
            Assert.Contains(main.Components, c => c.GetType().Name == "GameEntry");
            var messages = run.Messages(from);
            Assert.Contains("开始加载aaaaaaaaaaaaaa=HotUpdate.dll", messages);
            Assert.Contains("加载完成aaaaaaaaaaaaaa=HotUpdate.dll", messages);
            Assert.Empty(run.Errors());
            Assert.Equal(UpdateState.Success, AssetsUpdate.UpdateState);
            Assert.Single(Directory.GetFiles(run.BundleCache, "*.bundle"));
            run.Dispose();
        }
    }

    [Theory]
    [InlineData("HotUpdate_GameEntry")]
    [InlineData("HotUpdate_GameEntry_Start_Extra")]
    public async Task An_entry_statement_without_three_parts_attaches_nothing(string enterStatement)
    {
        var (stage, address, _) = Serving(ModuleList);
        using var _stage = stage;
        var (run, launcher) = await StartLauncher(stage, address, enterStatement);
        launcher.StartHotUpdate();
        await run.StepUntilAsync(() => run.Errors().Any(), "the entry error");

        Assert.Equal(new[] { "入口方法设置错误! func:" + enterStatement }, run.Errors());
        Assert.Null(launcher.MainCanvas!.Node.Find("Main"));
        run.Dispose();
    }

    [Theory]
    [InlineData("[{\"Name\":\"HotUpdate\",\"Type\":0}]", "HotUpdate", null)]
    [InlineData("[{\"name\":\"HotUpdate.dll\",\"type\":\"AOT\"}]", "HotUpdate", null)]
    [InlineData("[{\"NAME\":\"HotUpdate.dll\",\"TYPE\":\"HotUpdate\"},{\"Name\":\"Other\",\"Type\":1}]", null, null)]
    [InlineData("[{\"Name\":\"Foo\",\"Type\":0}]", null, "No module Foo.dll in the code content for its metadata.")]
    public async Task Aot_entries_of_the_module_list_load_metadata_whatever_the_case_of_keys_or_the_form_of_the_kind(string moduleList, string? metadataFor, string? warning)
    {
        var (stage, address, _) = Serving(moduleList);
        using var _stage = stage;
        var (run, launcher) = await StartLauncher(stage, address);
        await EnterGame(run, launcher);

        Assert.Equal(metadataFor == null ? [] : new[] { metadataFor }, run.Host.Modules.SupplementaryMetadataModules);
        var warnings = run.Lines.Where(l => l.Level == Vessa.Logging.LogLevel.Warning && l.Message.StartsWith("No module", StringComparison.Ordinal)).Select(l => l.Message);
        Assert.Equal(warning == null ? [] : new[] { warning }, warnings);
        Assert.Empty(run.Errors());
        run.Dispose();
    }

    [Fact]
    public async Task A_module_list_that_is_not_json_is_reported_and_the_game_still_enters()
    {
        var (stage, address, _) = Serving("{ not json");
        using var _stage = stage;
        var (run, launcher) = await StartLauncher(stage, address);
        await EnterGame(run, launcher);

        Assert.Single(run.Errors(), e => e.StartsWith("AssemblyConfig cannot be read as a module list", StringComparison.Ordinal));
        run.Dispose();
    }

    public enum Hostile
    {
        OlderReleaseReplayed,
        HalfPublishedEmptyCatalog,
        NewerButExpired,
        SameSequenceOtherCatalog,
    }

    /// <summary>
    /// After a first start has accepted release 2 and cached its bundles, the server turns hostile or
    /// half-published. The next start refuses what it serves with an error line naming why, deletes
    /// nothing it holds, downloads nothing, and enters the game on release 2.
    /// </summary>
    [Theory]
    [InlineData(Hostile.OlderReleaseReplayed, "is lower than the accepted 2")]
    [InlineData(Hostile.HalfPublishedEmptyCatalog, "does not match its hash file, or its signature does not verify")]
    [InlineData(Hostile.NewerButExpired, "expired at")]
    [InlineData(Hostile.SameSequenceOtherCatalog, "is the accepted one, but for another catalog")]
    public async Task A_hostile_server_after_an_update_costs_the_player_nothing(Hostile hostile, string why)
    {
        using var stage = new ContentStage();
        stage.StartServer();
        var address = GameLauncherUtil.CDN_URL!;
        var module = ContentStage.SampleGameModule();
        var words = new ContentStage.Group("words", true, [1, 2, 3]);
        var r1 = stage.BuildGame(module, ModuleList, words);
        var r2 = stage.BuildGame(module, ModuleList, words with { Bytes = [4, 5, 6] }, new ContentStage.Group("extra", true, [7]));
        stage.Ship(r1);
        stage.Serve(r2);
        var (first, firstLauncher) = await StartLauncher(stage, address);
        await EnterGame(first, firstLauncher);
        var cached = Directory.GetFiles(first.BundleCache).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        Assert.Equal(3, cached.Count);
        first.Dispose();

        var r3 = stage.BuildGame(module, ModuleList, words with { Bytes = [8, 9] });
        var statement = stage.Served(Vessa.Content.Format.ContentNames.RemoteStatementFile("1"));
        switch (hostile)
        {
            case Hostile.OlderReleaseReplayed:
                stage.Serve(r1);
                break;
            case Hostile.HalfPublishedEmptyCatalog:
                // A new catalog that lists no bundles and its hash file are up; its signature is still release 2's.
                var empty = stage.Build(new ContentStage.Group("boot", false, [1]));
                File.WriteAllBytes(stage.Served(Vessa.Content.Format.ContentNames.RemoteCatalogFile("1")), empty.Catalog);
                File.WriteAllBytes(stage.Served(Vessa.Content.Format.ContentNames.RemoteHashFile("1")), empty.HashFile);
                break;
            case Hostile.NewerButExpired:
                stage.Serve(r3);
                File.WriteAllBytes(statement, (r3.Release with { Expires = DateTimeOffset.UtcNow.AddHours(-1) }).Write(stage.Key));
                break;
            case Hostile.SameSequenceOtherCatalog:
                stage.Serve(r3);
                File.WriteAllBytes(statement, (r3.Release with { Sequence = r2.Release.Sequence }).Write(stage.Key));
                break;
        }

        var (run, launcher) = await StartLauncher(stage, address);
        var from = run.Lines.Count;
        await EnterGame(run, launcher);

        Assert.Contains(run.Lines.Skip(from), l => l.Level == Vessa.Logging.LogLevel.Error && l.Message.Contains("is refused", StringComparison.Ordinal) && l.Message.Contains(why, StringComparison.Ordinal));
        Assert.Equal(Vessa.Content.Format.CatalogHash.Compute(r2.Catalog), run.Host.Content.GetLocatorInfo(Vessa.Content.ContentSystem.MainCatalogId)!.LocalHash);
        Assert.DoesNotContain("============【AssetsBundle 清理列表】============", run.Messages(from));
        Assert.DoesNotContain(run.Messages(from), m => m.StartsWith("下载资源大小", StringComparison.Ordinal));
        Assert.Equal(cached.Keys.Order(), Directory.GetFiles(run.BundleCache).Select(Path.GetFileName).Order());
        Assert.All(cached, c => Assert.Equal(c.Value, File.ReadAllBytes(Path.Combine(run.BundleCache, c.Key))));
        Assert.NotNull(launcher.MainCanvas!.Node.Find("Main"));
        run.Dispose();
    }

    [Fact]
    public async Task A_failed_download_shows_the_retry_prompt_whose_button_starts_again()
    {
        var (stage, address, content) = Serving(ModuleList);
        using var _stage = stage;
        foreach (var bundle in Directory.GetFiles(stage.ServedFolder, "*.bundle"))
        {
            File.Delete(bundle);
        }
        var (run, launcher) = await StartLauncher(stage, address);
        var prompt = await RetryPromptAsync(run, launcher);

        // With the bundles back on the server, the prompt's button takes the start-up to the game.
        stage.Serve(content);
        await RetryIntoGameAsync(run, prompt);
        run.Dispose();
    }

    /// <summary>
    /// The content is complete but lacks the game's module or entry type: the bar stops where it was and the
    /// loading screen says what the prompt says, not "初始化环境...".
    /// </summary>
    [Theory]
    [InlineData("Missing_GameEntry_Start", "The game's module Missing.dll is not in the code content.", "launch_entry_missing_540x1200")]
    [InlineData("HotUpdate_NoSuchEntry_Start", "The game's entry NoSuchEntry cannot be found in HotUpdate.", null)]
    public async Task A_missing_entry_stops_the_bar_and_the_loading_screen_says_what_the_prompt_says(string enterStatement, string error, string? picture)
    {
        using var stage = new LaunchStage();
        var run = stage.NewRun(enterStatement: enterStatement);
        await run.StepToUpdateFailureAsync();

        Assert.Equal(new[] { error }, run.Errors());
        Assert.Null(run.Launcher.MainCanvas!.Node.Find("Main"));
        var loading = run.View.Find("LoadingUI")!.GetComponent<entry.ui.LoadingUI>()!;
        var bar = run.View.Find("LoadingUI/LoadingProgressUI")!.GetComponent<entry.ui.LoadingProgressUI>()!;
        Assert.True(bar.Node.ActiveInTree);
        var (level, shown) = (loading.ProgressLevel, bar.Progress);
        run.Step(120);
        Assert.Equal(level, loading.ProgressLevel);
        Assert.Equal(shown, bar.Progress);
        if (picture != null)
        {
            using var image = run.Host.Snapshot();
            GoldenImage.AssertMatches(image, picture);
        }
    }

    /// <summary>
    /// The disk fills under the bundle cache (the download fails) or under the whole content cache (the
    /// verified catalog cannot be kept either): either way the player is asked to free space, not to
    /// check the network, and the retry with room made takes the start to the game.
    /// </summary>
    [SmallDiskTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_full_disk_shows_the_storage_prompt_keeps_the_resume_key_and_the_retry_with_space_enters_the_game(bool catalogToo)
    {
        using var stage = new ContentStage();
        stage.StartServer();
        var module = ContentStage.SampleGameModule();
        stage.Ship(stage.BuildGame(module, ModuleList, new ContentStage.Group("Art", true, new byte[1000])));
        stage.Serve(stage.BuildGame(module, ModuleList, new ContentStage.Group("Art", true, new byte[300_000])));
        var (run, launcher) = await StartLauncher(stage, GameLauncherUtil.CDN_URL!);
        using var disk = SmallDisk.Mount(catalogToo ? run.Host.Content.Paths.LibraryPath : run.BundleCache, 4 * 1024 * 1024);
        var filler = disk.Fill();
        var prompt = await RetryPromptAsync(run, launcher);

        const string StorageFull = "存储空间不足，请清理后重试";
        Assert.Equal(StorageFull, prompt.Find("UiText")!.GetComponent<CommonText>()!.text.Text);
        Assert.Equal(StorageFull, launcher.View!.Node.Find("LoadingUI/LaunchMessageText")!.GetComponent<CommonText>()!.text.Text);
        Assert.True(run.Host.Prefs.Has("DownloadCatalogsKey"));
        Assert.Equal(catalogToo, run.Errors().Any(e => e.StartsWith("The verified catalog cannot be kept in the cache", StringComparison.Ordinal)));

        // With room made, the prompt's button downloads the rest and the start-up goes on to the game.
        File.Delete(filler);
        await RetryIntoGameAsync(run, prompt);
        Assert.False(run.Host.Prefs.Has("DownloadCatalogsKey"));
        run.Dispose();
    }

    [Fact]
    public async Task A_mini_program_run_starts_the_content_system_and_puts_the_game_in_front_of_the_view()
    {
        var (stage, address, _) = Serving(ModuleList);
        using var _stage = stage;
        var run = stage.NewRun(LauncherStage.AppPackage, 540, 1200);
        var launcher = new Node("GameLauncher", run.Host).AddComponent<GameLauncher>();
        await run.StepUntilAsync(() => launcher.MainCanvas != null, "stage setup");
        GameLauncherUtil.CDN_URL = address;
        GameLauncherUtil.SERVER_URL = LoopbackHttpServer.RefusingUrl();
        GameLauncherUtil.GAME_NAME = "MivraMobileH5_Wechat";
        var from = run.Lines.Count;
        launcher.InitializeContentSystem();
        await run.StepUntilAsync(() => run.Messages(from).Contains(FirstScreen), "the game's first screen");

        var canvas = launcher.MainCanvas!.Node;
        Assert.Equal("Main", canvas.GetChild(canvas.ChildCount - 1).Name);
        Assert.DoesNotContain(run.Messages(from), m => m.StartsWith("更新", StringComparison.Ordinal));
        // The game's pictures ship for app runs only so far; a mini-program run looks for them under XCX/launch.
        Assert.All(run.Errors(), e => Assert.Equal("Failed to load normal sprite.", e));
        run.Dispose();
    }
}
