using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using entry.ui;
using entry.utils;
using Vessa.Core;
using Vessa.Platform;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;
using Zandrik.DevServer.Scenarios;

namespace Zandrik.Launcher.Tests.Entry;

/// <summary>
/// The launcher after the hand-over: whole launches to a game entry, in an app run and in a mini-program
/// run, then the lifetime operations in the orders a game may call them.
/// </summary>
public sealed class LifetimeTests
{
    private const string TornDown = "销毁启动界面";
    private const string App = "app";
    private const string Mini = "mini";

    // Operations, then the state each kind of run ends in and how many teardowns it logged.
    // A state is "gone" (no view), "empty" (a view without screens) or the shown screens, the view's
    // alpha (1, 0 or fading) and its place against the game's node.
    private static readonly (string Ops, string AppState, int AppTeardowns, string MiniState, int MiniTeardowns)[] Cases =
    {
        ("", "LoadingUI 1 front", 0, "XcxLoadingUI 1 behind", 0),
        ("close", "gone", 1, "empty", 1),
        ("fade half", "LoadingUI fading front", 0, "XcxLoadingUI fading behind", 0),
        ("fade second", "gone", 1, "empty", 1),
        // Re-shown within the second: the fade stops and never reaches teardown.
        ("fade half reshow second", "LoadingUI 1 front", 0, "XcxLoadingUI 1 behind", 0),
        ("close reshow", "gone", 1, "XcxLoadingUI 1 behind", 1),
        ("close reshow top", "gone", 1, "XcxLoadingUI 1 front", 1),
        ("top", "LoadingUI 1 front", 0, "XcxLoadingUI 1 front", 0),
        ("close close fade second close", "gone", 1, "empty", 1),
        // A second fading close lets the first fade run on: closed one second after the first.
        ("fade half fade half", "gone", 1, "empty", 1),
        ("fade half close second", "gone", 1, "empty", 1),
        ("reshow reshow close close", "gone", 1, "empty", 1),
        ("close reshow close", "gone", 1, "empty", 2),
        ("fade second reshow fade second", "gone", 1, "empty", 2),
        ("close top reshow fade half reshow", "gone", 1, "XcxLoadingUI 1 behind", 1),
    };

    public static TheoryData<string, string, string, int> LifetimeCases()
    {
        var data = new TheoryData<string, string, string, int>();
        foreach (var c in Cases)
        {
            data.Add(App, c.Ops, c.AppState, c.AppTeardowns);
            data.Add(Mini, c.Ops, c.MiniState, c.MiniTeardowns);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LifetimeCases))]
    public async Task Lifetime_operations_in_any_order_end_in_the_state_of_their_run(string kind, string ops, string expected, int teardowns)
    {
        using var stage = new LaunchStage();
        var run = await HandedOver(stage, kind == Mini);
        var main = GameNode(run);
        var from = run.LineCount;

        foreach (var op in ops.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Apply(run, op);
        }

        Assert.Equal(expected, Describe(run));
        Assert.Equal(teardowns, run.Messages(from).Count(m => m == TornDown));
        Assert.Equal(expected == "gone", run.Launcher.View == null);
        AssertGameUntouched(run, main);
        Assert.Empty(run.Errors());
    }

    [Theory]
    [InlineData(App)]
    [InlineData(Mini)]
    public async Task Teardown_destroys_or_empties_the_view_and_leaves_the_game_and_the_stage(string kind)
    {
        using var stage = new LaunchStage();
        var run = await HandedOver(stage, kind == Mini);
        var main = GameNode(run);
        var canvas = run.Launcher.MainCanvas!.Node;
        var view = run.Launcher.View!;
        var screen = view.Node.Children.Single();

        run.Launcher.CloseGameLanucher(false);

        Assert.True(screen.IsDestroyed);
        if (kind == App)
        {
            Assert.True(view.IsDestroyed);
            Assert.Equal(new[] { "Main" }, canvas.Children.Select(n => n.Name));
            // After teardown the loading-screen operations find no view and do nothing.
            run.Launcher.UpdateProgress(0, true);
            run.Launcher.SetLoadingMessage("更新");
            run.Launcher.ShowProgressUI();
            run.Launcher.ResetLoadingUI();
        }
        else
        {
            Assert.Same(view, run.Launcher.View);
            Assert.Equal(new[] { "MainLauncerView", "Main" }, canvas.Children.Select(n => n.Name));
            Assert.Empty(view.Node.Children);
        }
        Assert.False(canvas.IsDestroyed);
        Assert.Contains(run.Host.Scene.Roots, n => n.Name == "EventSystem");
        run.Step(2);
        AssertGameUntouched(run, main);
        Assert.Empty(run.Errors());
    }

    [Fact]
    public async Task A_re_shown_mini_program_loading_screen_is_a_fresh_one_behind_the_game_that_comes_to_the_front_on_request()
    {
        using var stage = new LaunchStage();
        var run = await HandedOver(stage, miniProgram: true);
        var canvas = run.Launcher.MainCanvas!.Node;
        var first = run.Shown("XcxLoadingUI")!;
        run.Launcher.CloseGameLanucher(true);
        run.Step(62);
        Assert.True(first.IsDestroyed);

        run.Launcher.ReShowLoadingUI();
        var again = run.Shown("XcxLoadingUI")!;
        Assert.NotSame(first, again);
        Assert.Equal(1f, run.Launcher.View!.canvasGroup.Alpha);
        Assert.Equal(new[] { "MainLauncerView", "Main" }, canvas.Children.Select(n => n.Name));

        run.Launcher.SetLoadingUITop();
        Assert.Equal(new[] { "Main", "MainLauncerView" }, canvas.Children.Select(n => n.Name));
        run.Step(2);
        Assert.True(again.ActiveInTree);
    }

    [Theory]
    [InlineData(App)]
    [InlineData(Mini)]
    public async Task The_age_rating_prompt_opens_once_a_font_is_loaded_stays_single_and_on_top_and_outlives_teardown(string kind)
    {
        using var stage = new LaunchStage();
        var run = await HandedOver(stage, kind == Mini);
        var launcher = run.Launcher;
        var canvas = launcher.MainCanvas!.Node;
        // Hiding a prompt that was never shown does nothing.
        launcher.RemoveCadpaPromptUI();
        if (kind == Mini)
        {
            // A mini-program run loads no launcher font: without the game's font there is no prompt.
            Assert.Null(Utils.FONT_STATIC_ASSET);
            launcher.ShowXCXCadpaPromptUI();
            Assert.Null(canvas.Find("XCXCadpaPromptUI"));
            Utils.FONT_ASSET = run.Host.Resources.LoadFont("APP/fonts/Siyuan_Dynmaic_SDF");
        }

        launcher.ShowXCXCadpaPromptUI();
        var prompt = canvas.Find("XCXCadpaPromptUI")!;
        Assert.NotNull(prompt.GetComponent<XCXCadpaPromptUI>());
        Assert.Same(prompt, canvas.Children[^1]);
        Assert.True(prompt.ActiveSelf);

        // Raising the loading screen keeps the open prompt above it; showing again keeps one prompt, on top.
        launcher.SetLoadingUITop();
        Assert.Same(prompt, canvas.Children[^1]);
        GameNode(run).SetAsLastSibling();
        launcher.ShowXCXCadpaPromptUI();
        Assert.Single(canvas.Children, n => n.Name == "XCXCadpaPromptUI");
        Assert.Same(prompt, canvas.Children[^1]);

        launcher.CloseGameLanucher(false);
        Assert.False(prompt.IsDestroyed);
        Assert.True(prompt.ActiveSelf);
        launcher.RemoveCadpaPromptUI();
        Assert.False(prompt.ActiveSelf);
        launcher.RemoveCadpaPromptUI();
        launcher.ShowXCXCadpaPromptUI();
        Assert.True(prompt.ActiveSelf);
        Assert.Empty(run.Errors());
    }

    [Theory]
    [InlineData(App)]
    [InlineData(Mini)]
    public async Task Lifetime_operations_before_stage_setup_and_on_a_view_someone_else_destroyed_do_nothing(string kind)
    {
        using var stage = new LaunchStage();
        var early = stage.NewRun(gameName: GameName(kind == Mini));
        // The launcher node exists but has no stage yet.
        CallAll(early);
        await early.StepUntilAsync(() => early.Launcher.View != null, "stage setup");

        early.Launcher.View!.Node.Destroy();
        CallAll(early);
        early.Step(61);
        Assert.Null(early.Launcher.View);
        Assert.DoesNotContain(early.Messages(), m => m == TornDown);
        Assert.DoesNotContain(early.Errors(), e => e.Contains("Exception", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(App)]
    [InlineData(Mini)]
    public async Task The_sample_game_closes_the_launcher_with_a_fade_once_its_first_screen_is_drawn(string kind)
    {
        using var stage = new LaunchStage();
        var run = stage.NewRun(gameName: GameName(kind == Mini));
        run.Host.Prefs.Set("AgreeYinSiFlag", "1");
        // The same words each time, for the picture.
        run.Host.Random.Seed(3);
        await run.StepUntilAsync(() => run.InGame, "the game");
        var main = GameNode(run);
        var view = run.Launcher.View!;
        Assert.Contains("移除启动界面-1", run.Messages());

        run.Step(30);
        Assert.InRange(view.canvasGroup.Alpha, 0.2f, 0.8f);
        run.Step(32);

        var canvas = run.Launcher.MainCanvas!.Node;
        if (kind == App)
        {
            Assert.Null(run.Launcher.View);
            Assert.Equal(new[] { "Main" }, canvas.Children.Select(n => n.Name));
        }
        else
        {
            Assert.Empty(view.Node.Children);
            Assert.Equal(new[] { "MainLauncerView", "Main" }, canvas.Children.Select(n => n.Name));
            // The game has set its own font, so the age-rating prompt can open.
            Assert.NotNull(Utils.FONT_ASSET);
        }
        Assert.Single(run.Messages(), m => m == TornDown);
        Assert.Contains(main.Components, c => c.GetType().Name == "GameEntry");
        Assert.True(main.ActiveInTree);
        Assert.NotNull(main.Find("Board/Play/Words/Word0"));
        // The toolkit pictures the game draws (the popup frame) ship for both kinds of run.
        Assert.DoesNotContain("Failed to load normal sprite.", run.Messages());
        using var image = run.Host.Snapshot();
        Vessa.Testing.GoldenImage.AssertMatches(image, "game_after_launcher_" + kind + "_540x1200");
    }

    [Fact]
    public async Task In_a_mini_program_run_the_sample_game_shows_the_loading_screen_over_a_new_game_then_fades_it_away()
    {
        using var stage = new LaunchStage();
        var run = stage.NewRun(gameName: LaunchStage.MiniProgramGame);
        await run.StepUntilAsync(() => run.InGame, "the game");
        run.Step(62);
        var main = GameNode(run);
        var canvas = run.Launcher.MainCanvas!.Node;
        var view = run.Launcher.View!;
        Assert.Empty(view.Node.Children);

        // A whole game of ten rounds, each answered and its verdict waited out.
        for (var round = 0; round < 10; round++)
        {
            run.Tap(main.Find("Board/Play/Words/Word0")!);
            run.Step(90);
        }
        var from = run.LineCount;
        run.Tap(main.Find("Result/PlayAgain")!);

        var screen = run.Shown("XcxLoadingUI")!;
        Assert.Equal(new[] { "Main", "MainLauncerView" }, canvas.Children.Select(n => n.Name));
        Assert.Equal(1f, view.canvasGroup.Alpha);
        Assert.True(screen.Find("LoadingProgressUI") is null or { ActiveSelf: true });
        Assert.Contains("小程序重新显示启动UI", run.Messages(from));

        // The moment, then the one-second fade: the loading screen is gone and the new game shows.
        run.Step(48 + 62);
        Assert.True(screen.IsDestroyed);
        Assert.Empty(view.Node.Children);
        Assert.Single(run.Messages(from), m => m == TornDown);
        Assert.Contains("第 1 / 10 题", LaunchRun.Texts(main));
        // The empty view takes no taps: the new game plays on.
        run.Tap(main.Find("Board/Play/Words/Word0")!);
        run.Step(90);
        Assert.Contains("第 2 / 10 题", LaunchRun.Texts(main));
    }

    [Fact]
    public async Task The_mini_program_road_to_the_game_and_back_to_a_loading_screen_whose_age_rating_button_opens_its_prompt()
    {
        using var stage = new LaunchStage();
        // A slow first answer, with iOS settings: a mini-program run has no time-out.
        stage.SetScenario(new ScenarioAnswer { DelayMs = 1000 }, new ScenarioAnswer());
        var run = stage.NewRun(PlatformKind.Android, "IOS", LaunchStage.MiniProgramGame);
        await run.StepUntilAsync(() => run.Launcher.View != null, "stage setup");
        var canvas = run.Launcher.MainCanvas!.Node;

        // The loading screen at once, and the handshake in the frame of stage setup.
        var first = run.Shown("XcxLoadingUI")!;
        Assert.Contains(run.Messages(), m => m.StartsWith("启动应用-", StringComparison.Ordinal));
        // No font yet: the age-rating button opens nothing.
        run.Tap(first.Find("XcxCadpaBtn")!);
        Assert.Null(canvas.Find("XCXCadpaPromptUI"));

        await run.StepUntilAsync(() => run.InGame, "the game", 0.1);
        var messages = run.Messages();
        Assert.DoesNotContain(messages, m => m.Contains("取得服务器信息失败", StringComparison.Ordinal));
        Assert.Contains(messages, m => m.StartsWith("ContentSystem.BuildPath：", StringComparison.Ordinal));
        Assert.DoesNotContain("CheckUpdate - 1", messages);
        Assert.Contains("加载完成aaaaaaaaaaaaaa=HotUpdate.dll", messages);
        Assert.Equal(new[] { "MainLauncerView", "Main" }, canvas.Children.Select(n => n.Name));

        // The game faded the launcher away; it brings a fresh loading screen back behind itself, then raises it.
        run.Step(62);
        Assert.True(first.IsDestroyed);
        run.Launcher.ReShowLoadingUI();
        var again = run.Shown("XcxLoadingUI")!;
        Assert.Equal(new[] { "MainLauncerView", "Main" }, canvas.Children.Select(n => n.Name));
        run.Launcher.SetLoadingUITop();
        Assert.Equal(new[] { "Main", "MainLauncerView" }, canvas.Children.Select(n => n.Name));

        // The game has set its font: the button opens the prompt, on top, and its close button hides it.
        run.Tap(again.Find("XcxCadpaBtn")!);
        var prompt = canvas.Find("XCXCadpaPromptUI")!;
        Assert.True(prompt.ActiveSelf);
        Assert.Same(prompt, canvas.Children[^1]);
        run.Step(30);
        using (var image = run.Host.Snapshot())
        {
            Vessa.Testing.GoldenImage.AssertMatches(image, "xcx_road_cadpa_540x1200");
        }
        run.Tap(prompt.Find("CloseBtn")!);
        Assert.False(prompt.ActiveSelf);
        Assert.True(again.ActiveInTree);
    }

    private static async Task<LaunchRun> HandedOver(LaunchStage stage, bool miniProgram)
    {
        var run = stage.NewRun(gameName: GameName(miniProgram));
        run.Host.Prefs.Set("AgreeYinSiFlag", "1");
        run.Launcher.enableHotlink = false;
        run.Launcher.enterStatement = LifetimeTestGame.EnterStatement;
        await run.StepUntilAsync(() => run.Messages().Contains(LifetimeTestGame.StartedLine), "the hand-over");
        await run.SettleAsync();
        return run;
    }

    private static string GameName(bool miniProgram) => miniProgram ? LaunchStage.MiniProgramGame : LaunchStage.AppGame;

    private static void Apply(LaunchRun run, string op)
    {
        var launcher = run.Launcher;
        switch (op)
        {
            case "close":
                launcher.CloseGameLanucher(false);
                break;
            case "fade":
                launcher.CloseGameLanucher(true);
                break;
            case "reshow":
                launcher.ReShowLoadingUI();
                break;
            case "top":
                launcher.SetLoadingUITop();
                break;
            case "half":
                // Half a second and a frame: two of them outlast a fade begun at the first.
                run.Step(31);
                break;
            case "second":
                run.Step(62);
                break;
            default:
                throw new ArgumentException("Unknown operation " + op, nameof(op));
        }
    }

    private static void CallAll(LaunchRun run)
    {
        var launcher = run.Launcher;
        launcher.CloseGameLanucher(true);
        launcher.ReShowLoadingUI();
        launcher.SetLoadingUITop();
        launcher.ShowXCXCadpaPromptUI();
        launcher.RemoveCadpaPromptUI();
        launcher.CloseGameLanucher(false);
        launcher.ReShowLoadingUI();
        launcher.CloseGameLanucher(false);
    }

    private static Node GameNode(LaunchRun run) => run.Launcher.MainCanvas!.Node.Find("Main")!;

    private static string Describe(LaunchRun run)
    {
        var canvas = run.Launcher.MainCanvas!.Node;
        var view = canvas.Children.FirstOrDefault(n => n.Name == "MainLauncerView");
        if (view == null)
        {
            return "gone";
        }
        if (view.ChildCount == 0)
        {
            return "empty";
        }
        var shown = string.Join("+", view.Children.Where(n => n.ActiveSelf).Select(n => n.Name));
        var alpha = view.GetComponent<AlphaGroup>()!.Alpha;
        var seen = alpha >= 1 ? "1" : alpha <= 0 ? "0" : "fading";
        var place = view.SiblingIndex < canvas.Find("Main")!.SiblingIndex ? "behind" : "front";
        return $"{shown} {seen} {place}";
    }

    private static void AssertGameUntouched(LaunchRun run, Node main)
    {
        Assert.False(main.IsDestroyed);
        Assert.True(main.ActiveInTree);
        Assert.Same(run.Launcher.MainCanvas!.Node, main.Parent);
        Assert.NotNull(main.GetComponent<LifetimeTestGame>());
        Assert.NotNull(main.Find("Backdrop"));
    }
}
