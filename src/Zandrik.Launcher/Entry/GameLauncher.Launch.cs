using System.Collections;
using entry.assetupdate;
using entry.utils;
using Vessa.Logging;

namespace entry;

/// <summary>The start of the launch once the stage is set up: the app run after its fade-in, the mini-program run at once.</summary>
public sealed partial class GameLauncher
{
    /// <summary>App runs: called when the loading screen has faded in.</summary>
    private void StartLaunch()
    {
        // A second fade-in would otherwise start a second handshake beside the first.
        if (launchCoroutine != null)
        {
            StopTask(launchCoroutine);
        }
        launchCoroutine = StartTask(StartLaunchDelay());
    }

    private IEnumerator StartLaunchDelay()
    {
        // The content system's address hook must be in place before anything is fetched.
        yield return StartTask(AssetsUpdate.InitializeAsync());
        BeginHandshake();
    }

    /// <summary>Mini-program runs start the content system only after the handshake.</summary>
    private void StartLaunchXCX() => BeginHandshake();

    private void BeginHandshake()
    {
        Utils.START_LAUNCH_TIME = Utils.GetMilsTimeStamp();
        Log.Info("启动应用-" + Utils.START_LAUNCH_TIME);
        ShowProgressUI();
        GetServerInfo();
    }
}
