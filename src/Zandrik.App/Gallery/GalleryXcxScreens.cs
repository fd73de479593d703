using System;
using entry.res;
using entry.ui;
using entry.utils;
using Vessa.UI;
using Vessa.UI.Input;

namespace Zandrik.App.Gallery;

/// <summary>
/// The mini-program screens as a run inside a messaging app shows them: their pictures come from the
/// mini-program folder and, until the game hands over its font, the loading message is a picture.
/// </summary>
internal static class GalleryXcxScreens
{
    public const string Wechat = "MivraMobileH5_Wechat";

    public static void Loading(BaseUI overlay, string gameName) => InRun(gameName, font: false, () => LoadingScreen(overlay, "正在连接服务器…"));

    public static void Retry(BaseUI overlay) => InRun(Wechat, font: false, () =>
    {
        LoadingScreen(overlay, "正在连接服务器…");
        var prompt = WidgetNodes.Make<XCXRetryPromptForm>("RetryPromptForm", overlay.Node);
        prompt.Create();
        prompt.SetPromptMessage("连接服务器失败", "GetJSInfoError");
    });

    /// <summary>The prompt opens only once the game has handed over a font; the gallery's font stands in for it.</summary>
    public static void Cadpa(BaseUI overlay) => InRun(Wechat, font: true, () =>
    {
        LoadingScreen(overlay, "正在进入游戏…");
        var prompt = WidgetNodes.Make<XCXCadpaPromptUI>("XCXCadpaPromptUI", overlay.Node);
        prompt.Create();
        prompt.AddCloseBtnEventListener(CommonBtn.ON_CLICK, (SelectableButton _) => overlay.RemoveChild(prompt));
    });

    private static void LoadingScreen(BaseUI overlay, string message)
    {
        var loading = WidgetNodes.Make<XCXLoadingUI>("XcxLoadingUI", overlay.Node);
        loading.Create();
        loading.InitLoadingUI();
        loading.ShowProgressUI();
        loading.SetUpdateProgressType(0);
        loading.SetMessage(message);
    }

    /// <summary>
    /// Builds under a mini-program game name, with the launcher's font hidden unless asked for, and a
    /// stage scale that makes the background cover the gallery's canvas; the gallery's own settings come back after.
    /// </summary>
    private static void InRun(string gameName, bool font, Action build)
    {
        var (name, staticFont, gameFont, scale) = (GameLauncherUtil.GAME_NAME, Utils.FONT_STATIC_ASSET, Utils.FONT_ASSET, GameLauncherUtil.SCALE_STAGE);
        try
        {
            GameLauncherUtil.GAME_NAME = gameName;
            if (!font)
            {
                Utils.FONT_STATIC_ASSET = null;
                Utils.FONT_ASSET = null;
            }
            GameLauncherUtil.SCALE_STAGE = MathF.Max(1f, MathF.Max(GameLauncherUtil.CANVAS_W / GameLauncherUtil.STAGE_W, GameLauncherUtil.CANVAS_H / GameLauncherUtil.STAGE_H));
            build();
        }
        finally
        {
            (GameLauncherUtil.GAME_NAME, Utils.FONT_STATIC_ASSET, Utils.FONT_ASSET, GameLauncherUtil.SCALE_STAGE) = (name, staticFont, gameFont, scale);
        }
    }
}
