/*
 * Checks the privacy summary dialog, the document page it opens and the web page frame inside that
 * page. Tests that need a document start a loopback server and point the static DOC_SITE_URL at it
 * before any page is opened, so real requests run without leaving the machine. Page loads finish
 * some frames later, so those tests step the stage until a condition holds and only then check the
 * outcome. The usual path is a link tap, a document id, a title and an address, the started and
 * finished events, and the end of the busy indicator.
 */
using System;
using System.Linq;
using System.Numerics;
using System.Threading.Tasks;
using entry.res;
using entry.ui;
using Microsoft.AspNetCore.Http;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Input;
using Vessa.Web;
using Xunit;
using Zandrik.Launcher.Tests.Entry.res;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry.ui;

public sealed class PrivacyScreensTests
{
    private static WidgetStage Stage() =>
        new(dataPath: LauncherStage.AppPackage, webView: new WebViewSettings { Engine = WebViewEngineKind.Reader, LoadTimeout = TimeSpan.FromSeconds(3) });

    /// <summary>
    /// The server answers every path with a page whose heading is the path itself. A test can
    /// therefore tell from the text on screen which document was loaded, and the fixed HTML title
    /// cannot be mistaken for the title the page sets from the document id.
    /// </summary>
    private static Task<LoopbackHttpServer> DocumentSite() => LoopbackHttpServer.StartAsync(async context =>
    {
        context.Response.ContentType = "text/html; charset=utf-8";
        await context.Response.WriteAsync($"<html><head><title>文档</title></head><body><h1>{context.Request.Path}</h1><p>正文</p></body></html>");
    });

    /// <summary>
    /// Gives null both for a missing node and for a component of another type, so a caller that
    /// expects the part adds the null-forgiving mark and fails on first use.
    /// </summary>
    private static T? Part<T>(BaseUI owner, string path)
        where T : class => owner.Node.Find(path)?.GetComponent<BaseUI>() as T;

    /// <summary>
    /// Only type 0 asks for consent, with two buttons; types 1 and 2 have a single confirm button
    /// instead. The shelter belongs to type 1 alone.
    /// </summary>
    [Theory]
    [InlineData(0, false, true, false)]
    [InlineData(1, true, false, true)]
    [InlineData(2, false, false, true)]
    public void Buttons_and_shelter_follow_the_type(int type, bool shelter, bool consent, bool confirm)
    {
        using var stage = Stage();
        var dialog = stage.Make<YinSiGaiYaoUI>("Summary", d => d.Create(type));
        Assert.Equal(shelter, dialog.Node.Find("TransparentBGPic") != null);
        Assert.Equal(consent, dialog.Node.Find("DisagreeBtn") != null);
        Assert.Equal(consent, dialog.Node.Find("AgreeBtn") != null);
        Assert.Equal(confirm, dialog.Node.Find("ConfirmBtn") != null);
        if (consent)
        {
            Assert.Equal(new Vector2(-207, -573), new Vector2(Part<CommonBtn>(dialog, "DisagreeBtn")!.GetX(), Part<CommonBtn>(dialog, "DisagreeBtn")!.GetY()));
            Assert.Equal("同意", Part<CommonBtn>(dialog, "AgreeBtn")!.BtnText!.text.Text);
            // A consent dialog has no confirm button, and adding a listener for it must still pass
            // quietly. The handler throws so that any call of it would fail the test.
            dialog.AddConfirmBtnBtnEventListener(CommonBtn.ON_CLICK, (SelectableButton _) => throw new InvalidOperationException());
        }
        // The document page is built along with the dialog for each type but stays hidden until a
        // link is tapped. It has a busy indicator here, unlike the page the loading screen uses.
        var page = dialog.Node.Find("YinSiDiaUI")!;
        Assert.False(page.ActiveSelf);
        Assert.NotNull(page.Find("LoadingUI"));
    }

    /// <summary>
    /// The scroll content is always the text height plus 10, so it has to shrink as well as grow.
    /// The long text repeats 13 characters 200 times, 2600 in all, to get well past 2000 units.
    /// </summary>
    [Fact]
    public void Summary_text_sizes_the_scroll_content_and_scrolls_back_to_the_top()
    {
        using var statics = new LauncherStatics();
        using var stage = Stage();
        entry.utils.Utils.LoadFontStaticAsset();
        var dialog = stage.Make<YinSiGaiYaoUI>("Summary", d => d.Create(0));
        var scroller = Part<BaseScrollView>(dialog, "Scroller")!;
        var text = Part<CommonText>(dialog, "Scroller/BaseViewport/BaseContent/UiText")!;
        dialog.SetYinSiGaiYaoText(string.Concat(Enumerable.Repeat("隐私概要的一段很长的文字。", 200)));
        Assert.Equal(text.GetTextHeight() + 10, scroller.GetContentHeight(), 2);
        Assert.True(scroller.GetContentHeight() > 2000);
        // Scrolls away from the top first. If the offset of 500 were kept, the short text, under
        // 100 units high, would lie outside the visible area.
        scroller.SetContentY(500);
        dialog.SetYinSiGaiYaoText("短文字。");
        Assert.Equal(0f, scroller.GetContentY());
        Assert.Equal(text.GetTextHeight() + 10, scroller.GetContentHeight(), 2);
        Assert.True(scroller.GetContentHeight() < 100);
    }

    [Fact]
    public async Task Tapping_a_document_name_opens_its_page_with_the_busy_indicator_until_it_finishes()
    {
        using var statics = new LauncherStatics();
        await using var site = await DocumentSite();
        // The document paths begin with a slash, so the one at the end of the base address is
        // removed to avoid a double slash. The field is static and is read when a page is opened,
        // so it is set before the dialog exists.
        YinSiDiaUI.DOC_SITE_URL = site.BaseUrl.TrimEnd('/');
        using var stage = Stage();
        entry.utils.Utils.LoadFontStaticAsset();
        var dialog = stage.Make<YinSiGaiYaoUI>("Summary", d => d.Create(0));
        stage.T.Step();
        var links = Part<CommonText>(dialog, "LinkText")!.text;
        // Single fails if the line has no link with this id or more than one.
        var child = links.LinkInfo.Single(l => l.Id == "child");
        var page = dialog.Node.Find("YinSiDiaUI")!;
        var busy = page.Find("LoadingUI")!;

        // A link can cover several rectangles if it wraps, so the tap goes to the centre of the
        // first. The point is converted from the text's own space to the screen and then to the
        // stage, where the pointer works.
        stage.Pointer.Tap(stage.Canvas.ScreenToStage(links.Node.LayoutRect!.LocalToScreen(child.Rects[0].Center)));

        Assert.True(page.ActiveSelf);
        Assert.Equal("岚驿·儿童隐私保护指引", page.GetComponent<YinSiDiaUI>()!.Title);
        Assert.True(busy.ActiveSelf);
        // The load runs outside the frame steps, so the test steps until the indicator hides. The
        // log lines are complete only after that.
        await stage.T.StepUntilAsync(() => !busy.ActiveSelf, "the page to finish");
        Assert.Contains(stage.T.Lines, l => l.Message == $"WebView-OnPageStarted - {site.BaseUrl.TrimEnd('/')}/ruvo/html/xinwenzixun/mobilechildyinsi.html");
        Assert.Contains(stage.T.Lines, l => l.Message == $"WebView-OnPageFinished - {site.BaseUrl.TrimEnd('/')}/ruvo/html/xinwenzixun/mobilechildyinsi.html statusCode:200");

        // Back closes the page; another link opens it again with the new document shown.
        var back = page.Find("BackBtn")!;
        stage.Pointer.Tap(stage.Pointer.CentreOf(back));
        Assert.False(page.ActiveSelf);
        var third = links.LinkInfo.Single(l => l.Id == "third");
        stage.Pointer.Tap(stage.Canvas.ScreenToStage(links.Node.LayoutRect.LocalToScreen(third.Rects[0].Center)));
        Assert.True(page.ActiveSelf);
        Assert.Equal("岚驿·第三方服务共享清单", page.GetComponent<YinSiDiaUI>()!.Title);
        var view = page.Find("WebView")!.GetComponent<CommonPageframe>()!.webView!;
        var content = view.Node.Find("WebViewSurface")!.Find("ReaderContent")!;
        Assert.Empty(content.Children); // the first document does not stay under the new title while the second loads
        await stage.T.StepUntilAsync(() => !busy.ActiveSelf, "the second page to finish");
        Assert.True(view.IsShown);
        // The heading echoes the requested path, which proves that the second document is on
        // screen and not just its title.
        Assert.Equal("/ruvo/html/xinwenzixun/thirdservice.html", content.Children[0].GetComponent<Vessa.UI.Text.TextComponent>()!.Text);

        // With the page closed, a tap on the line's opening words, outside any link, opens nothing.
        stage.Pointer.Tap(stage.Pointer.CentreOf(back));
        // The point lies 15 units in from the left and top edges of the text box, on the first
        // words of the line.
        var box = links.Node.LayoutRect.Rect;
        stage.Pointer.Tap(stage.Canvas.ScreenToStage(links.Node.LayoutRect.LocalToScreen(new Vector2(box.X + 15, box.YMax - 15))));
        Assert.False(page.ActiveSelf);
    }

    /// <summary>
    /// Title and path both come from the id alone. The paths must match exactly, down to the last
    /// one, which ends in .htm and not .html.
    /// </summary>
    [Theory]
    [InlineData("yinsi", "言影·隐私政策", "/ruvo/html/xinwenzixun/mobileyinsi.html")]
    [InlineData("xieyi", "言影·用户使用许可及服务协议", "/ruvo/html/xinwenzixun/mobilexieyi.html")]
    [InlineData("child", "岚驿·儿童隐私保护指引", "/ruvo/html/xinwenzixun/mobilechildyinsi.html")]
    [InlineData("collect", "岚驿·个人信息收集清单", "/ruvo/html/xinwenzixun/collectlist.html")]
    [InlineData("third", "岚驿·第三方服务共享清单", "/ruvo/html/xinwenzixun/thirdservice.html")]
    [InlineData("jiazhang", "岚驿·未成年人家长监护体系", "/ruvo/html/xinwenzixun/jiazhang1.htm")]
    public async Task Each_document_id_loads_its_page_under_the_site_address(string id, string title, string path)
    {
        using var statics = new LauncherStatics();
        await using var site = await DocumentSite();
        YinSiDiaUI.DOC_SITE_URL = site.BaseUrl.TrimEnd('/');
        using var stage = Stage();
        var page = stage.Make<YinSiDiaUI>("Page", p => p.Create(1));
        page.ShowWebView(id);
        Assert.Equal(title, page.Title);
        // Waits only for the request to arrive, not for the page to finish. Single then also shows
        // that one call had sent no more than one request by that time.
        await stage.T.StepUntilAsync(() => !site.Received.IsEmpty, "the page request");
        Assert.Equal(path, site.Received.Single().PathAndQuery);
    }

    /// <summary>
    /// The web view is 320 shorter than the stage and sits 80 below the centre, which leaves 160 +
    /// 80 = 240 units free above it and 160 − 80 = 80 below.
    /// </summary>
    [Fact]
    public void The_loading_screens_page_has_a_caption_back_button_and_no_busy_indicator()
    {
        using var stage = Stage();
        var page = stage.Make<YinSiDiaUI>("Page", p => p.Create(1));
        Assert.Equal("<", Part<CommonBtn>(page, "BackBtn")!.BtnText!.text.Text);
        Assert.Null(page.Node.Find("LoadingUI"));
        var webView = Part<CommonPageframe>(page, "WebView")!;
        Assert.Equal(new Vector2(entry.utils.GameLauncherUtil.STAGE_W, entry.utils.GameLauncherUtil.STAGE_H - 320), webView.rectTransform.Size);
        Assert.Equal(-80f, webView.GetY());
        // An id without a document gives an empty title and no exception.
        page.ShowWebView("unknown");
        Assert.Equal("", page.Title);
    }

    /// <summary>
    /// The list records events in the order they fire, so the final comparison covers both what was
    /// called and what was not.
    /// </summary>
    [Fact]
    public async Task Page_frame_listeners_are_held_once_by_exact_name_and_errors_reach_only_theirs()
    {
        using var stage = Stage();
        var frame = stage.Make<CommonPageframe>("Frame", f => f.Create(600, 800));
        var heard = new System.Collections.Generic.List<string>();
        // A local function is used because its two conversions to a delegate compare equal. Two
        // separate lambdas would count as different listeners and both would be kept.
        void Started() => heard.Add("start");
        frame.AddPageframeEventListener(CommonPageframe.ON_PAGE_START, Started);
        frame.AddPageframeEventListener(CommonPageframe.ON_PAGE_START, Started);
        frame.AddPageframeEventListener("OnPageStart", () => heard.Add("wrong case"));
        frame.AddPageframeEventListener(CommonPageframe.ON_PAGE_ERROR, () => heard.Add("error"));
        frame.AddPageframeEventListener(CommonPageframe.ON_PAGE_FINISH, () => heard.Add("finish"));
        // A null handler must be ignored: it neither throws nor displaces the error listener
        // registered above.
        frame.AddPageframeEventListener(CommonPageframe.ON_PAGE_ERROR, null);

        // Nothing accepts connections at this address, so the load starts and then fails without
        // waiting for an answer.
        frame.LoadUrl(LoopbackHttpServer.RefusingUrl() + "/page.html");
        await stage.T.StepUntilAsync(() => heard.Contains("error"), "the load error");

        Assert.Equal(new[] { "start", "error" }, heard);
        // A failed load is still logged as finished, with an error message in the line, although
        // the finish listener is not called.
        Assert.Contains(stage.T.Lines, l => l.Message.StartsWith("WebView-OnPageFinished - ", StringComparison.Ordinal) && l.Message.Contains(" errorMessage:", StringComparison.Ordinal));
        Assert.True(frame.webView!.IsShown);
        Assert.True(frame.webView.ShowsErrorPage);
    }
}
