using entry.ui;
using entry.utils;

namespace entry;

/// <summary>
/// Every process-wide value of the launcher in one place, so runs that share a process (tests, the
/// gallery) can each start as a new process does.
/// </summary>
internal static class LauncherState
{
    /// <summary>Puts each static class of the launcher back to its start: settings, texts, paths, bridges, caches and the running launcher.</summary>
    internal static void ResetForTests()
    {
        GameLauncherUtil.ResetForNewRun();
        Utils.ResetForNewRun();
        AssetsUpdate.ResetForNewRun();
        AssetsUpdate.ResetPathsForNewRun();
        SpriteAtlasManager.ResetForNewRun();
        AndroidSendMessageToVessa.ResetForNewRun();
        IOSSendMessageToVessa.ResetForNewRun();
        YinSiDiaUI.ResetForNewRun();
        GameLauncher.ResetForNewRun();
    }
}
