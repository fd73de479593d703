/*
 * Fills an overlay made by the caller with one launcher screen, using the launcher's own forms and
 * made-up content. Build picks the screen; the larger ones go on to a helper here, and the Xcx
 * ones to GalleryXcxScreens. Everything made here goes under the overlay's node, so destroying
 * that node closes the screen. The canvas size in GameLauncherUtil has to be set before a screen
 * is built, which GalleryPage does while it builds the page.
 */
using System;
using System.Linq;
using System.Numerics;
using entry.assetupdate;
using entry.res;
using entry.ui;
using entry.utils;
using Vessa.Input;
using Vessa.UI;
using Vessa.UI.Text;

namespace Zandrik.App.Gallery;

/// <summary>Builds each launcher screen the gallery can open, as the launch flow would show it.</summary>
internal static class GalleryScreens
{
    /// <summary>
    /// The caption of the button that opens the screen. A screen with no entry here falls back to
    /// its enum name, whereas Build throws for it, so a new member needs a case there first.
    /// </summary>
    public static string Title(GalleryScreen screen) => screen switch
    {
        GalleryScreen.PopupFrames => "弹窗框体",
        GalleryScreen.RetryOneLine => "重试·一行",
        GalleryScreen.RetryThreeLines => "重试·三行",
        GalleryScreen.ServerMessage => "服务器消息",
        GalleryScreen.Busy => "加载中",
        GalleryScreen.Summary0 => "隐私概要·同意",
        GalleryScreen.Summary1 => "隐私概要·遮罩",
        GalleryScreen.Summary2 => "隐私概要·确定",
        GalleryScreen.Document0 => "协议页面",
        GalleryScreen.Document1 => "协议页面·<",
        GalleryScreen.Loading => "加载界面",
        GalleryScreen.LoadingCreep => "加载·进度",
        GalleryScreen.LoadingDownload => "加载·下载",
        GalleryScreen.LoadingLink => "加载·家长监护",
        GalleryScreen.XcxLoading => "小程序加载",
        GalleryScreen.XcxLoadingTouTiao => "小程序·头条",
        GalleryScreen.XcxRetry => "小程序重试",
        GalleryScreen.XcxCadpa => "适龄提示",
        _ => screen.ToString(),
    };

    public static void Build(BaseUI overlay, GalleryScreen screen)
    {
        switch (screen)
        {
            case GalleryScreen.PopupFrames:
                PopupFrames(overlay);
                break;
            case GalleryScreen.RetryOneLine:
                Retry(overlay, "网络连接失败，请重新连接。");
                break;
            case GalleryScreen.RetryThreeLines:
                Retry(overlay, "网络连接失败，请检查您的网络设置后重新连接。如果问题持续出现，请稍后再试，或在游戏官网联系客服，我们会尽快为您处理。");
                break;
            case GalleryScreen.ServerMessage:
                var message = WidgetNodes.Make<ServerMessagePromptForm>("ServerMessagePromptForm", overlay.Node);
                message.Create();
                message.SetPromptMessage("服务器正在维护，预计今天 18:00 恢复。给您带来不便，敬请谅解！");
                break;
            case GalleryScreen.Busy:
                // The page is made before the loading widget so that it lies behind it. Its size
                // comes from CANVAS_W and CANVAS_H, the metrics of the canvas the screen opens on.
                var backdrop = WidgetNodes.Make<CommonRoundRect>("Page", overlay.Node);
                var page = CanvasCover.Size(backdrop.Node, GameLauncherUtil.CANVAS_W, GameLauncherUtil.CANVAS_H);
                backdrop.Create(page.X, page.Y, 0xFFFFFF, 0, -1, -1, -1, -1);
                var loading = WidgetNodes.Make<CommonLoadingUI>("CommonLoadingUI", overlay.Node);
                loading.Create();
                loading.SetLoadingFlg(true);
                break;
            case GalleryScreen.Summary0 or GalleryScreen.Summary1 or GalleryScreen.Summary2:
                var summary = WidgetNodes.Make<YinSiGaiYaoUI>("YinSiGaiYaoUI", overlay.Node);
                // The variant is the distance from Summary0, so Summary1 passes 1 and Summary2
                // passes 2. The three members must stay adjacent and in this order in the enum;
                // the same holds for Document0 and Document1 below.
                summary.Create(screen - GalleryScreen.Summary0);
                // The text is put in twice to give the scroller more to scroll, and the view is
                // then moved to 240 so that the screen opens part-way down. The scroller is looked
                // up by node name, so renaming that node breaks this line.
                summary.SetYinSiGaiYaoText(Utils.YINSIGONGGAO_BRIEF_INFO + "\n\n" + Utils.YINSIGONGGAO_BRIEF_INFO);
                summary.Node.Find("Scroller")!.GetComponent<BaseScrollView>()!.SetContentY(240);
                break;
            case GalleryScreen.Document0 or GalleryScreen.Document1:
                var document = WidgetNodes.Make<YinSiDiaUI>("YinSiDiaUI", overlay.Node);
                document.Create(screen - GalleryScreen.Document0);
                document.ShowWebView(screen == GalleryScreen.Document0 ? "yinsi" : "jiazhang");
                break;
            case GalleryScreen.Loading or GalleryScreen.LoadingCreep or GalleryScreen.LoadingDownload or GalleryScreen.LoadingLink:
                Loading(overlay, screen);
                break;
            case GalleryScreen.XcxLoading:
                GalleryXcxScreens.Loading(overlay, GalleryXcxScreens.Wechat);
                break;
            case GalleryScreen.XcxLoadingTouTiao:
                GalleryXcxScreens.Loading(overlay, XCXLoadingUI.TOUTIAO_GAME_NAME);
                break;
            case GalleryScreen.XcxRetry:
                GalleryXcxScreens.Retry(overlay);
                break;
            case GalleryScreen.XcxCadpa:
                GalleryXcxScreens.Cadpa(overlay);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(screen), screen, null);
        }
    }

    /// <summary>
    /// Handles the four loading variants. All share the same first three calls; plain Loading has
    /// no case in the switch and so stays as InitLoadingUI leaves it.
    /// </summary>
    private static void Loading(BaseUI overlay, GalleryScreen screen)
    {
        var loading = WidgetNodes.Make<LoadingUI>("LoadingUI", overlay.Node);
        loading.Create();
        loading.InitLoadingUI();
        switch (screen)
        {
            case GalleryScreen.LoadingCreep:
                loading.ShowProgressUI();
                loading.SetUpdateProgressType(0);
                loading.ResetProgressUI();
                loading.SetMessage("正在连接服务器...");
                break;
            case GalleryScreen.LoadingDownload:
                loading.ShowProgressUI();
                loading.SetUpdateProgressType(1);
                // The screen gets a function to poll rather than a fixed value. Each call of
                // FakeDownload makes a new counter, so a reopened screen starts again from 15 %.
                loading.GetDownloadProgress = FakeDownload();
                break;
            case GalleryScreen.LoadingLink:
                TapLink(loading);
                break;
        }
    }

    /// <summary>A 10 MB download that runs from 15 % to full in twenty seconds, then starts again.</summary>
    private static Func<DownloadInfo> FakeDownload()
    {
        const float total = 10485760f;
        const int frames = 1200;
        var polled = 0;
        return () =>
        {
            // Progress depends on the number of polls, not on time: 1200 polls last twenty seconds
            // only at 60 a second. Poll 0 gives 0.15, poll 600 gives 0.575 (6,029,312 bytes), poll
            // 1199 about 0.9993, and poll 1200 is back at 0.15. The cast keeps the division from
            // being done in integers, which would give 0 each time.
            var progress = 0.15f + (polled++ % frames / (float)frames * 0.85f);
            return new DownloadInfo(progress, progress * total, total);
        };
    }

    /// <summary>Taps the filing line's link through the pointer queue, as a player would.</summary>
    private static void TapLink(LoadingUI loading)
    {
        // The link's rectangle and the node's screen position come from layout, and this screen
        // has only just been built, so it is laid out before either is read.
        loading.Host.Layout();
        var text = loading.Node.Find("UiText1")!.GetComponent<TextComponent>()!;
        // Single throws unless the line holds exactly one link, so a change to that text shows up
        // here at once.
        var link = text.LinkInfo.Single();
        var at = text.Node.LayoutRect!.LocalToScreen(link.Rects[0].Center);
        // An id other than the mouse's keeps this tap apart from the real mouse pointer. Down and
        // up share the id, the position and a zero movement, so the pair reads as a tap and not as
        // a drag.
        var id = PointerEvent.MouseId + 1;
        loading.Host.PointerEvents.Enqueue(new PointerEvent(PointerEventKind.Down, id, at, Vector2.Zero));
        loading.Host.PointerEvents.Enqueue(new PointerEvent(PointerEventKind.Up, id, at, Vector2.Zero));
    }

    /// <summary>
    /// Serves both retry screens, which differ only in the length of the message and thus in how
    /// many lines the prompt has to hold.
    /// </summary>
    private static void Retry(BaseUI overlay, string message)
    {
        var prompt = WidgetNodes.Make<RetryPromptForm>("RetryPromptForm", overlay.Node);
        prompt.Create();
        prompt.SetPromptMessage(message, "1");
        overlay.AddChild(prompt);
    }

    private static void PopupFrames(BaseUI overlay)
    {
        // Made first, so that the half-transparent shade lies behind the frames.
        var shelter = WidgetNodes.Make<TransparentShelterUI>("TransparentBGPic", overlay.Node);
        shelter.Create();
        shelter.SetAlpha(0.5f);
        // One frame for each type from 0 to 3, then type 0 again at a larger size. The two columns
        // are 510 apart (-255 and 255), which leaves 30 between frames 480 wide.
        var frames = new (int Type, float Width, float Height, float X, float Y, string Title)[]
        {
            (0, 480, 420, -255, 820, "蓝色"),
            (1, 480, 420, 255, 820, "粉色"),
            (2, 480, 620, -255, 230, "紫色"),
            (3, 480, 620, 255, 230, "橙色"),
            (0, 1000, 760, 0, -640, "高度 760"),
        };
        foreach (var (type, width, height, x, y, title) in frames)
        {
            var frame = WidgetNodes.Make<CommonPopBGUI>("CommonPopBGUI " + title, overlay.Node);
            frame.Create(width, height, type);
            frame.SetTitleText(title);
            frame.SetX(x);
            frame.SetY(y);
        }
    }
}
