/*
 * Checks the loading screen: its parts, the creeping progress bar, the status message in its two
 * forms and the tap area for the age rating. Each test builds an XcxStage, shows the screen and
 * then drives it by frame steps, taps or direct calls. The bar moves only when three things come
 * together: it is shown, the mode is 0 and frames pass. The message form depends on whether the
 * game has set a font by the time the message arrives, so the order of those two calls matters.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using entry.res;
using entry.ui;
using entry.utils;
using Vessa.UI;
using Vessa.UI.Input;
using Vessa.UI.Text;
using Xunit;
using static Zandrik.Launcher.Tests.Entry.ui.ScreenParts;

namespace Zandrik.Launcher.Tests.Entry.ui;

public sealed class XCXLoadingUITests
{
    /// <summary>
    /// Reads the coloured part of the bar, whose width is the progress in stage units: 0 is empty
    /// and 910 is full.
    /// </summary>
    private static float FillWidth(XCXLoadingUI screen) => Part<CommonRoundRect>(screen, "LoadingProgressUI/ProgressPic").GetWidth();

    /// <summary>
    /// Only the TouTiao name gets the second background; the other names tried share the first. The
    /// picture keeps its design size and covers the canvas through its scale, so size and scale are
    /// checked apart.
    /// </summary>
    [Theory]
    [InlineData(XcxStage.Wechat, "launch_background")]
    [InlineData(XcxStage.TouTiao, "launch_background2")]
    [InlineData("MivraMobileH5_QQ", "launch_background")]
    [InlineData("MivraMobileH5_XiaoMi", "launch_background")]
    public void Screen_is_built_with_the_background_of_its_host_app(string gameName, string background)
    {
        using var stage = new XcxStage(gameName);
        var screen = stage.ShowLoading();

        Assert.Equal(new[] { "BgPic", "XcxCadpaBtn", "LoadingProgressUI" }, screen.Node.Children.Select(c => c.Name));
        var bg = Part<CommonImage>(screen, "BgPic");
        Assert.True(bg.LoadComplete);
        Assert.Equal(background, bg.image!.Sprite!.Name);
        Assert.Equal((new Vector2(1080, 2341), Vector2.Zero), Placement(bg));
        Assert.Equal(GameLauncherUtil.SCALE_STAGE, bg.GetScaleX());

        var area = Part<CommonBtn>(screen, "XcxCadpaBtn");
        // The button is an invisible hit area: its image has alpha 0 and it has no text. It covers
        // x from 355.5 to 480.5 and y from −1025 to −863.
        Assert.Equal((new Vector2(125, 162), new Vector2(418, -944)), Placement(area));
        Assert.Equal(0f, area.BtnImage!.Color.A);
        Assert.Null(area.BtnText);

        var bar = Part<XCXLoadingProgressUI>(screen, "LoadingProgressUI");
        Assert.False(bar.Node.ActiveSelf);
        Assert.Equal((new Vector2(910, 12), new Vector2(0, -602)), Placement(bar));
        var track = Part<CommonRoundRect>(bar, "ProgressBGPic");
        var fill = Part<CommonRoundRect>(bar, "ProgressPic");
        Assert.Equal(new Vector2(910, 12), track.rectTransform.Size);
        Assert.Equal((Utils.HexToColor(0xE9E9E9), Utils.HexToColor(0xF8D56D)), (track.image!.Color, fill.image!.Color));
        // Anchors and pivot all sit at the middle of the left edge, so a change of width grows the
        // fill to the right and leaves its start in place.
        Assert.Equal((new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)), (fill.rectTransform.AnchorMin, fill.rectTransform.AnchorMax, fill.rectTransform.Pivot));
        Assert.Equal(0f, fill.GetWidth());
    }

    [Fact]
    public void A_stage_wider_than_the_design_scales_the_background_up()
    {
        // A tablet shape: the canvas is wider than the stage, and the picture grows to cover it.
        using var stage = new XcxStage(width: 1536, height: 2048);
        var screen = stage.ShowLoading();
        Assert.True(GameLauncherUtil.SCALE_STAGE > 1);
        Assert.Equal(GameLauncherUtil.SCALE_STAGE, Part<CommonImage>(screen, "BgPic").GetScaleY());
        // Only the background takes the scale. The bar keeps its design size, so its widths in the
        // other tests hold on every canvas shape.
        Assert.Equal(1f, Part<XCXLoadingProgressUI>(screen, "LoadingProgressUI").GetScaleX());
    }

    /// <summary>
    /// Each frame adds a hundredth of what is left. The first frame gives level 1 and width 9.1;
    /// the second adds 0.99 for level 1.99 and width 1.99 × 9.1 = 18.109. A hidden bar or any mode
    /// other than 0 stays at zero.
    /// </summary>
    [Theory]
    // mode, bar shown, frames, fill width after those frames
    [InlineData(0, true, 1, 9.1f)]
    [InlineData(0, true, 2, 18.109f)]
    [InlineData(0, false, 5, 0f)]
    [InlineData(1, true, 5, 0f)]
    [InlineData(-1, true, 5, 0f)]
    [InlineData(2, true, 5, 0f)]
    public void Bar_creeps_only_while_shown_in_mode_zero(int mode, bool shown, int frames, float width)
    {
        using var stage = new XcxStage();
        var screen = stage.ShowLoading();
        if (shown)
        {
            screen.ShowProgressUI();
        }
        screen.SetUpdateProgressType(mode);
        stage.T.Step(frames);
        Assert.Equal(width, FillWidth(screen), 3);
    }

    [Fact]
    public void Creeping_slows_towards_a_full_bar_and_never_passes_it()
    {
        using var stage = new XcxStage();
        var screen = stage.ShowLoading();
        screen.ShowProgressUI();
        screen.SetUpdateProgressType(0);
        stage.T.Step(60);
        // Each frame closes one hundredth of the gap: 100 × (1 − 0.99^60) after a second.
        Assert.Equal(45.28f, screen.ProgressLevel, 2);
        // A range is checked and not 100 itself, because the steps shrink with the gap: at some
        // point they are too small to change a float, and the level may stop just short.
        stage.T.Step(3000);
        Assert.InRange(screen.ProgressLevel, 99.9f, 100f);
        Assert.InRange(FillWidth(screen), 909f, 910f);
    }

    /// <summary>
    /// The reset clears what is visible and the mode, but the level lives on in the screen. A
    /// caller that wants the bar to start from nothing has to call ResetProgressUI as well.
    /// </summary>
    [Fact]
    public void InitLoadingUI_resets_mode_bar_and_message_but_keeps_the_level()
    {
        using var stage = new XcxStage();
        stage.GameSetsFont();
        var screen = stage.ShowLoading();
        screen.ShowProgressUI();
        screen.SetUpdateProgressType(0);
        screen.SetMessage("正在检查更新");
        stage.T.Step(10);
        var level = screen.ProgressLevel;

        // The reset goes through the view that owns the screen, so this also covers the forwarding
        // of the call.
        stage.View.ResetXCXLoadingUI();
        Assert.Null(screen.TipMessage);
        Assert.False(Part<CommonText>(screen, "TipText").Node.ActiveSelf);
        Assert.False(Part<XCXLoadingProgressUI>(screen, "LoadingProgressUI").Node.ActiveSelf);
        Assert.Equal(0f, FillWidth(screen));

        // Shown again, the bar stands still until a mode is set, then creeps on from the old level.
        screen.ShowProgressUI();
        // These frames show that the mode was cleared too: had it stayed 0, the level would have
        // grown and the fill would have a width.
        stage.T.Step(3);
        Assert.Equal((level, 0f), (screen.ProgressLevel, FillWidth(screen)));
        screen.SetUpdateProgressType(0);
        stage.T.Step();
        Assert.True(screen.ProgressLevel > level);

        // A reset level starts the creep over on the next frame.
        screen.ResetProgressUI();
        stage.T.Step();
        Assert.Equal(1f, screen.ProgressLevel);
    }

    /// <summary>
    /// Without a font every non-empty message gives the same picture, whatever its text, since the
    /// picture holds fixed words. Empty and null messages show nothing in either case.
    /// </summary>
    public static TheoryData<bool, string?, string?> Messages => new()
    {
        // font loaded, message, the node that shows it (none: nothing shown)
        { false, "正在检查更新", "TipPic" },
        { false, "Connecting…", "TipPic" },
        { true, "正在检查更新", "TipText" },
        { false, "", null },
        { true, "", null },
        { false, null, null },
        { true, null, null },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Message_shows_as_text_with_a_font_and_as_the_fixed_picture_without(bool font, string? message, string? shownBy)
    {
        using var stage = new XcxStage();
        if (font)
        {
            stage.GameSetsFont();
        }
        var screen = stage.ShowLoading();
        // An earlier message is hidden by every later one.
        screen.SetMessage("前一条消息");
        // The null-forgiving mark only quiets the compiler. A null message does reach the screen
        // and must be stored as null, as the next check shows.
        screen.SetMessage(message!);

        Assert.Equal(message, screen.TipMessage);
        // The two names form one pattern, which binds tighter than the &&, so the active check
        // applies to both. Hidden nodes left over from the earlier message are thus not counted.
        var shown = screen.Node.Children.Where(c => c.Name is "TipPic" or "TipText" && c.ActiveSelf).Select(c => c.Name).ToList();
        Assert.Equal(shownBy == null ? new List<string>() : new List<string> { shownBy }, shown);
        if (shownBy == "TipPic")
        {
            var pic = Part<CommonImage>(screen, "TipPic");
            Assert.Equal((new Vector2(271, 30), new Vector2(0, -568)), Placement(pic));
            Assert.Equal("launch_LoadingMessagePic", pic.image!.Sprite!.Name);
            // The text node is not even created without a font, so it is looked up here with Find,
            // which gives null and does not throw.
            Assert.Null(screen.Node.Find("TipText"));
        }
        if (shownBy == "TipText")
        {
            var tip = Part<CommonText>(screen, "TipText");
            Assert.Equal((new Vector2(900, 100), new Vector2(0, -568)), Placement(tip));
            var text = tip.text;
            Assert.Equal((message, 30f, FontStyle.Bold, HorizontalTextAlignment.Center, VerticalTextAlignment.Middle), (text.Text, text.FontSize, text.FontStyle, text.HorizontalAlignment, text.VerticalAlignment));
            Assert.Equal(Utils.HexToColor(0x2B292A), text.Color);
        }
    }

    /// <summary>
    /// The form is chosen at each SetMessage, not when the screen is built. A font that arrives
    /// later does not change the message already shown, only the next one, which also has to hide
    /// the picture.
    /// </summary>
    [Fact]
    public void Once_the_game_sets_a_font_later_messages_show_as_text_in_front_of_the_bar()
    {
        using var stage = new XcxStage();
        var screen = stage.ShowLoading();
        screen.ShowProgressUI();
        screen.SetMessage("正在连接服务器");
        Assert.True(Part<CommonImage>(screen, "TipPic").Node.ActiveSelf);

        stage.GameSetsFont();
        screen.SetMessage("正在进入游戏");
        Assert.False(Part<CommonImage>(screen, "TipPic").Node.ActiveSelf);
        var tip = Part<CommonText>(screen, "TipText");
        Assert.Equal(("正在进入游戏", true), (tip.text.Text, tip.Node.ActiveSelf));
        Assert.Same(Utils.FONT_ASSET, tip.text.Font);

        // Showing the bar again brings it in front; a message afterwards is in front of it.
        screen.ShowProgressUI();
        screen.SetMessage("正在进入游戏");
        Assert.Equal("TipText", screen.Node.Children.Last().Name);
        // Moving the text to the front must reuse its node: several messages leave a single
        // TipText among the children.
        Assert.Single(screen.Node.Children, c => c.Name == "TipText");
    }

    /// <summary>
    /// The area reaches 62.5 to each side of its centre and 81 up and down. Offsets of 55 and 75
    /// from the centre are therefore inside, while 75 sideways is outside.
    /// </summary>
    [Fact]
    public void A_tap_on_the_age_rating_mark_reaches_the_listener_through_the_facade()
    {
        using var stage = new XcxStage();
        stage.ShowLoading();
        var pressed = new List<SelectableButton>();
        stage.View.AddCadpaBtnEventListener(CommonBtn.ON_CLICK, pressed.Add);
        stage.T.Step();

        // Near the area's corners, then its middle; outside it, on the bar and the background.
        stage.Pointer.Tap(new Vector2(418 - 55, -944 + 75));
        stage.Pointer.Tap(new Vector2(418 + 55, -944 - 75));
        stage.Pointer.Tap(new Vector2(418, -944));
        Assert.Equal(3, pressed.Count);
        stage.Pointer.Tap(new Vector2(418 - 75, -944));
        stage.Pointer.Tap(new Vector2(0, -602));
        stage.Pointer.Tap(new Vector2(0, 400));
        Assert.Equal(3, pressed.Count);

        // Registering the same handler again keeps one registration.
        stage.View.AddCadpaBtnEventListener(CommonBtn.ON_CLICK, pressed.Add);
        stage.Pointer.Tap(new Vector2(418, -944));
        Assert.Equal(4, pressed.Count);
    }

    /// <summary>
    /// NaN needs its own row because it fails every comparison and would pass through a plain clamp
    /// unchanged, ending up as the width. It has to become 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Bar_clamps_its_progress(float given, float stored)
    {
        using var stage = new XcxStage();
        var screen = stage.ShowLoading();
        var bar = Part<XCXLoadingProgressUI>(screen, "LoadingProgressUI");
        bar.UpdateProgress(given);
        // The width is the stored fraction of 910, so 0.25 gives 227.5. The bar is still hidden
        // here, which shows that setting the progress does not need it shown.
        Assert.Equal((stored, stored * 910), (bar.Progress, FillWidth(screen)));
    }
}
