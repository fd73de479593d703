using Vessa.Core;
using Vessa.Hosting;
using Vessa.Logging;
using Vessa.Platform;

namespace entry.utils;

/// <summary>Stops the host's own splash screen as soon as the code is loaded.</summary>
public static class SkipSplash
{
    [RunBeforeSplashScreen]
    public static void BeforeSplashScreen()
    {
        Log.Info("GameLanucher-BeforeSplashScreen");
        var host = Host.Current;
        host?.Workers.Run(() => AsyncSkip(host));
    }

    private static void AsyncSkip(Host host) => host.Splash.Stop();
}
