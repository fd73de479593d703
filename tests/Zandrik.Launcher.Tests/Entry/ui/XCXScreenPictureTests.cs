/*
 * Renders the mini-program loading screen, alone or under a prompt, on a headless stage and
 * compares a snapshot with a stored picture. Each test builds its own XcxStage, has Creeping show
 * the loading screen and run it for 60 frames, opens its prompt if it has one, and only then takes
 * the snapshot. Where the game's font is wanted, it is set before the loading screen is shown.
 */
using entry.ui;
using Vessa.Testing;
using Xunit;

namespace Zandrik.Launcher.Tests.Entry.ui;

/// <summary>Each mini-program screen on a 1080 × 2400 phone, as a player sees it a second into the launch.</summary>
public sealed class XCXScreenPictureTests
{
    private static XCXLoadingUI Creeping(XcxStage stage, string message)
    {
        var screen = stage.ShowLoading();
        screen.ShowProgressUI();
        screen.SetUpdateProgressType(0);
        screen.SetMessage(message);
        stage.T.Step(60);
        return screen;
    }

    [Theory]
    // Before the game's font is in, the message is the fixed picture; once it is, the words themselves.
    [InlineData(XcxStage.Wechat, false, "xcx_loading_wechat")]
    [InlineData(XcxStage.TouTiao, false, "xcx_loading_toutiao")]
    [InlineData(XcxStage.Wechat, true, "xcx_loading_text")]
    public void Loading_screen_draws_as_stored(string gameName, bool font, string golden)
    {
        using var stage = new XcxStage(gameName);
        if (font)
        {
            stage.GameSetsFont();
        }
        Creeping(stage, "正在连接服务器…");
        using var image = stage.T.Host.Snapshot();
        GoldenImage.AssertMatches(image, golden);
    }

    [Fact]
    public void Retry_prompt_over_the_loading_screen_draws_as_stored()
    {
        // The stage defaults to the Wechat game name and no font is set here, unlike in the
        // age-rating test.
        using var stage = new XcxStage();
        Creeping(stage, "正在连接服务器…");
        stage.View.ShowXCXRetryPromptForm("连接服务器失败", "GetJSInfoError");
        // The prompt opens after Creeping's 60 frames, so one more frame runs before the snapshot.
        stage.T.Step();
        using var image = stage.T.Host.Snapshot();
        GoldenImage.AssertMatches(image, "xcx_retry");
    }

    [Fact]
    public void Age_rating_prompt_over_the_loading_screen_draws_as_stored()
    {
        using var stage = new XcxStage();
        stage.GameSetsFont();
        Creeping(stage, "正在进入游戏…");
        stage.OpenCadpaPrompt();
        stage.T.Step();
        using var image = stage.T.Host.Snapshot();
        GoldenImage.AssertMatches(image, "xcx_cadpa");
    }
}
