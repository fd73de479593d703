/*
 * Drives complete launches against a scripted local server and follows each road: app run,
 * mini-program run, consent given or declined, permission refused, server or download failing.
 * LaunchStage holds the server's answers and the content, and each NewRun is one start of the app;
 * runs from the same stage show what was remembered between starts. Tests step frames until a
 * condition holds, tap buttons, then read log messages, loading texts, preferences and the
 * messages sent to the native side. StepToGame is the shared last leg into the game.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using entry.res;
using entry.ui;
using entry.utils;
using Vessa.Desktop.Native;
using Vessa.Native;
using Vessa.Platform;
using Vessa.Testing;
using Xunit;
using Zandrik.DevServer.Scenarios;
using Zandrik.Launcher.Tests.Entry.assetupdate;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry;

/// <summary>The roads of whole launches, from the first scene to the game or to where the start-up stops.</summary>
public sealed class LaunchFlowTests
{
    /// <summary>
    /// These are prefixes of log lines, looked up with IndexOf to place the handshake and the
    /// content system's start in order.
    /// </summary>
    private const string Started = "启动应用-";
    private const string ContentSystemUp = "ContentSystem.BuildPath：";
    private const string PermissionPrompt = "获取通话状态和移动网络信息权限失败,请到设置中修改权限";

    /// <summary>
    /// Gives the position of the first message with the prefix, or -1 when none was logged, so two
    /// results can be compared to prove an order.
    /// </summary>
    private static int IndexOf(LaunchRun run, string prefix) => run.Messages().FindIndex(m => m.StartsWith(prefix, StringComparison.Ordinal));

    private static IReadOnlyList<NativeMessage> SentToNative(LaunchRun run) => run.Host.Simulated()!.Received;

    /// <summary>Steps the run to the game, noting each loading message and whether the screen was handed the download's progress.</summary>
    private static async Task<(List<string> Messages, bool ProgressPolled)> StepToGame(LaunchRun run)
    {
        var messages = new List<string>();
        var polled = false;
        // The condition doubles as a sampler: it looks at the screen at each check and only then
        // reports whether the game is in.
        await run.StepUntilAsync(() =>
        {
            // The view is missing before stage setup and a mini-program run has no LoadingUI, so
            // every link in the chain may be null.
            if (run.Launcher.View?.Node.Find("LoadingUI")?.GetComponent<LoadingUI>() is { } loading)
            {
                // Once seen, the flag stays true, because the progress source is taken away again
                // when the download is over.
                polled |= loading.GetDownloadProgress != null;
            }
            var message = run.LoadingTexts().LastOrDefault() ?? "";
            // Only changes are noted: the texts "", "", A, A, B become "", A, B. A text that
            // returns later is listed again.
            if (messages.Count == 0 || messages[^1] != message)
            {
                messages.Add(message);
            }
            return run.InGame;
        }, "the game");
        return (messages, polled);
    }

    [Fact]
    public async Task An_app_run_fades_the_loading_screen_in_then_starts_the_content_system_then_asks_the_server()
    {
        using var stage = new LaunchStage();
        // The five-second delay keeps the handshake unanswered while the fade and the checking
        // screen are examined.
        stage.SetScenario(new ScenarioAnswer { DelayMs = 5000 });
        var run = stage.NewRun();
        await run.StepUntilAsync(() => run.Launcher.View != null, "stage setup");
        var loading = run.Shown("LoadingUI")!.GetComponent<LoadingUI>()!;
        Assert.Equal(0.2f, loading.canvasGroup.Alpha, 0.02f);
        Assert.NotNull(Utils.FONT_STATIC_ASSET);

        run.Step(50);
        // Fifty frames in, the fade is still under way, which is why neither the content system
        // nor the handshake may have logged yet.
        Assert.InRange(loading.canvasGroup.Alpha, 0.2f, 0.99f);
        Assert.Equal(-1, IndexOf(run, ContentSystemUp));
        Assert.Equal(-1, IndexOf(run, Started));

        await run.StepUntilAsync(() => IndexOf(run, Started) >= 0, "the handshake");
        Assert.Equal(1f, loading.canvasGroup.Alpha);
        // The lower bound 0 rules out -1, so this proves both that the content system started and
        // that it did so before the handshake.
        Assert.InRange(IndexOf(run, ContentSystemUp), 0, IndexOf(run, Started));
        Assert.Equal("正在检查更新...", run.LoadingTexts().Last());
        Assert.True(run.View.Find("LoadingUI/LoadingProgressUI")!.ActiveSelf);

        // The bar creeps while the server takes its time: a fixed number of frames gives a fixed picture.
        run.Step(90);
        Assert.InRange(loading.ProgressLevel, 50f, 70f);
        using var image = run.Host.Snapshot();
        GoldenImage.AssertMatches(image, "launch_checking_540x1200");
    }

    [Fact]
    public async Task A_mini_program_run_asks_the_server_in_the_frame_of_stage_setup_and_enters_the_game_without_consent()
    {
        using var stage = new LaunchStage();
        // A slow first answer: mini-program runs have no time-out, even when the settings say iOS.
        stage.SetScenario(new ScenarioAnswer { DelayMs = 1000 }, new ScenarioAnswer());
        var run = stage.NewRun(PlatformKind.Android, "IOS", LaunchStage.MiniProgramGame);
        await run.StepUntilAsync(() => run.Launcher.View != null, "stage setup");

        // No frame is stepped after setup is seen, so the handshake must already have been logged
        // by then.
        Assert.True(IndexOf(run, Started) >= 0);
        Assert.Equal(-1, IndexOf(run, ContentSystemUp));
        Assert.True(run.IsShown("XcxLoadingUI"));
        Assert.Null(run.View.Find("LoadingUI"));
        Assert.Null(Utils.FONT_STATIC_ASSET);

        await run.StepUntilAsync(() => run.InGame, "the game", 0.1);
        Assert.Null(run.View.Find("YinSiGaiYaoUI"));
        Assert.Empty(SentToNative(run));
        // A time-out during the slow first answer would have left this failure line.
        Assert.DoesNotContain(run.Messages(), m => m.Contains("取得服务器信息失败", StringComparison.Ordinal));
        var canvas = run.Launcher.MainCanvas!.Node;
        // The game is the last child here, whereas an app run puts it first.
        Assert.Equal("Main", canvas.GetChild(canvas.ChildCount - 1).Name);
    }

    [Fact]
    public async Task A_mini_program_run_that_cannot_reach_the_server_shows_its_own_retry_prompt()
    {
        using var stage = new LaunchStage();
        // The server answers but with an error status, which the launcher treats as a failed
        // request for the server's information.
        stage.SetScenario(new ScenarioAnswer { Kind = AnswerKind.Http500 });
        var run = stage.NewRun(gameName: LaunchStage.MiniProgramGame);
        await run.StepUntilAsync(() => run.IsShown("RetryPromptForm"), "the retry prompt");

        var prompt = run.Shown("RetryPromptForm")!;
        // Both prompts use the same node name, so only the component tells the mini-program form
        // from the app's.
        Assert.NotNull(prompt.GetComponent<XCXRetryPromptForm>());
        Assert.Null(prompt.GetComponent<RetryPromptForm>());
        Assert.Equal("GetJSInfoError", run.Launcher.View!.GetXCXErrorFlg());
    }

    [Fact]
    public async Task The_first_start_asks_consent_and_permission_and_downloads_and_the_second_start_goes_straight_to_the_game()
    {
        using var stage = new LaunchStage();
        // Content through a slow link, so the download lasts long enough to be watched.
        using var slow = new LoopbackProxy(new Uri(stage.BaseUrl).Port, 32 * 1024);
        // Answers are used in turn, and only the second sends the content through the slow proxy.
        stage.SetScenario(new ScenarioAnswer(), new ScenarioAnswer { CdnUrl = slow.BaseUrl });
        // The code bundle is the whole download, so its length is the total that the progress
        // texts must show.
        var bundle = new FileInfo(stage.Content.Served(ContentStage.BundleFile(stage.Game, "code"))).Length;
        var first = stage.NewRun(permission: NativePermissionMode.Grant);
        await first.StepSettledUntilAsync(() => first.IsShown("YinSiGaiYaoUI"), "the privacy summary");
        var summary = first.Shown("YinSiGaiYaoUI")!;
        Assert.Contains(LaunchStage.PrivacyText, LaunchRun.Texts(summary));
        using (var image = first.Host.Snapshot())
        {
            GoldenImage.AssertMatches(image, "launch_consent_540x1200");
        }

        var from = first.LineCount;
        first.Tap(summary.Find("AgreeBtn")!);
        // The summary closes within the tap itself, as no frame is stepped in between.
        Assert.False(summary.ActiveSelf);
        var (messages, polled) = await StepToGame(first);

        Assert.Equal("1", first.Host.Prefs.Get("AgreeYinSiFlag"));
        Assert.Equal(new[] { new NativeMessage("GetReadPhonePermission", "") }, SentToNative(first));
        Assert.Contains("Native side: GetReadPhonePermission granted.", first.Messages(from));
        Assert.True(polled, "the loading screen was never handed the download's progress:\n" + string.Join("\n", first.Messages()));
        // The progress source must be released after the download, or the bar would go on
        // following a finished operation.
        Assert.Null(first.View.Find("LoadingUI")!.GetComponent<LoadingUI>()!.GetDownloadProgress);
        // Empty entries stand for moments without any loading text and are skipped.
        Assert.Equal("正在检查更新...", messages.First(m => m.Length > 0));
        Assert.Equal("初始化环境...", messages[^1]);
        // The sizes the screen showed while the bar followed the download.
        var downloading = messages.Where(m => m.StartsWith("更新资源, ", StringComparison.Ordinal)).ToList();
        // Repeats were dropped while collecting, so two entries mean the shown progress really
        // moved.
        Assert.True(downloading.Count >= 2, string.Join("\n", messages));
        // A matching text has the form "更新资源, 64 KB / total 12%...", with the total formatted by
        // the launcher's own helper. It is escaped because an unescaped decimal point would match
        // any character.
        Assert.All(downloading, m => Assert.Matches(@"^更新资源, [0-9.]+ [KM]?B / " + Regex.Escape(Utils.ConverToSize(bundle)) + @" \d{1,3}%\.\.\.$", m));
        Assert.Equal("Main", first.Launcher.MainCanvas!.Node.GetChild(0).Name);
        Assert.Single(Directory.GetFiles(first.Run.BundleCache, "*.bundle"));
        Assert.Empty(first.Errors());
        // The first run has to end before the next one starts on the same stored preferences and
        // bundle cache.
        first.Dispose();

        // With permission set to be denied, a second request would stop this start, so reaching
        // the game shows that none was made.
        var second = stage.NewRun(permission: NativePermissionMode.Deny);
        (messages, polled) = await StepToGame(second);
        Assert.Null(second.View.Find("YinSiGaiYaoUI"));
        Assert.Empty(SentToNative(second));
        Assert.False(polled, "nothing was left to download");
        Assert.DoesNotContain(messages, m => m.StartsWith("更新资源", StringComparison.Ordinal));
        Assert.Empty(second.Errors());
    }

    [Fact]
    public async Task Declining_consent_tells_the_native_side_and_the_start_up_goes_no_further()
    {
        using var stage = new LaunchStage();
        var run = stage.NewRun();
        await run.StepUntilAsync(() => run.IsShown("YinSiGaiYaoUI"), "the privacy summary");
        var from = run.LineCount;
        run.Tap(run.Shown("YinSiGaiYaoUI")!.Find("DisagreeBtn")!);
        await run.SettleAsync();
        // The settling and the extra frames give a start-up that wrongly carried on the time to
        // show itself in the log.
        run.Step(120);

        Assert.False(run.IsShown("YinSiGaiYaoUI"));
        Assert.Equal(new[] { new NativeMessage("backButtonQD", "true") }, SentToNative(run));
        Assert.Contains("Native side: backButtonQD received; the activity stays open.", run.Messages(from));
        Assert.DoesNotContain(run.Messages(from), m => m.StartsWith("检查热更新-", StringComparison.Ordinal));
        Assert.False(run.Host.Prefs.Has("AgreeYinSiFlag"));
        // The loading screen stays up with no retry prompt: declining is the player's choice and
        // is not reported as a failure.
        Assert.True(run.IsShown("LoadingUI"));
        Assert.Null(run.RetryPrompt());
        run.Dispose();

        // Nothing was stored: the next start asks again.
        var next = stage.NewRun();
        await next.StepUntilAsync(() => next.IsShown("YinSiGaiYaoUI"), "the privacy summary again");
    }

    [Fact]
    public async Task A_refused_permission_stops_behind_the_retry_prompt_whose_button_starts_the_hot_update()
    {
        using var stage = new LaunchStage();
        var run = stage.NewRun(permission: NativePermissionMode.Deny);
        await run.StepUntilAsync(() => run.IsShown("YinSiGaiYaoUI"), "the privacy summary");
        run.Tap(run.Shown("YinSiGaiYaoUI")!.Find("AgreeBtn")!);
        await run.StepUntilAsync(() => run.RetryPrompt() != null, "the retry prompt");

        // The prompt carries the same flag as a failed download, which is why its button leads to
        // the hot update.
        var prompt = run.RetryPrompt()!;
        Assert.Equal("GetZipError", prompt.GetErrorFlg());
        Assert.Contains(PermissionPrompt, LaunchRun.Texts(prompt.Node));
        Assert.Equal("获取权限失败", run.LoadingTexts().Last());
        Assert.Equal("1", run.Host.Prefs.Get("AgreeYinSiFlag"));
        Assert.DoesNotContain(run.Messages(), m => m.StartsWith("检查热更新-", StringComparison.Ordinal));

        // Permission is still denied in this run, so the retry can only reach the game by going
        // past that step.
        run.Tap(prompt.Node.Find("RetryBtn")!);
        Assert.False(prompt.Node.ActiveSelf);
        await StepToGame(run);
        run.Dispose();

        // The consent was stored before the permission was asked for: neither comes back.
        var next = stage.NewRun(permission: NativePermissionMode.Deny);
        // Denied again, this start would stop at the prompt if the stored consent did not skip the
        // request.
        await StepToGame(next);
        Assert.Null(next.View.Find("YinSiGaiYaoUI"));
        Assert.Empty(SentToNative(next));
    }

    [Fact]
    public async Task A_failed_download_stops_behind_the_retry_prompt_and_a_retry_once_the_content_is_back_enters_the_game()
    {
        using var stage = new LaunchStage();
        // Only the bundles go; the rest of the served content stays, so the update is found and
        // then fails while downloading.
        foreach (var bundle in Directory.GetFiles(stage.Content.ServedFolder, "*.bundle"))
        {
            File.Delete(bundle);
        }
        var run = stage.NewRun();
        var prompt = await run.StepToUpdateFailureAsync();
        Assert.Null(run.View.Find("YinSiGaiYaoUI"));
        using (var image = run.Host.Snapshot())
        {
            GoldenImage.AssertMatches(image, "launch_retry_540x1200");
        }

        // The same build is put back, and the tap continues in the running app without a restart.
        stage.Content.Serve(stage.Game);
        run.Tap(prompt.Node.Find("RetryBtn")!);
        await StepToGame(run);
        Assert.False(prompt.Node.ActiveSelf);
    }
}
