/*
 * Shows one legal document at a time in an embedded web view, framed by a title and a back button.
 * Create(int) must run first, since it builds the widgets; ShowWebView then turns a document key
 * into a title and an address and starts the load. From there the web view's page events drive the
 * loading overlay, and the back button closes the view and deactivates the node. The overlay
 * exists only for type 0, so the two loading helpers do nothing on a page of another type.
 */
using System.Collections.Generic;
using entry.res;
using entry.utils;
using Vessa.UI;
using Vessa.UI.Input;
using Vessa.UI.Text;

namespace entry.ui;

/// <summary>The legal-document page: a white page with a back button, a title and the embedded document.</summary>
public class YinSiDiaUI : BaseUI
{
    /// <summary>Scheme and host of the legal-document site, without a trailing slash.</summary>
    public static string DOC_SITE_URL = LauncherDefaults.DevServerUrl;

    /// <summary>Back to the built-in document site.</summary>
    internal static void ResetForNewRun() => DOC_SITE_URL = LauncherDefaults.DevServerUrl;

    /// <summary>
    /// Keys are matched with exact case, so "Yinsi" finds nothing. Each path starts with a slash
    /// because it is appended directly to DOC_SITE_URL. The keys yinsi, xieyi, child, collect and
    /// third are also the link ids in YinSiGaiYaoUI, so a rename has to cover both places.
    /// </summary>
    private static readonly Dictionary<string, (string Title, string Path)> Documents = new()
    {
        ["yinsi"] = ("言影·隐私政策", "/ruvo/html/xinwenzixun/mobileyinsi.html"),
        ["xieyi"] = ("言影·用户使用许可及服务协议", "/ruvo/html/xinwenzixun/mobilexieyi.html"),
        ["child"] = ("岚驿·儿童隐私保护指引", "/ruvo/html/xinwenzixun/mobilechildyinsi.html"),
        ["collect"] = ("岚驿·个人信息收集清单", "/ruvo/html/xinwenzixun/collectlist.html"),
        ["third"] = ("岚驿·第三方服务共享清单", "/ruvo/html/xinwenzixun/thirdservice.html"),
        ["jiazhang"] = ("岚驿·未成年人家长监护体系", "/ruvo/html/xinwenzixun/jiazhang1.htm"),
    };

    protected CommonRoundRect? bgPic;
    protected CommonBtn? backBtn;
    protected CommonText? titleText;
    protected CommonPageframe? webView;
    protected CommonLoadingUI? loadingUI;
    protected int type;

    /// <summary>
    /// The number picks the page's style and is unrelated to the string key that ShowWebView takes.
    /// The inherited Create() without an argument builds none of the widgets below.
    /// </summary>
    public void Create(int type)
    {
        base.Create();
        this.type = type;

        bgPic = WidgetNodes.Make<CommonRoundRect>("BgPic", Node);
        var page = CanvasCover.Size(Node, GameLauncherUtil.CANVAS_W, GameLauncherUtil.CANVAS_H);
        bgPic.Create(page.X, page.Y, 0xFFFFFF, 0, -1, -1, -1, -1);

        backBtn = WidgetNodes.Make<CommonBtn>("BackBtn", Node);
        backBtn.CreateCornerBtn(100, 100, 0xFFFFFF, 0, 0);
        backBtn.SetBtnAlpha(0);
        if (type == 1)
        {
            backBtn.CreateBtnText("<", 70, 0x000000, 0, -1, -1, 1, 0, 0);
        }
        else
        {
            backBtn.CreateBtnTagPic("launch_YinSiBackBtn", 27, 46, 0);
        }
        backBtn.AddBtnEventListener(CommonBtn.ON_CLICK, CloseUIEventHandler);
        backBtn.SetX(-481);
        backBtn.SetY(986);

        titleText = WidgetNodes.Make<CommonText>("TitleText", Node);
        titleText.Create();
        var title = titleText.text;
        title.Color = Utils.HexToColor(0x36353B);
        title.FontSize = 38;
        title.FontStyle = FontStyle.Regular;
        title.HorizontalAlignment = HorizontalTextAlignment.Left;
        title.VerticalAlignment = VerticalTextAlignment.Middle;
        title.Text = "";
        titleText.SetWidth(600);
        titleText.SetHeight(50);
        titleText.SetX(-103);
        titleText.SetY(986);

        webView = WidgetNodes.Make<CommonPageframe>("WebView", Node);
        // The view is 320 shorter than the stage: a stage height of 1920 gives a page 1600 high.
        webView.Create(GameLauncherUtil.STAGE_W, GameLauncherUtil.STAGE_H - 320);
        webView.SetY(-80);
        webView.AddPageframeEventListener(CommonPageframe.ON_PAGE_START, ShowLoadingEventHandler);
        webView.AddPageframeEventListener(CommonPageframe.ON_PAGE_FINISH, RemoveLoadingEventHandler);
        // An error or a close request ends the loading state just as a finished page does, so a
        // failed load does not leave the overlay up.
        webView.AddPageframeEventListener(CommonPageframe.ON_PAGE_ERROR, RemoveLoadingEventHandler);
        webView.AddPageframeEventListener(CommonPageframe.ON_PAGE_SHOULD_CLOSE, RemoveLoadingEventHandler);

        if (type == 0)
        {
            loadingUI = WidgetNodes.Make<CommonLoadingUI>("LoadingUI", Node);
            loadingUI.Create();
            RemoveChild(loadingUI);
            loadingUI.SetTouchEnable(false);
        }
    }

    /// <summary>The title shown, for the document last opened.</summary>
    public string Title => titleText?.text.Text ?? "";

    public void ShowWebView(string type)
    {
        ShowLoadingUI();
        // An unknown key returns here, with the previous title and page left in place.
        if (!Documents.TryGetValue(type, out var document))
        {
            return;
        }
        titleText!.text.Text = document.Title;
        webView!.LoadUrl(DOC_SITE_URL + document.Path);
    }

    private void ShowLoadingUI()
    {
        if (loadingUI == null)
        {
            return;
        }
        loadingUI.SetLoadingFlg(true);
        AddChild(loadingUI);
    }

    private void RemoveLoadingUI()
    {
        if (loadingUI == null)
        {
            return;
        }
        loadingUI.SetLoadingFlg(false);
        RemoveChild(loadingUI);
    }

    private void ShowLoadingEventHandler() => ShowLoadingUI();

    private void RemoveLoadingEventHandler() => RemoveLoadingUI();

    private void CloseUIEventHandler(SelectableButton button)
    {
        // The overlay is taken down here as well, because the user may go back while a page is
        // still loading and before its finish event has come.
        RemoveLoadingUI();
        webView!.CloseWebView();
        if (IsAddChild(webView))
        {
            RemoveChild(webView);
        }
        if (Node.ActiveSelf)
        {
            Node.SetActive(false);
        }
    }
}
