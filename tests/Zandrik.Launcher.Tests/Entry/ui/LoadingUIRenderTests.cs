/*
 * Compares the whole rendered loading screen with stored images in three states: bar hidden, bar
 * creeping and bar downloading. Each case shows the screen, lets the fade finish, puts the bar in
 * its state through the view, and takes a snapshot one frame later. The image name is built from
 * state and size, for example loading_creep_1080x2400.
 */
using System.Globalization;
using entry.assetupdate;
using Vessa.Logging;
using Vessa.Testing;
using Xunit;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry.ui;

public sealed class LoadingUIRenderTests
{
    // A phone of the stage's shape and a tablet, whose wider canvas the backdrop has to cover.
    [Theory]
    [InlineData(1080, 2400, "still")]
    [InlineData(1080, 2400, "creep")]
    [InlineData(1080, 2400, "download")]
    [InlineData(1536, 2048, "still")]
    [InlineData(1536, 2048, "creep")]
    [InlineData(1536, 2048, "download")]
    public void The_loading_screen_renders_as_stored(int width, int height, string state)
    {
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        using var stage = new LoadingStage(width, height);
        stage.View.LoadingUIComeIn(null);
        // The fade lasts sixty frames, so after 61 the screen is fully opaque.
        stage.T.Step(61);
        switch (state)
        {
            case "creep":
                stage.View.ShowProgressUI();
                stage.View.SetUpdateProgressType(0);
                stage.View.ResetProgressUI();
                stage.View.SetMessage("正在连接服务器...");
                // With the frame after the switch this makes 41 creeping frames, a level of about
                // 33.8 of 100. Changing either count changes the stored image.
                stage.T.Step(40);
                break;
            case "download":
                stage.View.ShowProgressUI();
                stage.View.SetUpdateProgressType(1);
                stage.View.SetDownloadProgressFunc(() => new DownloadInfo(0.62f, 6501171f, 10485760f));
                stage.T.Step();
                break;
        }
        stage.T.Step();
        GoldenImage.AssertMatches(stage.T.Host.Snapshot(), $"loading_{state}_{width}x{height}");
        Assert.DoesNotContain(stage.T.Lines, l => l.Level is LogLevel.Error or LogLevel.Warning);
    }
}
