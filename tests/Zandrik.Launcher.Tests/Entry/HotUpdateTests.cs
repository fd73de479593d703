using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using entry;
using entry.utils;
using Vessa.Core;
using Xunit;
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

    /// <summary>The sample game's module as its build wrote it, in the configuration these tests were built in.</summary>
    private static string GameModule()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = dir.Parent!.Name; // bin/<configuration>/net10.0
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zandrik.slnx")))
        {
            dir = dir.Parent;
        }
        var file = Path.Combine(dir!.FullName, "samples", "WordGame", "bin", configuration, "net10.0", "HotUpdate.dll");
        Assert.True(File.Exists(file), $"The sample game was not built at {file}.");
        return file;
    }

    private static async Task<(ContentStage.Run Run, GameLauncher Launcher)> StartLauncher(ContentStage stage)
    {
        var run = stage.NewRun(LauncherStage.AppPackage, 540, 1200);
        var node = new Node("GameLauncher", run.Host);
        var launcher = node.AddComponent<GameLauncher>();
        await run.StepUntilAsync(() => launcher.MainCanvas != null, "stage setup");
        return (run, launcher);
    }

    [Fact]
    public async Task First_run_downloads_and_enters_the_game_and_the_next_enters_with_nothing_to_download()
    {
        using var stage = new ContentStage();
        stage.StartServer();
        var address = GameLauncherUtil.CDN_URL;
        var content = stage.BuildGame(GameModule(), ModuleList);
        stage.Ship(content);
        stage.Serve(content);

        for (var runIndex = 0; runIndex < 2; runIndex++)
        {
            var (run, launcher) = await StartLauncher(stage);
            // The packaged settings name the default server; the content comes from this test's.
            GameLauncherUtil.CDN_URL = address;
            await run.RunAsync(AssetsUpdate.InitializeAsync());
            var from = run.Lines.Count;
            launcher.StartHotUpdate();
            await run.StepUntilAsync(() => run.Messages(from).Contains("GameEntry-FirstScreenShown"), "the game's first screen");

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
        using var stage = new ContentStage();
        stage.StartServer();
        var address = GameLauncherUtil.CDN_URL;
        var content = stage.BuildGame(GameModule(), ModuleList);
        stage.Ship(content);
        stage.Serve(content);
        var (run, launcher) = await StartLauncher(stage);
        launcher.enterStatement = enterStatement;
        GameLauncherUtil.CDN_URL = address;
        await run.RunAsync(AssetsUpdate.InitializeAsync());
        launcher.StartHotUpdate();
        await run.StepUntilAsync(() => run.Errors().Any(), "the entry error");

        Assert.Equal(new[] { "入口方法设置错误! func:" + enterStatement }, run.Errors());
        Assert.Null(launcher.MainCanvas!.Node.Find("Main"));
        run.Dispose();
    }

    [Fact]
    public async Task A_module_list_that_is_not_json_is_reported_and_the_game_still_enters()
    {
        using var stage = new ContentStage();
        stage.StartServer();
        var address = GameLauncherUtil.CDN_URL;
        var content = stage.BuildGame(GameModule(), "{ not json");
        stage.Ship(content);
        stage.Serve(content);
        var (run, launcher) = await StartLauncher(stage);
        GameLauncherUtil.CDN_URL = address;
        await run.RunAsync(AssetsUpdate.InitializeAsync());
        var from = run.Lines.Count;
        launcher.StartHotUpdate();
        await run.StepUntilAsync(() => run.Messages(from).Contains("GameEntry-FirstScreenShown"), "the game's first screen");

        Assert.Single(run.Errors(), e => e.StartsWith("AssemblyConfig cannot be read as a module list", StringComparison.Ordinal));
        run.Dispose();
    }

    [Fact]
    public async Task A_failed_download_shows_the_retry_prompt_whose_button_starts_again()
    {
        using var stage = new ContentStage();
        stage.StartServer();
        var address = GameLauncherUtil.CDN_URL;
        var content = stage.BuildGame(GameModule(), ModuleList);
        stage.Ship(content);
        stage.Serve(content);
        foreach (var bundle in Directory.GetFiles(stage.ServedFolder, "*.bundle"))
        {
            File.Delete(bundle);
        }
        var (run, launcher) = await StartLauncher(stage);
        GameLauncherUtil.CDN_URL = address;
        await run.RunAsync(AssetsUpdate.InitializeAsync());
        launcher.StartHotUpdate();
        var view = launcher.View!;
        await run.StepUntilAsync(() => view.GetErrorFlg() == "GetZipError", "the retry prompt");

        var prompt = view.Node.Find("RetryPromptForm")!;
        Assert.True(prompt.ActiveSelf);
        Assert.Null(launcher.MainCanvas!.Node.Find("Main"));

        // With the bundles back on the server, the prompt's button takes the start-up to the game.
        stage.Serve(content);
        var from = run.Lines.Count;
        var button = prompt.Find("RetryBtn")!.GetComponent<entry.res.CommonBtn>()!;
        button.Node.GetComponent<Vessa.UI.SelectableButton>()!.OnClick.Invoke(button.Node.GetComponent<Vessa.UI.SelectableButton>()!, run.Host.Log);
        await run.StepUntilAsync(() => run.Messages(from).Contains("GameEntry-FirstScreenShown"), "the game after the retry");
        Assert.False(prompt.ActiveSelf);
        run.Dispose();
    }
}
