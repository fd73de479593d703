/*
 * Runs the launcher against a staged server and checks the privacy summary: the text it shows, the
 * stored flag that skips it, and what its two buttons do. Each test prepares the stage first,
 * because a run fetches the text on its way to the dialog, then steps the run until the summary or
 * the hot update appears. The shown text also ends up in a static of Utils, so it outlives the run
 * that fetched it. Stored consent likewise carries over to the next run of the same stage.
 */
using System;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using entry;
using entry.res;
using entry.utils;
using Vessa.Core;
using Vessa.Platform;
using Vessa.Testing;
using Xunit;
using Zandrik.DevServer.Scenarios;

namespace Zandrik.Launcher.Tests.Entry;

/// <summary>The privacy consent of app runs: the summary fetched and shown, agreeing and declining on each kind of host.</summary>
public sealed class PrivacyFlowTests
{
    /// <summary>
    /// Start of the log message that marks the hot update; tests match it with StartsWith, so
    /// whatever follows the dash does not matter.
    /// </summary>
    private const string HotUpdateStarted = "检查热更新-";

    /// <summary>
    /// Read once when the class is initialised, because a run writes the text it shows into the
    /// same static; comparing with that static afterwards would match anything.
    /// </summary>
    private static readonly string BuiltIn = Utils.YINSIGONGGAO_BRIEF_INFO;

    private static async Task<(LaunchRun Run, Node Summary)> RunToSummary(LaunchStage stage, PlatformKind platform = PlatformKind.Android)
    {
        var run = stage.NewRun(platform);
        await run.StepUntilAsync(() => run.IsShown("YinSiGaiYaoUI"), "the privacy summary");
        return (run, run.Shown("YinSiGaiYaoUI")!);
    }

    private static string SummaryText(Node summary) => summary.Find("Scroller")!.GetComponent<BaseScrollView>()!.content.Node.Find("UiText")!.GetComponent<CommonText>()!.text.Text;

    /// <summary>A summary of many paragraphs, about <paramref name="chars"/> characters long.</summary>
    private static string LongText(int chars)
    {
        // A paragraph adds 44 characters plus the digits of its number, so the last one overshoots
        // by far less than the spare 100.
        var text = new StringBuilder(chars + 100);
        for (var i = 1; text.Length < chars; i++)
        {
            text.Append(i).Append("、我们收集、存储和使用您的个人信息的规则，以及您查阅、复制、更正和删除个人信息的权利。\n");
        }
        return text.ToString();
    }

    /// <summary>
    /// The 404 row also sets a text, so seeing the built-in one there shows that the scenario's
    /// flag wins over the stored file.
    /// </summary>
    public static TheoryData<string, string?, bool, string> Summaries => new()
    {
        // what, the served body (none: no file), the scenario's privacyTextMissing, what the summary shows ("{built-in}" or "{cut}")
        { "the served text", LaunchStage.PrivacyText, false, LaunchStage.PrivacyText },
        { "no file on the server", null, false, "{built-in}" },
        { "the server says 404", LaunchStage.PrivacyText, true, "{built-in}" },
        { "an empty file", "", false, "{built-in}" },
        { "a blank file", " \r\n\t ", false, "{built-in}" },
        { "3 MB of text", "{3MB}", false, "{cut}" },
        { "more than the fetch keeps", "{9MB}", false, "{built-in}" },
    };

    [Theory]
    [MemberData(nameof(Summaries))]
    public async Task The_summary_shows_what_the_server_has_within_bounds_or_the_built_in_text(string what, string? body, bool missing, string shown)
    {
        using var stage = new LaunchStage();
        // These characters mostly take three bytes in UTF-8, so 1024 * 1024 of them make nearly 3
        // MB and three times as many nearly 9 MB.
        var served = body switch
        {
            "{3MB}" => LongText(1024 * 1024),
            "{9MB}" => LongText(3 * 1024 * 1024 + 100),
            _ => body,
        };
        stage.SetPrivacyText(served);
        stage.Content.Server.SetScenario(new Scenario { PrivacyTextMissing = missing });
        var (run, summary) = await RunToSummary(stage);

        var expected = shown switch
        {
            "{built-in}" => BuiltIn,
            "{cut}" => served![..GameLauncher.YinSiTextMaxChars] + "……",
            _ => shown,
        };
        Assert.Equal(expected, SummaryText(summary));
        Assert.Equal(expected, Utils.YINSIGONGGAO_BRIEF_INFO);
        Assert.True(summary.Find("AgreeBtn")!.ActiveSelf, what);
        // Falling back to the built-in text or cutting a long one is not an error; the cut only
        // leaves a warning.
        Assert.Empty(run.Errors());
        if (shown == "{cut}")
        {
            Assert.Single(run.Warnings(), w => w.StartsWith("The privacy summary has ", StringComparison.Ordinal));
            var scroller = summary.Find("Scroller")!.GetComponent<BaseScrollView>()!;
            Assert.True(scroller.GetContentHeight() > 10 * 907, $"content height {scroller.GetContentHeight()}");
            // Still a frame like any other once laid out: the dialog keeps drawing.
            run.Step(2);
            Assert.True(summary.ActiveInTree);
        }
    }

    /// <summary>
    /// "11" catches a comparison by prefix, and "0" and "yes" catch one that accepts any non-empty
    /// value.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("", true)]
    [InlineData("yes", true)]
    [InlineData("11", true)]
    [InlineData("1", false)]
    public async Task Only_a_stored_1_counts_as_consent(string stored, bool asks)
    {
        using var stage = new LaunchStage();
        var run = stage.NewRun();
        run.Host.Prefs.Set("AgreeYinSiFlag", stored);
        // Waits for either outcome, since a run with stored consent never shows the summary and
        // waiting for that alone would time out.
        await run.StepUntilAsync(() => run.IsShown("YinSiGaiYaoUI") || run.Messages().Any(m => m.StartsWith(HotUpdateStarted, StringComparison.Ordinal)), "the summary or the hot update");

        Assert.Equal(asks, run.IsShown("YinSiGaiYaoUI"));
        // Stricter than being hidden: with consent stored, the dialog is not even in the view
        // tree.
        Assert.Equal(asks, run.View.Find("YinSiGaiYaoUI") != null);
        Assert.Equal(stored, run.Host.Prefs.Get("AgreeYinSiFlag"));
    }

    [Theory]
    [InlineData(PlatformKind.IPhone)]
    [InlineData(PlatformKind.Linux)]
    [InlineData(PlatformKind.WindowsPlayer)]
    public async Task Agreeing_off_android_stores_the_consent_and_starts_the_hot_update_without_asking_for_the_permission(PlatformKind platform)
    {
        using var stage = new LaunchStage();
        var (run, summary) = await RunToSummary(stage, platform);
        // Taken before the tap, so that Messages(from) holds only what the tap caused.
        var from = run.LineCount;
        run.Tap(summary.Find("AgreeBtn")!);

        Assert.False(summary.ActiveSelf);
        Assert.Contains(run.Messages(from), m => m.StartsWith(HotUpdateStarted, StringComparison.Ordinal));
        // A host without a simulated native side gives null here, which counts as having received
        // nothing.
        Assert.Empty(run.Host.Simulated()?.Received ?? []);
        Assert.Equal("1", run.Host.Prefs.Get("AgreeYinSiFlag"));
        run.Dispose();

        // Saved at once: the next start does not ask.
        var next = stage.NewRun(platform);
        await next.StepUntilAsync(() => next.Messages().Any(m => m.StartsWith(HotUpdateStarted, StringComparison.Ordinal)), "the hot update");
        Assert.Null(next.View.Find("YinSiGaiYaoUI"));
    }

    [Fact]
    public async Task Declining_on_a_host_without_a_native_side_leaves_the_loading_screen_without_progress()
    {
        using var stage = new LaunchStage();
        var (run, summary) = await RunToSummary(stage, PlatformKind.Linux);
        var from = run.LineCount;
        run.Tap(summary.Find("DisagreeBtn")!);
        await run.SettleAsync();
        // Sixty more frames give a delayed reaction time to show before the log is checked for
        // silence.
        run.Step(60);

        Assert.False(summary.ActiveSelf);
        Assert.Null(run.Host.NativeApp);
        Assert.Empty(run.Messages(from));
        Assert.True(run.IsShown("LoadingUI"));
        // Declining leaves no value at all, not a stored "0".
        Assert.False(run.Host.Prefs.Has("AgreeYinSiFlag"));
    }
}
