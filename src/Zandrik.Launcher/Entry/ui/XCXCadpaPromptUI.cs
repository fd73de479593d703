/*
 * Builds a prompt that shows a long notice in a vertically scrolling area under a fixed title,
 * with a close button. Create does all the layout, ending with the content height, which depends
 * on the finished text. The prompt does not close itself: its owner attaches a handler through
 * AddCloseBtnEventListener after Create.
 */
using System;
using System.Numerics;
using entry.res;
using entry.utils;
using Vessa.Core;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Input;
using Vessa.UI.Layout;
using Vessa.UI.Text;

namespace entry.ui;

/// <summary>The mini-program age-rating prompt: a title, the age-rating notice in a scroll area and a close button.</summary>
public class XCXCadpaPromptUI : BaseUI
{
    public const string TITLE = "《言影》适龄提示";

    protected TransparentShelterUI? transparentBGPic;
    protected CommonRoundRect? bgPic;
    protected CommonBtn? closeBtn;
    protected CommonText? titleText;
    protected BaseScrollView? scrollText;
    /// <summary>
    /// Lives inside scrollText's content, not directly under this prompt's node.
    /// </summary>
    protected CommonText? uiText;

    public override void Create()
    {
        base.Create();
        (transparentBGPic, bgPic) = XCXPromptParts.Build(Node, 1382, 37);

        titleText = WidgetNodes.Make<CommonText>("TitleText", Node);
        titleText.Create();
        var title = titleText.text;
        title.Color = new Color(0f, 0f, 0f, 1f);
        title.FontSize = 50;
        title.FontStyle = FontStyle.Bold;
        title.HorizontalAlignment = HorizontalTextAlignment.Center;
        title.VerticalAlignment = VerticalTextAlignment.Middle;
        title.Text = TITLE;
        title.CharacterSpacing = -5;
        // A title too long for its 700 by 90 box is cut off rather than spilling over the frame.
        title.OverflowMode = TextOverflowMode.Truncate;
        titleText.SetWidth(700);
        titleText.SetHeight(90);
        titleText.SetX(5);
        titleText.SetY(646);

        closeBtn = WidgetNodes.Make<CommonBtn>("CloseBtn", Node);
        closeBtn.CreateCornerBtn(100, 100, 0xFFFFFF, 0, 0);
        closeBtn.SetBtnAlpha(0);
        closeBtn.CreateBtnText("x", 80, 0x454545, 0, -1, -1, 1, 0, 0);
        closeBtn.SetX(412);
        closeBtn.SetY(681);

        scrollText = WidgetNodes.Make<BaseScrollView>("Scroller", Node);
        scrollText.Create();
        var topLeft = new Vector2(0f, 1f);
        // Pins the content to the top-left corner, so extra height extends downward and reading
        // starts at the first line.
        scrollText.SetContentAnchors(topLeft, topLeft, topLeft);
        scrollText.SetScrollPolicyV(true);
        scrollText.SetScrollPolicyH(false);
        scrollText.SetWidth(900);
        scrollText.SetHeight(1137);
        scrollText.SetY(6);

        var textNode = new Node("UiText", Host);
        // The node is handed to the scroll view before its text component is added, which is why
        // it is made by hand instead of through WidgetNodes.Make.
        scrollText.SetContentChild(textNode);
        uiText = textNode.AddComponent<CommonText>();
        uiText.Create();
        var notice = uiText.text;
        notice.FontSize = 38;
        notice.Color = new Color(0f, 0f, 0f, 1f);
        notice.FontStyle = FontStyle.Regular;
        notice.HorizontalAlignment = HorizontalTextAlignment.Left;
        notice.VerticalAlignment = VerticalTextAlignment.Top;
        notice.Text = Utils.CADPA_TIP_STR;
        uiText.contentSizeFitter.VerticalFit = FitMode.PreferredSize;
        // The width decides where lines wrap, and so the height; it has to be set before the text
        // is measured below.
        uiText.SetWidth(800);
        uiText.SetY(-5);
        // 50 units of air on either side of the 800-wide text.
        scrollText.SetContentWidth(900);
        // The scroll range comes from this height, so it is set last. A text 3000 high gives 3010
        // of content, of which 1137 is visible, leaving 1873 to scroll. Text, font size or width
        // changed later would need a new measurement.
        scrollText.SetContentHeight(uiText.GetTextHeight() + 10);
    }

    /// <summary>
    /// Before Create there is no button, and the handler is dropped without an error.
    /// </summary>
    public void AddCloseBtnEventListener(string eventName, Action<SelectableButton> handler) => closeBtn?.AddBtnEventListener(eventName, handler);
}
