/*
 * Checks the caption and the tag picture that a CommonBtn keeps as its children: their text,
 * colour, size, place and scale in the normal, pressed, selected and disabled looks, their drawing
 * order and the touch area of the tag. A test opens a stage with the shared Stage helper, has Make
 * build the button, configures it, then presses it with the stage's pointer or calls one of the
 * Show methods. Presses aim at zero, where a new button is centred. Two theories read their rows
 * from the static tables PerState and TagLooks, whose strings are mapped to calls by switches.
 */
using System.Numerics;
using entry.res;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Input;
using Vessa.UI.Layout;
using Vessa.UI.Text;
using Xunit;
using static Zandrik.Launcher.Tests.Entry.res.CommonBtnTests;

namespace Zandrik.Launcher.Tests.Entry.res;

public sealed class CommonBtnCaptionTests
{
    [Fact]
    public void A_caption_is_centred_and_takes_the_same_values_in_all_three_states()
    {
        using var stage = Stage();
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateSpriteBtn("N", null, null, 1));
        btn.SetBtnSize(329, 104, 1);
        // The colour 6447457 is 0x626161, hence the channels 98, 97 and 97 expected below. The
        // arguments after it are bold, outline colour, outline width, alpha, x and y.
        btn.CreateBtnText("不同意", 42, 6447457, 1, -1, -1, 1, 0, 0);
        var caption = btn.BtnText!;
        Assert.Equal("BtnText", caption.Node.Name);
        Assert.Same(btn.Node, caption.Node.Parent);
        Assert.Equal(HorizontalTextAlignment.Center, caption.text.HorizontalAlignment);
        Assert.Equal(VerticalTextAlignment.Middle, caption.text.VerticalAlignment);
        Assert.Equal(FitMode.PreferredSize, caption.contentSizeFitter.HorizontalFit);
        Assert.Equal(FitMode.PreferredSize, caption.contentSizeFitter.VerticalFit);

        // The disabled look comes first, so that the second round also proves the way back to the
        // normal one.
        foreach (var show in new System.Action[] { btn.ShowDisBtn, btn.ShowNomalBtn })
        {
            show();
            Assert.Equal("不同意", caption.text.Text);
            Assert.Equal(42f, caption.text.FontSize);
            Assert.Equal(FontStyle.Bold, caption.text.FontStyle);
            Assert.Equal(new Color(98 / 255f, 97 / 255f, 97 / 255f, 1f), caption.text.Color);
            Assert.Equal((0f, 0f), (caption.GetX(), caption.GetY()));
            Assert.Equal(0f, caption.text.FontMaterial!.GetFloat(FontAsset.OutlineWidthProperty));
        }
        // Held down without a release, so the assertions that follow see the pressed look.
        stage.Pointer.Down(Vector2.Zero);
        Assert.Equal("不同意", caption.text.Text);
        Assert.Equal(42f, caption.text.FontSize);
        Assert.Equal(FontStyle.Bold, caption.text.FontStyle);
        Assert.Equal(0f, caption.text.FontMaterial!.GetFloat(FontAsset.OutlineWidthProperty));
        // The darken effect lowers the caption's colour too.
        Near(new Color((98 / 255f) - 0.2f, (97 / 255f) - 0.2f, (97 / 255f) - 0.2f, 1f), caption.text.Color);
        // Released before measuring, so the centre is read with the button back in its normal
        // look.
        stage.Pointer.Up(Vector2.Zero);
        var onScreen = stage.Pointer.CentreOf(caption.Node);
        Assert.Equal(0f, onScreen.X, 3);
        Assert.Equal(0f, onScreen.Y, 3);
    }

    [Fact]
    public void Minus_one_keeps_the_held_font_size_colour_and_outline()
    {
        using var stage = Stage();
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateCornerBtn(200, 80, 0xFFFFFF, 8, 0));
        // No earlier call has set anything, so -1 leaves the starting size 30 and white. The alpha
        // 0.5 has no such exception and goes into the colour's alpha.
        btn.CreateBtnText("A", -1, -1, 0, -1, -1, 0.5f, 5, 6);
        Assert.Equal(30f, btn.BtnText!.text.FontSize);
        Assert.Equal(new Color(1, 1, 1, 0.5f), btn.BtnText.text.Color);
        Assert.Equal(FontStyle.Regular, btn.BtnText.text.FontStyle);
        Assert.Equal((5f, 6f), (btn.BtnText.GetX(), btn.BtnText.GetY()));

        // An outline of 4 at font size 40 is stored as 4 / 40 = 0.1. Dividing by the earlier size
        // 30 would give about 0.133.
        btn.CreateBtnText("B", 40, 0x00FF00, 0, 0xFF0000, 4, 1, 0, 0);
        // The outline width is relative to the font size, so the size comes first.
        Assert.Equal(0.1f, btn.BtnText.text.FontMaterial!.GetFloat(FontAsset.OutlineWidthProperty), 5);
        // Size 40, green and the red outline must all survive the three kinds of -1, while text,
        // bold, alpha and position are still replaced.
        btn.CreateBtnText("C", -1, -1, 0, -1, -1, 1, 0, 0);
        var material = btn.BtnText.text.FontMaterial!;
        Assert.Equal(40f, btn.BtnText.text.FontSize);
        Assert.Equal(new Color(0, 1, 0, 1), btn.BtnText.text.Color);
        Assert.Equal(new Color(1, 0, 0, 1), material.GetColor(FontAsset.OutlineColorProperty));
        Assert.Equal(0.1f, material.GetFloat(FontAsset.OutlineWidthProperty), 5);
    }

    /// <summary>
    /// The selected look borrows the pressed caption, so "select" expects "A" as well. A tap ends
    /// with a release and falls back to "Go". The row that presses after setting the disabled text
    /// shows that a setter for one state does not leak into another.
    /// </summary>
    public static TheoryData<string, string, string, float> PerState => new()
    {
        // setter, what happens, caption text, caption alpha
        { "pressed text", "press", "A", 1f },
        { "pressed text", "tap", "Go", 1f },
        { "pressed text", "select", "A", 1f },
        { "pressed alpha 0", "press", "Go", 0f },
        { "pressed alpha 0", "tap", "Go", 1f },
        { "disabled text", "disable", "D", 1f },
        { "disabled text", "press", "Go", 1f },
        { "text of all", "press", "All", 1f },
        { "text of all", "disable", "All", 1f },
    };

    [Theory]
    [MemberData(nameof(PerState))]
    public void Caption_text_and_alpha_follow_the_state(string setter, string action, string text, float alpha)
    {
        using var stage = Stage();
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateSpriteBtn("N", null, null, 0));
        btn.CreateBtnText("Go", 30, 0xFFFFFF, 0, -1, -1, 1, 0, 0);
        switch (setter)
        {
            case "pressed text":
                btn.SetPressedTextValue("A");
                break;
            case "pressed alpha 0":
                btn.SetPressedTextAlpha(0);
                break;
            case "disabled text":
                btn.SetDisabledTextValue("D");
                break;
            // Stands for "text of all": one call has to reach the pressed and disabled captions
            // too, not only the normal one.
            default:
                btn.SetBtnTextValue("All");
                break;
        }
        switch (action)
        {
            case "press":
                stage.Pointer.Down(Vector2.Zero);
                break;
            case "tap":
                stage.Pointer.Tap(Vector2.Zero);
                break;
            case "select":
                btn.ShowSelBtn();
                break;
            // Stands for "disable"; a new action word in the table needs its own case, or it would
            // silently land here.
            default:
                btn.ShowDisBtn();
                break;
        }
        Assert.Equal(text, btn.BtnText!.text.Text);
        Assert.Equal(alpha, btn.BtnText.text.Color.A);
    }

    [Fact]
    public void Pressed_caption_grows_by_its_own_scale_on_top_of_the_buttons()
    {
        using var stage = Stage();
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateCornerBtn(200, 80, 0xFFFFFF, 8, 0));
        btn.CreateBtnText("Go", 30, 0x000000, 0, -1, -1, 1, 0, 0);
        btn.SetBtnTextScaleX(2f);
        // One step lets the world matrix take up the new scale before it is read.
        stage.T.Step();
        Assert.Equal(2f, btn.BtnText!.rectTransform.World.M11, 4);
        Assert.Equal(1f, btn.BtnText.rectTransform.World.M22, 4);
        stage.Pointer.Down(Vector2.Zero);
        // Local scale is the caption's own scale times the press factor: 2 × 1.06 = 2.12 across
        // and 1 × 1.06 upward.
        Near(new Vector3(2.12f, 1.06f, 1f), btn.BtnText.rectTransform.LocalScale);
        // The caption is a child of the button, which grows by 1.06 as well, so the factor counts
        // twice on screen: 2 × 1.06 × 1.06 = 2.2472.
        Assert.Equal(2f * 1.06f * 1.06f, btn.BtnText.rectTransform.World.M11, 4);
        Assert.Equal(1.06f * 1.06f, btn.BtnText.rectTransform.World.M22, 4);
        stage.Pointer.Up(Vector2.Zero);
        // Releasing returns to the caption's own scale of 2, not to 1.
        Near(new Vector3(2f, 1f, 1f), btn.BtnText.rectTransform.LocalScale);
    }

    [Fact]
    public void A_second_caption_call_resets_the_pressed_and_disabled_values()
    {
        using var stage = Stage();
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateSpriteBtn("N", null, null, 5));
        btn.CreateBtnText("Go", 30, 0xFFFFFF, 0, -1, -1, 1, 0, 0);
        btn.SetPressedTextColor(0xFF0000);
        btn.SetPressedTextBold(1);
        btn.SetPressedTextXY(7, 8);
        // The selected look shows the pressed values, which confirms that they were stored before
        // the second call has to clear them.
        btn.ShowSelBtn();
        Assert.Equal(new Color(1, 0, 0, 1), btn.BtnText!.text.Color);
        Assert.Equal(FontStyle.Bold, btn.BtnText.text.FontStyle);
        Assert.Equal((7f, 8f), (btn.BtnText.GetX(), btn.BtnText.GetY()));

        var first = btn.BtnText;
        // No look is requested after this call, so the call itself must refresh the visible
        // caption. The pressed red, bold and (7, 8) give way to its own arguments.
        btn.CreateBtnText("Go", 30, 0x0000FF, 0, -1, -1, 1, 0, 0);
        // The caption object is reused, so references held by callers stay valid.
        Assert.Same(first, btn.BtnText);
        Assert.Equal(new Color(0, 0, 1, 1), btn.BtnText.text.Color);
        Assert.Equal(FontStyle.Regular, btn.BtnText.text.FontStyle);
        Assert.Equal((0f, 0f), (btn.BtnText.GetX(), btn.BtnText.GetY()));
    }

    [Fact]
    public void Nothing_is_made_before_the_button_is()
    {
        using var stage = Stage();
        var btn = stage.Make<CommonBtn>("Btn", b =>
        {
            // With no button yet, the three creating calls have no effect and add no child. The
            // two tag setters behave differently: they keep their values for later.
            b.CreateBtnText("Go", 30, 0xFFFFFF, 0, -1, -1, 1, 0, 0);
            b.CreateBtnTagPic("T", 20, 20, 0);
            b.ExpansionClickRange(50, 50);
            b.SetBtnTagPicXY(10, 20);
            b.SetTagRotationZ(90);
        });
        Assert.Null(btn.BtnText);
        Assert.Null(btn.BtnTagImage);
        Assert.Equal(0, btn.Node.ChildCount);

        // The stored tag values show once the picture exists.
        btn.CreateCornerBtn(100, 100, 0xFFFFFF, 0, 0);
        btn.CreateBtnTagPic("T", 20, 20, 0);
        var tag = btn.BtnTagImage!;
        Assert.Equal("TagImage", tag.Node.Name);
        Assert.Equal((10f, 20f), (tag.GetX(), tag.GetY()));
        Assert.Equal(new Vector3(0, 0, 90), tag.rectTransform.EulerAngles);
        // The tag has two separate opacities: the alpha group starts at 0, while the picture's own
        // colour is opaque.
        Assert.Equal(0f, tag.canvasGroup.Alpha);
        Assert.Equal(1f, tag.image!.Color.A);
    }

    [Fact]
    public void Tag_alpha_sets_its_alpha_group_in_every_look()
    {
        using var stage = Stage();
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateSpriteBtn("N", null, null, 0));
        btn.CreateBtnTagPic("T", 20, 20, 0);
        btn.SetBtnTagPicAlpha(0.5f);
        var tag = btn.BtnTagImage!;
        Assert.Equal(0.5f, tag.canvasGroup.Alpha);
        // Changing the look reapplies the tag's values, so the alpha set once has to hold for the
        // pressed, selected and disabled looks too.
        stage.Pointer.Down(Vector2.Zero);
        Assert.Equal(0.5f, tag.canvasGroup.Alpha);
        stage.Pointer.Up(Vector2.Zero);
        btn.ShowSelBtn();
        Assert.Equal(0.5f, tag.canvasGroup.Alpha);
        btn.ShowDisBtn();
        Assert.Equal(0.5f, tag.canvasGroup.Alpha);
        // The picture's own alpha is the loader's, not the tag alpha.
        Assert.Equal(1f, tag.image!.Color.A);
    }

    /// <summary>
    /// Effect 0 enlarges the pressed tag by 1.06 and leaves its colour; effect 1 keeps the size and
    /// lowers each colour channel by 0.2. Selecting uses the pressed position and colour. The
    /// disabled row expects the shadow on, although only the general setter and the pressed one are
    /// called.
    /// </summary>
    public static TheoryData<int, string, float, float, float, string, bool> TagLooks => new()
    {
        // effect, what happens, scale, x, y, colour, shadow on
        { 0, "press", 1.06f, 30, 40, "pressed", false },
        { 0, "tap", 1f, 10, 20, "normal", true },
        { 1, "press", 1f, 30, 40, "darkened", false },
        { 1, "select", 1f, 30, 40, "darkened", false },
        { 0, "disable", 1f, -5, -6, "disabled", true },
    };

    [Theory]
    [MemberData(nameof(TagLooks))]
    public void The_tag_picture_follows_the_state(int effect, string action, float scale, float x, float y, string colour, bool shadowOn)
    {
        using var stage = Stage();
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateSpriteBtn("N", null, null, effect));
        btn.CreateBtnTagPic("T", 20, 20, 0);
        btn.SetBtnTagPicXY(10, 20);
        btn.SetPressedBtnTagPicXY(30, 40);
        btn.SetDisabledBtnTagPicXY(-5, -6);
        btn.SetBtnTagPicColor(0xFFFFFF);
        btn.SetPressedBtnTagPicColor(0x808080);
        btn.SetDisabledBtnTagPicColor(0x0000FF);
        btn.SetBtnTagPicShadow(1, 0x000000, 1f, new Vector2(2, -2));
        // Switches the shadow off for the pressed look only; the general setting above still
        // serves the normal and disabled looks.
        btn.SetPressedBtnTagPicShadow(0, 0x000000, 1f, new Vector2(2, -2));
        // Only y is scaled, so a pressed tag under effect 0 expects (1.06, 2.12, 1).
        btn.SetBtnTagPicScaleY(2f);
        switch (action)
        {
            case "press":
                stage.Pointer.Down(Vector2.Zero);
                break;
            case "tap":
                stage.Pointer.Tap(Vector2.Zero);
                break;
            case "select":
                btn.ShowSelBtn();
                break;
            default:
                btn.ShowDisBtn();
                break;
        }
        var tag = btn.BtnTagImage!;
        Near(new Vector3(scale, scale * 2f, 1f), tag.rectTransform.LocalScale);
        Assert.Equal((x, y), (tag.GetX(), tag.GetY()));
        // 0x80 is 128, so the grey is about 0.502 and the darkened one about 0.302.
        var grey = 0x80 / 255f;
        var expected = colour switch
        {
            "pressed" => new Color(grey, grey, grey, 1f),
            "darkened" => new Color(grey - 0.2f, grey - 0.2f, grey - 0.2f, 1f),
            "disabled" => new Color(0, 0, 1, 1),
            _ => Color.White,
        };
        Near(expected, tag.image!.Color);
        // The component is expected even when the shadow is off. Off means a clear colour and zero
        // distance, not a missing Shadow.
        var shadow = tag.Node.GetComponent<Shadow>()!;
        Assert.Equal(shadowOn ? new Color(0, 0, 0, 1) : Color.Clear, shadow.Color);
        Assert.Equal(shadowOn ? new Vector2(2, -2) : Vector2.Zero, shadow.Distance);
    }

    [Fact]
    public void The_child_made_or_refilled_last_is_drawn_on_top()
    {
        using var stage = Stage();
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateCornerBtn(200, 80, 0xFFFFFF, 8, 0));
        btn.CreateBtnText("Go", 30, 0x000000, 0, -1, -1, 1, 0, 0);
        btn.CreateBtnTagPic("T", 20, 20, 0);
        // With two children, index 1 is the front. Each later create call must bring its own child
        // there and push the other back to 0.
        Assert.Equal(1, btn.BtnTagImage!.Node.SiblingIndex);
        btn.CreateBtnText("Again", 30, 0x000000, 0, -1, -1, 1, 0, 0);
        Assert.Equal(1, btn.BtnText!.Node.SiblingIndex);
        btn.CreateBtnTagPic("T", 40, 30, 0);
        Assert.Equal(1, btn.BtnTagImage.Node.SiblingIndex);
        Assert.Equal(new Vector2(40, 30), btn.BtnTagImage.rectTransform.Size);
        btn.SetBtnTagPicShadow(1, 0xFF0000, 1f, new Vector2(3, 3));
        Assert.Equal(new Color(1, 0, 0, 1), btn.BtnTagImage.Node.GetComponent<Shadow>()!.Color);
        // Five calls later there are still two children: creating again refills the existing
        // caption or tag.
        Assert.Equal(2, btn.Node.ChildCount);
    }

    [Fact]
    public void An_expanded_click_range_is_transparent_but_takes_touches_around_the_button()
    {
        using var stage = Stage();
        var clicks = 0;
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateSpriteBtn("N", null, null, 0));
        btn.AddBtnEventListener(CommonBtn.ON_CLICK, (SelectableButton _) => clicks++);
        btn.CreateBtnTagPic("T", 20, 20, 0);
        // Made opaque first, so the 0 below can only come from ExpansionClickRange.
        btn.SetBtnTagPicAlpha(1f);
        btn.ExpansionClickRange(300, 300);
        var tag = btn.BtnTagImage!;
        Assert.Equal(new Vector2(100, 100), tag.rectTransform.Size);
        Assert.Equal(0f, tag.canvasGroup.Alpha);
        // A look change must not write the earlier alpha back and make the click area visible.
        btn.ShowSelBtn();
        Assert.Equal(0f, tag.canvasGroup.Alpha);
        btn.ShowNomalBtn();

        // The picture is 60 × 40: (45, 0) is outside it but inside the square, (60, 0) outside both.
        stage.Tap(new Vector2(45, 0));
        Assert.Equal(1, clicks);
        stage.Tap(new Vector2(60, 0));
        Assert.Equal(1, clicks);
        // The square's centre moves to x = 300 and it now covers 250 to 350. The tap at 330 is far
        // from the button's picture, so the click must have come in through the tag.
        btn.SetBtnTagPicXY(300, 0);
        stage.Tap(new Vector2(330, 0));
        Assert.Equal(2, clicks);
    }
}
