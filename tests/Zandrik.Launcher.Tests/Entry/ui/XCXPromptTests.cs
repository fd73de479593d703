/*
 * Checks the two prompts laid over the loading screen: the retry prompt, which has to work before
 * any font exists, and the age rating prompt, which needs the game's font. Both are opened through
 * the stage's helpers and read back from the node tree. Taps and drags use stage positions worked
 * out from the expected layout, so a moved part breaks the input tests as well as the layout ones.
 * Child order matters, because the last child is in front and the shelter behind each prompt takes
 * the taps that miss its buttons.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using entry.res;
using entry.ui;
using entry.utils;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Input;
using Vessa.UI.Text;
using Xunit;
using static Zandrik.Launcher.Tests.Entry.ui.ScreenParts;

namespace Zandrik.Launcher.Tests.Entry.ui;

public sealed class XCXPromptTests
{
    /// <summary>
    /// Lists a node's whole subtree without the node itself, each parent before its own children.
    /// It is evaluated lazily, while the caller enumerates it.
    /// </summary>
    private static IEnumerable<Vessa.Core.Node> Descendants(Vessa.Core.Node node) =>
        node.Children.SelectMany(c => Descendants(c).Prepend(c));

    /// <summary>
    /// The loading screen comes first, so that the prompt has something to cover. Single makes
    /// every caller fail if the view holds no prompt or more than one.
    /// </summary>
    private static XCXRetryPromptForm ShowRetry(XcxStage stage, string message, string flag)
    {
        stage.ShowLoading();
        stage.View.ShowXCXRetryPromptForm(message, flag);
        return stage.View.Node.Children.Single(c => c.Name == "RetryPromptForm").GetComponent<XCXRetryPromptForm>()!;
    }

    /// <summary>
    /// The prompt is drawn from pictures alone, because a network failure can come up before the
    /// game has set a font. The message passed in therefore does not appear; its place is taken by
    /// a fixed picture.
    /// </summary>
    [Fact]
    public void Retry_prompt_shows_its_fixed_picture_and_a_native_size_button_without_any_font()
    {
        using var stage = new XcxStage();
        var prompt = ShowRetry(stage, "网络连接失败", "GetJSInfoError");

        // Guards the premise: with a font left over from elsewhere, the rest of the test would
        // prove nothing about running without one.
        Assert.Null(Utils.FONT_ASSET);
        Assert.Equal(new[] { "TransparentBGPic", "BgPic", "MessagePic", "RetryBtn" }, prompt.Node.Children.Select(c => c.Name));
        Assert.Equal(0.5f, Part<CommonImage>(prompt, "TransparentBGPic/Shape").canvasGroup.Alpha);
        var box = Part<CommonRoundRect>(prompt, "BgPic");
        Assert.Equal((new Vector2(920, 602), new Vector2(0, 33)), Placement(box));
        Assert.Equal(new Color(1f, 1f, 1f, 1f), box.image!.Color);
        var message = Part<CommonImage>(prompt, "MessagePic");
        Assert.Equal((new Vector2(348, 36), new Vector2(0, 50)), Placement(message));
        Assert.Equal("launch_RetryMessagePic", message.image!.Sprite!.Name);
        var button = Part<CommonBtn>(prompt, "RetryBtn");
        Assert.Equal((new Vector2(340, 118), new Vector2(0, -172)), Placement(button));
        Assert.Equal("launch_RetryBtnPic", button.BtnImage!.Sprite!.Name);
        // Nothing in the prompt depends on a font: no text node at all.
        Assert.DoesNotContain(Descendants(prompt.Node), n => n.GetComponent<CommonText>() != null);
    }

    [Fact]
    public void A_new_message_changes_only_the_flag()
    {
        using var stage = new XcxStage();
        var prompt = ShowRetry(stage, "网络连接失败", "GetJSInfoError");
        Assert.Equal("GetJSInfoError", stage.View.GetXCXErrorFlg());
        // ToList takes the values now. A lazy query would run only at the comparison and would see
        // the state after the change on both sides.
        var before = prompt.Node.Children.Select(c => (c.Name, c.ActiveSelf, c.LayoutRect!.Size, c.LayoutRect.AnchoredPosition)).ToList();

        prompt.SetPromptMessage("资源下载失败，请重试", "GetZipError");
        Assert.Equal("GetZipError", prompt.GetErrorFlg());
        Assert.True(prompt.Node.ActiveSelf);
        Assert.Equal(before, prompt.Node.Children.Select(c => (c.Name, c.ActiveSelf, c.LayoutRect!.Size, c.LayoutRect.AnchoredPosition)).ToList());

        // Shown twice through the facade: one prompt, the latest flag, in front of the loading screen.
        stage.View.ShowXCXRetryPromptForm("", "GetJSInfoError");
        Assert.Single(stage.View.Node.Children, c => c.Name == "RetryPromptForm");
        Assert.Equal("GetJSInfoError", stage.View.GetXCXErrorFlg());
        Assert.Equal("RetryPromptForm", stage.View.Node.Children.Last().Name);
    }

    [Fact]
    public void Retry_button_reports_a_tap_and_the_shelter_swallows_the_rest()
    {
        using var stage = new XcxStage();
        ShowRetry(stage, "网络连接失败", "GetJSInfoError");
        var pressed = new List<SelectableButton>();
        var behind = 0;
        stage.View.AddXCXRetryBtnBtnEventListener(CommonBtn.ON_CLICK, pressed.Add);
        // This listener belongs to a button behind the prompt and should stay silent until the
        // prompt is gone.
        stage.View.AddCadpaBtnEventListener(CommonBtn.ON_CLICK, _ => behind++);
        stage.T.Step();

        // Off centre but still inside: the button reaches 170 to each side.
        stage.Pointer.Tap(new Vector2(150, -172));
        Assert.Single(pressed);
        // The age-rating area lies under the shelter now.
        stage.Pointer.Tap(new Vector2(418, -944));
        stage.Pointer.Tap(new Vector2(0, 50));
        Assert.Equal((1, 0), (pressed.Count, behind));

        // Without the prompt the same tap gets through. This shows that the zero above came from
        // the shelter and not from a wrong position or a dead listener.
        stage.View.RemoveXCXRetryPromptForm();
        stage.Pointer.Tap(new Vector2(418, -944));
        Assert.Equal(1, behind);
    }

    /// <summary>
    /// The box reaches from 37 − 691 = −654 up to 728, and from −460 to 460 across. The title, the
    /// close button and the scroll area are placed against these edges, so a new box size means new
    /// positions for them too.
    /// </summary>
    [Fact]
    public void Age_rating_prompt_holds_title_notice_and_close_button_in_the_games_font()
    {
        using var stage = new XcxStage();
        stage.GameSetsFont();
        var prompt = stage.OpenCadpaPrompt();

        Assert.Equal(new[] { "TransparentBGPic", "BgPic", "TitleText", "CloseBtn", "Scroller" }, prompt.Node.Children.Select(c => c.Name));
        Assert.Equal((new Vector2(920, 1382), new Vector2(0, 37)), Placement(Part<CommonRoundRect>(prompt, "BgPic")));

        var title = Part<CommonText>(prompt, "TitleText");
        Assert.Equal((new Vector2(700, 90), new Vector2(5, 646)), Placement(title));
        var t = title.text;
        Assert.Equal(("《言影》适龄提示", 50f, FontStyle.Bold, -5f, TextOverflowMode.Truncate), (t.Text, t.FontSize, t.FontStyle, t.CharacterSpacing, t.OverflowMode));
        Assert.Equal((HorizontalTextAlignment.Center, VerticalTextAlignment.Middle), (t.HorizontalAlignment, t.VerticalAlignment));
        Assert.Same(Utils.FONT_ASSET, t.Font);

        var close = Part<CommonBtn>(prompt, "CloseBtn");
        // The button sits in the top right corner and sticks out a little: its right edge is at
        // 462 and its top at 731. Its image is transparent, so only the x is visible while the
        // whole square takes taps.
        Assert.Equal((new Vector2(100, 100), new Vector2(412, 681)), Placement(close));
        Assert.Equal(0f, close.BtnImage!.Color.A);
        var x = close.BtnText!.text;
        Assert.Equal(("x", 80f, FontStyle.Regular, Utils.HexToColor(0x454545)), (x.Text, x.FontSize, x.FontStyle, x.Color));

        var scroller = Part<BaseScrollView>(prompt, "Scroller");
        Assert.Equal((new Vector2(900, 1137), new Vector2(0, 6)), Placement(scroller));
        Assert.True(scroller.scrollRect.Vertical);
        Assert.False(scroller.scrollRect.Horizontal);
        var notice = Part<CommonText>(scroller, "BaseViewport/BaseContent/UiText");
        Assert.Equal(Utils.CADPA_TIP_STR, notice.text.Text);
        Assert.Same(Utils.FONT_ASSET, notice.text.Font);
        Assert.Equal((38f, HorizontalTextAlignment.Left, VerticalTextAlignment.Top), (notice.text.FontSize, notice.text.HorizontalAlignment, notice.text.VerticalAlignment));
        // The notice is measured after a frame has passed, and the sizes below follow from its
        // text: 800 wide, as high as the text needs, with 10 added for the content around it.
        stage.T.Step();
        Assert.Equal(800f, notice.GetWidth());
        Assert.Equal(notice.GetTextHeight(), notice.GetHeight(), 1);
        Assert.Equal(new Vector2(900, notice.GetTextHeight() + 10), scroller.content.rectTransform.Size);
        // The notice is longer than its area, so the area scrolls.
        Assert.True(scroller.GetContentHeight() > 1137);
    }

    /// <summary>
    /// Both drags stay inside the scroll area, which reaches from −562.5 to 574.5 in height.
    /// </summary>
    [Fact]
    public void Age_rating_notice_scrolls_up_and_down_but_not_sideways()
    {
        using var stage = new XcxStage();
        stage.GameSetsFont();
        var prompt = stage.OpenCadpaPrompt();
        var scroller = Part<BaseScrollView>(prompt, "Scroller");
        stage.T.Step();
        var start = new Vector2(scroller.GetContentX(), scroller.GetContentY());

        // The drag goes 400 up and 250 to the left. The sideways part is there on purpose, as the
        // content must not follow it. The 120 frames after it let the movement come to rest before
        // anything is read.
        stage.Pointer.Drag(new Vector2(0, -300), new Vector2(-250, 100), 10);
        stage.T.Step(120);
        Assert.Equal(start.X, scroller.GetContentX());
        var scrolled = scroller.GetContentY();
        Assert.True(scrolled > start.Y + 100, $"content y {scrolled} after dragging up from {start.Y}");
        // The furthest scroll is the content height minus the 1137 of the visible area; the extra
        // half unit allows for rounding.
        Assert.True(scrolled <= scroller.GetContentHeight() - 1137 + 0.5f, "the notice's end stops at the area's bottom");

        // Dragging back 600 after 400 up asks for more than was scrolled, so the content has to
        // stop at its starting position and not run past it.
        stage.Pointer.Drag(new Vector2(0, 100), new Vector2(0, -500), 10);
        stage.T.Step(120);
        Assert.Equal(start.Y, scroller.GetContentY(), 1);
    }

    /// <summary>
    /// The listener is added on the prompt itself, not through the view as with the retry button.
    /// </summary>
    [Fact]
    public void Close_button_reports_a_tap_to_its_listener()
    {
        using var stage = new XcxStage();
        stage.GameSetsFont();
        var prompt = stage.OpenCadpaPrompt();
        var pressed = new List<SelectableButton>();
        prompt.AddCloseBtnEventListener(CommonBtn.ON_CLICK, pressed.Add);
        stage.T.Step();

        stage.Pointer.Tap(new Vector2(412, 681));
        Assert.Single(pressed);
        // One tap lands on the title inside the box and one below the box, whose bottom is at
        // −654. Neither may count as closing.
        stage.Pointer.Tap(new Vector2(0, 646));
        stage.Pointer.Tap(new Vector2(0, -900));
        Assert.Single(pressed);
    }
}
