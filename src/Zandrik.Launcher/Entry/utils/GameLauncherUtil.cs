using Vessa.UI;
using Vessa.UI.Graphics;

namespace entry.utils;

/// <summary>The launcher's process-wide settings, read and written by the launcher and by the game.</summary>
public static class GameLauncherUtil
{
    public static string? GAME_NAME;
    public static string? GAME_VERSION;
    public static string? RUN_MOBILE_OS;
    public static string? REQUEST_URL;
    public static string? CDN_URL;
    public static string? SERVER_URL;
    public static string? ANE_WEB_URL;
    public static float STAGE_W;
    public static float STAGE_H;
    public static string? CHECKING_FLG;
    public static string? SWF_CDN_URL;
    public static string? HOT_UPDATE_PATH;
    public static Material? PureColorPic_Meterial;
    public static int GAME_FRAME;
    public static float CANVAS_W;
    public static float CANVAS_H;
    public static float SCALE_STAGE;
    public static bool GAME_ONPAUSE;

    // The built-in settings are set here only, so a reset cannot drift from what a new process starts with.
    static GameLauncherUtil() => ResetForNewRun();

    /// <summary>Back to the built-in settings, as a new process starts with them.</summary>
    internal static void ResetForNewRun()
    {
        GAME_NAME = LauncherDefaults.GameName;
        GAME_VERSION = LauncherDefaults.GameVersion;
        RUN_MOBILE_OS = LauncherDefaults.RunMobileOs;
        REQUEST_URL = LauncherDefaults.RequestUrl;
        CDN_URL = LauncherDefaults.DevServerUrl;
        SERVER_URL = LauncherDefaults.DevServerUrl;
        ANE_WEB_URL = "";
        STAGE_W = LauncherDefaults.StageWidth;
        STAGE_H = LauncherDefaults.StageHeight;
        CHECKING_FLG = "";
        SWF_CDN_URL = "";
        HOT_UPDATE_PATH = LauncherDefaults.HotUpdatePath;
        PureColorPic_Meterial = null;
        GAME_FRAME = LauncherDefaults.FrameRate;
        CANVAS_W = 1080;
        CANVAS_H = 2341;
        SCALE_STAGE = 1;
        GAME_ONPAUSE = false;
    }

    /// <summary>Copies the record's thirteen settings over the current ones, each unconditionally.</summary>
    public static void SetInfo(GameConfig config)
    {
        GAME_NAME = config.GAME_NAME;
        GAME_VERSION = config.GAME_VERSION;
        RUN_MOBILE_OS = config.RUN_MOBILE_OS;
        REQUEST_URL = config.REQUEST_URL;
        CDN_URL = config.CDN_URL;
        SERVER_URL = config.SERVER_URL;
        ANE_WEB_URL = config.ANE_WEB_URL;
        STAGE_W = config.STAGE_W;
        STAGE_H = config.STAGE_H;
        CHECKING_FLG = config.CHECKING_FLG;
        SWF_CDN_URL = config.SWF_CDN_URL;
        HOT_UPDATE_PATH = config.HOT_UPDATE_PATH;
        GAME_FRAME = config.GAME_FRAME;
    }
}
