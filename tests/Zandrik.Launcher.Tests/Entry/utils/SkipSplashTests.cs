using System.Threading.Tasks;
using entry;
using Vessa.Testing;
using Xunit;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry.utils;

public sealed class SkipSplashTests
{
    [Fact]
    public async Task HostHookLogsAndStopsTheSplashFromAWorker()
    {
        using var stage = LauncherStage.OnAppPackage();
        var host = stage.T.Host;
        Assert.True(host.SplashShowing);

        host.RunBeforeSplashScreenHooks(typeof(GameLauncher).Assembly);

        Assert.Equal("GameLanucher-BeforeSplashScreen", Assert.Single(stage.T.Lines).Message);
        await stage.T.StepUntilAsync(() => host.Splash.IsStopped, "the splash screen to stop");
        Assert.False(host.SplashShowing);
    }
}
