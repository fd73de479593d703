/*
 * Checks the popup building blocks by building each one on its own simulated stage and reading
 * sizes, positions, colours and flags back from its node tree. Parts are looked up by node path,
 * so the names and nesting of child nodes are fixed here too. Positions are offsets from the
 * parent's centre with y up, which is why many expected values are half a frame side minus half a
 * piece. Anything that depends on time or input is driven by hand: the test steps frames or taps a
 * stage point, then reads angles, counters or the messages the host received.
 */
using System.Collections.Generic;
using System.Numerics;
using entry.res;
using entry.ui;
using entry.utils;
using Vessa.Core;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Input;
using Vessa.UI.Text;
using Xunit;
using Zandrik.Launcher.Tests.Entry.res;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry.ui;

public sealed class PopupTests
{
    private static WidgetStage Stage() => new(dataPath: LauncherStage.AppPackage);

    /// <summary>
    /// A wrong path fails at once with a null reference, because the null-forgiving marks check
    /// nothing at run time. A node without a BaseUI component yields null, which fails only where
    /// the caller first uses it.
    /// </summary>
    private static BaseUI Part(BaseUI owner, string path) => owner.Node.Find(path)!.GetComponent<BaseUI>()!;

    private static (Vector2 Size, Vector2 Position) Placement(BaseUI owner, string path)
    {
        var part = Part(owner, path);
        return (part.rectTransform.Size, new Vector2(part.GetX(), part.GetY()));
    }

    /// <summary>
    /// The positions follow from the frame's edges. The white panel is 91 shorter than the frame
    /// and rests on its bottom: 602 − 91 = 511 and −301 + 511 / 2 = −45.5. The tag fills the top
    /// right corner: 460 − 210 / 2 = 355 and 301 − 89 / 2 = 256.5.
    /// </summary>
    [Fact]
    public void Frame_of_920_by_602_places_its_pieces()
    {
        using var stage = Stage();
        var frame = stage.Make<CommonPopBGUI>("Frame", f => f.Create(920, 602, 0));
        var names = new List<string>();
        foreach (var child in frame.Node.Children)
        {
            names.Add(child.Name);
        }
        // The comparison is in child order, so an added, missing or reordered piece fails here.
        Assert.Equal(new[] { "BlueBGPic", "WhiteBGPic", "TagBGPic", "StarMaskBGPic", "StarTitlePic", "TitleText" }, names);
        Assert.Equal((new Vector2(920, 602), Vector2.Zero), Placement(frame, "BlueBGPic"));
        Assert.Equal((new Vector2(920, 511), new Vector2(0, -45.5f)), Placement(frame, "WhiteBGPic"));
        Assert.Equal((new Vector2(210, 89), new Vector2(355, 256.5f)), Placement(frame, "TagBGPic"));
        Assert.Equal((new Vector2(180, 167), new Vector2(-400, 256)), Placement(frame, "StarTitlePic"));
        Assert.Equal((new Vector2(700, 90), new Vector2(5, 256)), Placement(frame, "TitleText"));
        // WithAlpha(1) takes the picture's own opacity out of the comparison and leaves red, green
        // and blue.
        Assert.Equal(Utils.HexToColor(0x4A83EA), ((CommonImage)Part(frame, "BlueBGPic")).image!.Color.WithAlpha(1));
        var stars = (CommonImage)Part(frame, "StarMaskBGPic/StarBGPic");
        Assert.Equal(0.25f, stars.image!.PixelsPerUnitMultiplier);
        Assert.False(frame.Node.Find("StarMaskBGPic")!.GetComponent<Mask>()!.ShowMaskGraphic);
        var title = ((CommonText)Part(frame, "TitleText")).text;
        Assert.Equal((50f, FontStyle.Bold, -5f, TextOverflowMode.Truncate), (title.FontSize, title.FontStyle, title.CharacterSpacing, title.OverflowMode));
    }

    /// <summary>
    /// The first step lies at 1026 itself, since 1025.9 still gives 0.25. A height of 0 gets the
    /// same density as a small frame and does not fail.
    /// </summary>
    [Theory]
    [InlineData(602, 0.25f)]
    [InlineData(1025.9f, 0.25f)]
    [InlineData(1026, 0.23f)]
    [InlineData(1436, 0.22f)]
    [InlineData(1722, 0.18f)]
    [InlineData(0, 0.25f)]
    public void Star_density_follows_the_height(float height, float multiplier)
    {
        using var stage = Stage();
        var frame = stage.Make<CommonPopBGUI>("Frame", f => f.Create(920, height, 0));
        Assert.Equal(multiplier, ((CommonImage)Part(frame, "StarMaskBGPic/StarBGPic")).image!.PixelsPerUnitMultiplier);
    }

    /// <summary>
    /// At height 800 the top edge is at 400, so the tag moves to 400 − 44.5 = 355.5 and the star to
    /// 400 − 45 = 355. The white panel's centre stays at −45.5, because a panel 91 shorter than its
    /// frame and resting on the bottom sits there at any height.
    /// </summary>
    [Fact]
    public void Resizing_and_recolouring_move_and_tint_the_pieces()
    {
        using var stage = Stage();
        var frame = stage.Make<CommonPopBGUI>("Frame", f => f.Create(920, 602, 0));
        frame.SetBGUIHeight(800);
        Assert.Equal(new Vector2(355, 355.5f), Placement(frame, "TagBGPic").Position);
        Assert.Equal(new Vector2(-400, 355), Placement(frame, "StarTitlePic").Position);
        Assert.Equal(-45.5f, Placement(frame, "WhiteBGPic").Position.Y);
        Assert.Equal(new Vector2(920, 709), Placement(frame, "StarMaskBGPic").Size);
        // The earlier height must survive a change of width: the tag keeps y 355.5 while x becomes
        // 300 − 105 = 195. The title stays 220 narrower than the frame, so 600 leaves 380.
        frame.SetBGUIWidth(600);
        Assert.Equal(new Vector2(195, 355.5f), Placement(frame, "TagBGPic").Position);
        Assert.Equal(380f, Placement(frame, "TitleText").Size.X);
        frame.SetColorType(2);
        Assert.Equal(Utils.HexToColor(0x734AEA).WithAlpha(1), ((CommonImage)Part(frame, "BlueBGPic")).image!.Color.WithAlpha(1));
        // The outline colour is a property of the title's font material, not of the text colour,
        // so it is read from there.
        var outline = ((CommonText)Part(frame, "TitleText")).text.FontMaterial!;
        Assert.Equal(Utils.HexToColor(0x6112E6), outline.GetColor(FontAsset.OutlineColorProperty));
    }

    [Fact]
    public void Shelter_dims_through_its_shape_and_takes_touches()
    {
        using var stage = Stage();
        var shelter = stage.Make<TransparentShelterUI>("Shelter");
        var shape = (CommonImage)Part(shelter, "Shape");
        Assert.Equal(0.8f, shape.canvasGroup.Alpha);
        // The opacity goes to the shape's canvas group only; the shelter's own group has to stay
        // at 1.
        shelter.SetAlpha(0.5f);
        Assert.Equal((1f, 0.5f), (shelter.canvasGroup.Alpha, shape.canvasGroup.Alpha));
        // The stored canvas size, or the canvas the shelter stands on where that is larger: this
        // 1080 × 2400 canvas is taller than the stored 1080 × 2341.
        var covered = Vector2.Max(new Vector2(GameLauncherUtil.CANVAS_W, GameLauncherUtil.CANVAS_H), stage.Root.LayoutRect!.Size);
        Assert.Equal(new Vector2(1080, 2400), covered);
        Assert.Equal(covered, shape.rectTransform.Size);
        Assert.Equal(covered, shelter.rectTransform.Size);
        var taps = 0;
        shelter.AddTransparentShelterUIEventListener(UITouchEvent.ON_CLICK, _ => taps++);
        stage.T.Step();
        stage.Tap(new Vector2(-300, 600));
        Assert.Equal(1, taps);
        // Calling Create again must not leave a second shape behind, as two layers would dim more
        // than one.
        shelter.Create();
        Assert.Single(shelter.Node.Children);
    }

    /// <summary>
    /// Frame n of a cycle stands at −2n degrees, down to −360 on frame 180. Frame 181 shows 0 and
    /// frame 182 starts over at −2, which makes the cycle 181 frames long and not 180.
    /// </summary>
    [Fact]
    public void Busy_indicator_turns_two_degrees_a_frame_and_wraps_after_181_frames()
    {
        using var stage = Stage();
        var loading = stage.Make<CommonLoadingUI>("Loading");
        var picture = Part(loading, "LoadingPic");
        loading.SetLoadingFlg(true);
        var angles = new List<float>();
        for (var i = 0; i < 183; i++)
        {
            stage.T.Step();
            angles.Add(loading.Angle);
        }
        Assert.Equal(-2f, angles[0]);
        Assert.Equal(-360f, angles[179]);
        Assert.Equal(0f, angles[180]);
        Assert.Equal(-2f, angles[181]);
        Assert.Equal(angles[^1], picture.rectTransform.Rotation);
        // 183 frames end 2 frames into the second cycle, so 48 more reach its frame 50, at −100
        // degrees. From there the check after the restart can tell a fresh −2 from a continued
        // −102.
        stage.T.Step(50 - 183 % 181);
        loading.SetLoadingFlg(false);
        var stood = picture.rectTransform.Rotation;
        stage.T.Step(5);
        Assert.Equal(stood, picture.rectTransform.Rotation);
        loading.SetLoadingFlg(true);
        stage.T.Step();
        Assert.Equal(-2f, picture.rectTransform.Rotation);
        Assert.Equal("加载中", ((CommonText)Part(loading, "LoadingText")).text.Text);
    }

    [Fact]
    public void A_tap_on_the_dimmed_area_of_the_server_message_sends_the_back_message()
    {
        using var stage = Stage();
        var prompt = stage.Make<ServerMessagePromptForm>("Prompt");
        prompt.SetPromptMessage("服务器维护中，请稍后再试。");
        stage.T.Step();
        stage.Tap(new Vector2(0, 1000));
        // Assert.Single demands exactly one message and returns it for the comparison, so a tap
        // that sent the message twice would fail.
        Assert.Equal(new Vessa.Native.NativeMessage("backButtonQD", "true"), Assert.Single(stage.T.Host.Simulated()!.Received));
    }

    [Theory]
    [InlineData("网络连接失败", HorizontalTextAlignment.Center)]
    [InlineData("网络连接失败，请检查网络设置后重新连接。如果问题持续出现，请稍后再试或联系客服。", HorizontalTextAlignment.Left)]
    public void Message_alignment_follows_its_line_count(string message, HorizontalTextAlignment alignment)
    {
        // Usings are disposed in reverse order, so the stage is gone before this object is
        // disposed.
        using var statics = new LauncherStatics();
        using var stage = Stage();
        Utils.LoadFontStaticAsset();
        var prompt = stage.Make<ServerMessagePromptForm>("Prompt");
        prompt.SetPromptMessage(message);
        Assert.Equal(alignment, ((CommonText)Part(prompt, "UiText")).text.HorizontalAlignment);
    }

    [Fact]
    public void Retry_prompt_hides_on_a_new_message_keeps_its_flag_and_reports_the_button()
    {
        using var stage = Stage();
        var prompt = stage.Make<RetryPromptForm>("Retry");
        var names = new List<string>();
        foreach (var child in prompt.Node.Children)
        {
            names.Add(child.Name);
        }
        Assert.Equal(new[] { "TransparentBGPic", "BgPic", "UiText", "RetryBtn" }, names);
        Assert.Equal((new Vector2(329, 104), new Vector2(0, -172)), Placement(prompt, "RetryBtn"));
        Assert.Equal(new Vector2(0, 33), Placement(prompt, "BgPic").Position);
        var button = (CommonBtn)Part(prompt, "RetryBtn");
        Assert.Equal("重新连接", button.BtnText!.text.Text);

        // The call stores the flag and leaves the prompt hidden, so whoever sets a message has to
        // show the prompt afterwards.
        prompt.SetPromptMessage("网络连接失败", "1");
        Assert.False(prompt.Node.ActiveSelf);
        Assert.Equal("1", prompt.GetErrorFlg());
        // The prompt itself is the argument; after this call the prompt that was hidden takes taps
        // again, as the click count below shows.
        prompt.AddChild(prompt);
        var clicks = 0;
        prompt.AddRetryBtnBtnEventListener(CommonBtn.ON_CLICK, (SelectableButton _) => clicks++);
        stage.T.Step();
        // The button spans ±164.5 across and −224 to −120 in height, so its centre hits it and the
        // later tap at (0, 600) misses.
        stage.Tap(new Vector2(0, -172));
        Assert.Equal(1, clicks);
        stage.Tap(new Vector2(0, 600));
        Assert.Equal(1, clicks);
    }
}
