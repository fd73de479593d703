using Vessa.UI;

namespace entry.utils;

/// <summary>The launcher's process-wide settings, read and written by the launcher and by the game.</summary>
public static class GameLauncherUtil
{
    public static string? GAME_NAME = LauncherDefaults.GameName;
    public static string? GAME_VERSION = LauncherDefaults.GameVersion;
    public static string? RUN_MOBILE_OS = LauncherDefaults.RunMobileOs;
    public static string? REQUEST_URL = LauncherDefaults.RequestUrl;
    public static string? CDN_URL = LauncherDefaults.DevServerUrl;
    public static string? SERVER_URL = LauncherDefaults.DevServerUrl;
    public static string? ANE_WEB_URL = "";
    public static float STAGE_W = LauncherDefaults.StageWidth;
    public static float STAGE_H = LauncherDefaults.StageHeight;
    public static string? CHECKING_FLG = "";
    public static string? SWF_CDN_URL = "";
    public static string? HOT_UPDATE_PATH = LauncherDefaults.HotUpdatePath;
    public static Material? PureColorPic_Meterial;
    public static int GAME_FRAME = LauncherDefaults.FrameRate;
    public static float CANVAS_W = 1080;
    public static float CANVAS_H = 2341;
    public static float SCALE_STAGE = 1;
    public static bool GAME_ONPAUSE;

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
