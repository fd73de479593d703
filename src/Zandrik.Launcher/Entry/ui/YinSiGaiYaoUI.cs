/*
 * Lays out the privacy summary dialog and opens the legal documents from its link line.
 * Create(int) builds everything with an empty summary; SetYinSiGaiYaoText then supplies the words
 * and resizes the scroll area to fit them. The consent buttons only forward clicks to handlers the
 * owner registers, which must happen after Create. A tap on the link line goes through
 * DocumentLinks, together with the YinSiDiaUI page that Create prepares and keeps detached.
 */
using System;
using System.Numerics;
using entry.res;
using Vessa.Input;
using Vessa.UI;
using Vessa.UI.Input;
using Vessa.UI.Layout;
using Vessa.UI.Text;

namespace entry.ui;

/// <summary>
/// The privacy summary dialog: the summary in a scroll area, a line of links to the legal documents,
/// and the two consent buttons (type 0) or a single confirm button.
/// </summary>
public class YinSiGaiYaoUI : BaseUI
{
    /// <summary>
    /// The link ids must stay in step with the keys of YinSiDiaUI's Documents. The colour tags
    /// cover the links themselves, so the text's own colour shows only on the leading words and the
    /// commas.
    /// </summary>
    private const string LinkLine =
        "点击查看<color=#f38347><u><link=yinsi>《隐私政策》</link></u></color>,<color=#f38347><u><link=xieyi>《用户使用许可及服务协议》</link></u></color>,<color=#f38347><u><link=child>《儿童隐私保护指引》</link></u></color>,<color=#f38347><u><link=collect>《个人信息收集清单》</link></u></color>,<color=#f38347><u><link=third>《第三方服务共享清单》</link></u></color>";

    protected TransparentShelterUI? transparentBGPic;
    protected CommonPopBGUI? bgPic;
    protected BaseScrollView? scrollText;
    protected CommonText? uiText;
    protected CommonText? linkText;
    protected CommonBtn? disagreeBtn;
    protected CommonBtn? agreeBtn;
    protected CommonBtn? confirmBtn;
    protected YinSiDiaUI? yinSiDiaUI;
    protected int type;

    public void Create(int type)
    {
        base.Create();
        this.type = type;
        // The dimmed shelter belongs to type 1 alone, while the buttons further down split on type
        // 0. A type of 2 would therefore get the confirm button without a shelter.
        if (type == 1)
        {
            transparentBGPic = WidgetNodes.Make<TransparentShelterUI>("TransparentBGPic", Node);
            transparentBGPic.Create();
            transparentBGPic.SetAlpha(0.5f);
        }

        bgPic = WidgetNodes.Make<CommonPopBGUI>("BgPic", Node);
        bgPic.Create(920, 1436, 0);
        bgPic.SetTitleText("用户协议和隐私保护指引");
        bgPic.SetY(38);

        scrollText = WidgetNodes.Make<BaseScrollView>("Scroller", Node);
        scrollText.Create();
        var top = new Vector2(0.5f, 1f);
        scrollText.SetContentAnchors(top, top, top);
        scrollText.SetScrollPolicyV(true);
        scrollText.SetScrollPolicyH(false);
        scrollText.SetWidth(800);
        scrollText.SetHeight(907);
        scrollText.SetY(172);

        var textNode = new Vessa.Core.Node("UiText", Host);
        scrollText.SetContentChild(textNode);
        uiText = textNode.AddComponent<CommonText>();
        uiText.Create();
        var summary = uiText.text;
        summary.FontSize = 38;
        summary.Color = entry.utils.Utils.HexToColor(0x54565C);
        summary.FontStyle = FontStyle.Regular;
        summary.HorizontalAlignment = HorizontalTextAlignment.Left;
        summary.VerticalAlignment = VerticalTextAlignment.Top;
        uiText.SetLineSpacing(2);
        summary.Text = "";
        // The width is fixed at 800 and the height follows the wrapped text, which is what lets
        // GetTextHeight size the scroll content.
        uiText.contentSizeFitter.VerticalFit = FitMode.PreferredSize;
        uiText.SetWidth(800);
        // Hung from the content's top edge, so a longer summary grows downward.
        uiText.rectTransform.AnchorMin = top;
        uiText.rectTransform.AnchorMax = top;
        uiText.rectTransform.Pivot = top;
        uiText.SetY(-5);
        scrollText.SetContentWidth(800);
        // The extra 10 leaves 5 above the text, from its Y of -5, and 5 below. A text 1200 high
        // gives content of 1210, which scrolls by 303 in the 907-high area.
        scrollText.SetContentHeight(uiText.GetTextHeight() + 10);

        linkText = WidgetNodes.Make<CommonText>("LinkText", Node);
        linkText.Create();
        var links = linkText.text;
        links.Color = entry.utils.Utils.HexToColor(0xFF7900);
        links.FontSize = 38;
        links.FontStyle = FontStyle.Regular;
        links.HorizontalAlignment = HorizontalTextAlignment.Left;
        links.VerticalAlignment = VerticalTextAlignment.Top;
        linkText.SetTouchEnable(true);
        // Rich text has to be on for the tags in LinkLine to act as colours and links instead of
        // showing as plain characters.
        links.RichText = true;
        links.Text = LinkLine;
        linkText.SetWidth(800);
        linkText.SetHeight(170);
        linkText.SetY(-417);
        linkText.AddReturnDataEventListener(UITouchEvent.ON_CLICK, ClickLinkTextEventHandler);

        if (type == 0)
        {
            disagreeBtn = ConsentButton("DisagreeBtn", 0xE1E8F9, "不同意", 0x626161, -207);
            agreeBtn = ConsentButton("AgreeBtn", 0x718FFF, "同意", 0xFFFFFF, 207);
        }
        else
        {
            confirmBtn = ConsentButton("ConfirmBtn", 0xFFE750, "确定", 0x444547, 0);
        }

        yinSiDiaUI = WidgetNodes.Make<YinSiDiaUI>("YinSiDiaUI", Node);
        // Type 0 gives the document page its loading overlay and the picture back button.
        yinSiDiaUI.Create(0);
        RemoveChild(yinSiDiaUI);
    }

    public void SetYinSiGaiYaoText(string info)
    {
        // An open document page is hidden first, so the new summary is not covered by it.
        RemoveYinSiDiaUI();
        uiText!.text.Text = info;
        // Measured only after the new text is set, since the height depends on it; the scroll
        // position then returns to the top, so a long earlier summary leaves no offset behind.
        scrollText!.SetContentHeight(uiText.GetTextHeight() + 10);
        scrollText.SetContentY(0);
    }

    /// <summary>
    /// Registration does nothing when the button was not built: the two consent buttons exist only
    /// for type 0, and the confirm button only for the other types.
    /// </summary>
    public void AddDisagreeBtnBtnEventListener(string eventName, Action<SelectableButton> handler) => disagreeBtn?.AddBtnEventListener(eventName, handler);

    public void AddAgreeBtnBtnEventListener(string eventName, Action<SelectableButton> handler) => agreeBtn?.AddBtnEventListener(eventName, handler);

    public void AddConfirmBtnBtnEventListener(string eventName, Action<SelectableButton> handler) => confirmBtn?.AddBtnEventListener(eventName, handler);

    /// <summary>
    /// The buttons share one size and height on the dialog, and differ in colours, caption and x.
    /// At -207 and 207 their centres are 414 apart, so two buttons 329 wide leave a gap of 85.
    /// </summary>
    private CommonBtn ConsentButton(string name, int color, string caption, int captionColor, float x)
    {
        var button = WidgetNodes.Make<CommonBtn>(name, Node);
        button.CreateSpriteBtn("launch_SliceShadeBGPic", null, null, 1);
        button.SetBtnSize(329, 104, 1);
        button.SetBtnColor(color);
        button.CreateBtnText(caption, 42, captionColor, 1, -1, -1, 1, 0, 0);
        button.SetX(x);
        button.SetY(-573);
        return button;
    }

    private void ClickLinkTextEventHandler(PointerEventRecord e) => DocumentLinks.Open(this, linkText!, yinSiDiaUI!, e);

    private void RemoveYinSiDiaUI() => DocumentLinks.Hide(this, yinSiDiaUI);
}
