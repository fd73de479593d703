/*
 * Drives CommonBtn widgets on a simulated stage and checks what ends up on their nodes: picture,
 * colour, scale, shadow, rotation, size and reported clicks. A test usually creates the button
 * inside the callback given to stage.Make, changes it through setters or pointer input, then reads
 * the components back. Pictures are solid PNGs written by LaunchPictures, so the sprite names used
 * here must match those listed in Stage. Coordinates are relative to the middle of the stage,
 * where the button sits, so Vector2.Zero hits it. The stage is disposed at the end of the test
 * that made it.
 */
using System.Collections.Generic;
using System.Numerics;
using entry.res;
using SkiaSharp;
using Vessa.Core;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Input;
using Xunit;

namespace Zandrik.Launcher.Tests.Entry.res;

public sealed class CommonBtnTests
{
    /// <summary>
    /// Equals 0x1A80FF at alpha 0.6, the values the state theory passes to SetBtnPressedColor and
    /// SetBtnPressedAlpha. Change them together. The late-picture test sets no pressed alpha and so
    /// compares with alpha 1 instead.
    /// </summary>
    private static readonly Color Pressed = new(0x1A / 255f, 0x80 / 255f, 1f, 0.6f);
    /// <summary>
    /// Equals 0x808080 at alpha 0.5, matching the disabled setters in the state theory.
    /// </summary>
    private static readonly Color Disabled = new(0x80 / 255f, 0x80 / 255f, 0x80 / 255f, 0.5f);

    /// <summary>
    /// Opens the load callback to the test, which can then deliver the pressed picture at a chosen
    /// moment, after other calls have already changed the button.
    /// </summary>
    private sealed class LateAnswers : CommonBtn
    {
        public void AnswerPressed(Sprite? sprite) => OnPressedSpriteLoaded(sprite);
    }

    /// <summary>
    /// N, P and D share one size, 60 by 40, so a button at native size measures the same whichever
    /// of them it shows. Their colours differ, but the tests tell them apart by sprite name. A name
    /// missing from this list has no file, which is how tests provoke a failed load.
    /// </summary>
    internal static WidgetStage Stage(int width = 1080, int height = 2400) => new(width, height, LaunchPictures.Folder(
        ("N", SKColors.Red, 60, 40),
        ("P", SKColors.Blue, 60, 40),
        ("D", SKColors.Gray, 60, 40),
        ("T", SKColors.Lime, 20, 20)));

    /// <summary>
    /// Compares to four decimals because the expected channels come from float division and
    /// subtraction. Channels may lie outside 0 to 1: a darkened red of 26/255 - 0.2 is about
    /// -0.098.
    /// </summary>
    internal static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    /// <summary>
    /// Same tolerance for scales, which are products such as 2 * 1.06.
    /// </summary>
    internal static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    [Fact]
    public void A_button_with_only_a_normal_picture_uses_it_for_every_state_at_its_native_size()
    {
        using var stage = Stage();
        // With null for the pressed and disabled pictures, N has to stand in for both, which the
        // later state changes check.
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateSpriteBtn("N", null, null, 0));
        var normal = btn.BtnImage!.Sprite;
        Assert.Equal("N", normal!.Name);
        Assert.Equal(CommonBtn.BTN_NORMAL, btn.BtnState);
        Assert.Equal(new Vector2(60, 40), btn.rectTransform.Size);
        Assert.Equal(Color.White, btn.BtnImage.Color);
        // The Shadow component is already on the node although no shadow was set. Its clear colour
        // and zero distance are what make it invisible.
        var shadow = btn.Node.GetComponent<Shadow>()!;
        Assert.Equal(Color.Clear, shadow.Color);
        Assert.Equal(Vector2.Zero, shadow.Distance);
        btn.ShowSelBtn();
        // Checks the instance, not the name: falling back must reuse the sprite already loaded.
        Assert.Same(normal, btn.BtnImage.Sprite);
        btn.ShowDisBtn();
        Assert.Same(normal, btn.BtnImage.Sprite);
        Assert.False(btn.Node.GetComponent<SelectableButton>()!.Interactable);
    }

    /// <summary>
    /// The first row fails the normal picture, the second the pressed one while N itself loads.
    /// Both must end without a sprite, so one failed picture is enough to hold back the whole
    /// button.
    /// </summary>
    [Theory]
    [InlineData("Nope", null)]
    [InlineData("N", "Nope")]
    public void A_picture_that_fails_leaves_the_button_transparent_and_its_looks_stored_only(string normal, string? pressed)
    {
        using var stage = Stage();
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateSpriteBtn(normal, pressed, null, 0));
        // These calls would normally recolour, slice and enlarge the button. Without its pictures
        // the image must stay at alpha 0 and type Simple, and the press must not trigger the grow
        // of effect 0.
        btn.SetBtnColor(0x00FF00);
        btn.SetBtnSize(300, 100, 1);
        stage.Pointer.Down(Vector2.Zero);
        Assert.Equal(0f, btn.BtnImage!.Color.A);
        Assert.Null(btn.BtnImage.Sprite);
        Assert.Equal(ImageType.Simple, btn.BtnImage.Type);
        Assert.Equal(Vector3.One, btn.rectTransform.LocalScale);
    }

    [Fact]
    public void A_late_last_picture_shows_the_state_reached_meanwhile_with_the_stored_looks()
    {
        using var stage = Stage();
        // "Missing" has no file, so the pressed picture is still outstanding after creation. The
        // size, colour and state set next can therefore only be stored until AnswerPressed
        // supplies a sprite.
        var btn = stage.Make<LateAnswers>("Btn", b => b.CreateSpriteBtn("N", "Missing", null, 1));
        btn.SetBtnSize(200, 80, 1);
        btn.SetBtnPressedColor(0x1A80FF);
        btn.ShowSelBtn();
        // The state advances even though nothing can be shown yet. This stored state decides which
        // picture appears when the answer comes.
        Assert.Equal(CommonBtn.BTN_SELECT, btn.BtnState);
        Assert.Equal(0f, btn.BtnImage!.Color.A);

        // Goes through the stage's own resources, under a folder that LaunchPictures fills. As the
        // button is already selected, it must go straight to P, never having shown N.
        btn.AnswerPressed(stage.T.Host.Resources.LoadSprite("APP/launch/P"));

        Assert.Equal("P", btn.BtnImage.Sprite!.Name);
        Assert.Equal(ImageType.Sliced, btn.BtnImage.Type);
        Assert.Equal(new Vector2(200, 80), btn.rectTransform.Size);
        // A pressed picture turns the darken feedback off.
        Near(Pressed with { A = 1f }, btn.BtnImage.Color);
    }

    /// <summary>
    /// Without a pressed picture, effect 0 grows the button to 1.06, effect 1 lowers the pressed
    /// colour by 0.2 and effect 5 changes the colour alone. A pressed picture replaces the grow, as
    /// the "P" press row shows with scale 1. Selecting looks like pressing, and disabling ignores
    /// the effect. The last four columns are keys or values that the theory turns into expected
    /// results.
    /// </summary>
    public static TheoryData<int, string?, string, float, string, string, string> Looks => new()
    {
        // effect, pressed picture, what happens, scale, colour, picture, shadow
        { 0, null, "press", 1.06f, "pressed", "N", "none" },
        { 0, null, "tap", 1f, "normal", "N", "normal" },
        { 1, null, "press", 1f, "darkened", "N", "none" },
        { 1, null, "tap", 1f, "normal", "N", "normal" },
        { 5, null, "press", 1f, "pressed", "N", "none" },
        { 0, "P", "press", 1f, "pressed", "P", "none" },
        { 0, null, "select", 1.06f, "pressed", "N", "none" },
        { 1, null, "select", 1f, "darkened", "N", "none" },
        { 0, null, "disable", 1f, "disabled", "D", "disabled" },
        { 1, "P", "disable", 1f, "disabled", "D", "disabled" },
        { 0, null, "disable then normal", 1f, "normal", "N", "normal" },
    };

    /// <summary>
    /// Gives the states clearly different colours and shadows before acting, so a look taken from
    /// the wrong state fails at least one assertion.
    /// </summary>
    [Theory]
    [MemberData(nameof(Looks))]
    public void Each_state_and_press_effect_shows_its_scale_colour_picture_and_shadow(
        int effect, string? pressedPicture, string action, float scale, string colour, string picture, string shadow)
    {
        using var stage = Stage();
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateSpriteBtn("N", pressedPicture, "D", effect));
        btn.SetBtnPressedColor(0x1A80FF);
        btn.SetBtnPressedAlpha(0.6f);
        btn.SetBtnDisabledColor(0x808080);
        btn.SetBtnDisabledAlpha(0.5f);
        btn.SetBtnShadow(1, 0x000000, 0.5f, new Vector2(3, -3));
        // The leading 0 switches this shadow off, so its white colour and (9, 9) offset must not
        // appear: pressed and selected rows expect a clear colour and zero distance. The other two
        // shadows pass 1 and do appear.
        btn.SetPressedBtnShadow(0, 0xFFFFFF, 1f, new Vector2(9, 9));
        btn.SetDisabledBtnShadow(1, 0xFF0000, 1f, new Vector2(4, -4));

        switch (action)
        {
            case "press":
                // The pointer is left down on purpose, since the look is checked while the press
                // lasts. A tap also releases, so its rows expect the normal look again.
                stage.Pointer.Down(Vector2.Zero);
                break;
            case "tap":
                stage.Pointer.Tap(Vector2.Zero);
                break;
            case "select":
                btn.ShowSelBtn();
                break;
            case "disable":
                btn.ShowDisBtn();
                break;
            // Reached by "disable then normal", which proves that leaving the disabled state
            // restores colour, picture and shadow together. An unknown action would also land
            // here.
            default:
                btn.ShowDisBtn();
                btn.ShowNomalBtn();
                break;
        }

        Near(new Vector3(scale, scale, 1f), btn.rectTransform.LocalScale);
        var expectedColour = colour switch
        {
            "pressed" => Pressed,
            // Lowered by 0.2 with no clamping: red goes below zero.
            "darkened" => new Color(Pressed.R - 0.2f, Pressed.G - 0.2f, Pressed.B - 0.2f, Pressed.A),
            "disabled" => Disabled,
            _ => Color.White,
        };
        Near(expectedColour, btn.BtnImage!.Color);
        Assert.Equal(picture, btn.BtnImage.Sprite!.Name);
        // The default arm serves "none", the result expected for pressed and selected rows.
        var (shadowColour, distance) = shadow switch
        {
            "normal" => (new Color(0, 0, 0, 0.5f), new Vector2(3, -3)),
            "disabled" => (new Color(1, 0, 0, 1), new Vector2(4, -4)),
            _ => (Color.Clear, Vector2.Zero),
        };
        var effectOnNode = btn.Node.GetComponent<Shadow>()!;
        Assert.Equal(shadowColour, effectOnNode.Color);
        Assert.Equal(distance, effectOnNode.Distance);
    }

    [Fact]
    public void The_grow_effect_scales_the_requested_scale_and_overrides_a_direct_scale()
    {
        using var stage = Stage();
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateSpriteBtn("N", null, null, 0));
        btn.SetBtnScaleX(2f);
        btn.SetBtnScaleY(0.5f);
        // Writes a scale directly, bypassing the requested 2 by 0.5. The press must start from the
        // requested values: 2 * 1.06 = 2.12 and 0.5 * 1.06 = 0.53, with no trace of the 3. The
        // release then returns to 2 by 0.5.
        btn.SetScaleX(3f);
        stage.Pointer.Down(Vector2.Zero);
        Near(new Vector3(2.12f, 0.53f, 1f), btn.rectTransform.LocalScale);
        stage.Pointer.Up(Vector2.Zero);
        Near(new Vector3(2f, 0.5f, 1f), btn.rectTransform.LocalScale);
    }

    [Fact]
    public void The_pressed_look_lasts_until_the_release_wherever_the_pointer_goes()
    {
        using var stage = Stage();
        var clicks = 0;
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateSpriteBtn("N", null, null, 0));
        btn.AddBtnEventListener(CommonBtn.ON_CLICK, (SelectableButton _) => clicks++);
        stage.Pointer.Down(Vector2.Zero);
        // The button reaches 30 units sideways and 20 up or down from the middle, so this point is
        // well outside. The grow must survive the move, and the release out there must end it
        // without counting as a click.
        stage.Pointer.Move(new Vector2(400, 400));
        Near(new Vector3(1.06f, 1.06f, 1f), btn.rectTransform.LocalScale);
        stage.Pointer.Up(new Vector2(400, 400));
        Assert.Equal(Vector3.One, btn.rectTransform.LocalScale);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// The last column is the scale during and after the tap. A selected button keeps 1.06 because
    /// the release does not end a selection, while normal and disabled buttons finish at 1.
    /// </summary>
    [Theory]
    [InlineData("normal", 1, 1f)]
    [InlineData("selected", 1, 1.06f)]
    [InlineData("disable", 0, 1f)]
    public void Clicks_are_reported_in_the_normal_and_selected_states_only(string state, int clicks, float scaleAfter)
    {
        using var stage = Stage();
        var heard = 0;
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateSpriteBtn("N", null, null, 0));
        btn.AddBtnEventListener(CommonBtn.ON_CLICK, (SelectableButton _) => heard++);
        if (state == CommonBtn.BTN_SELECT)
        {
            btn.ShowSelBtn();
        }
        else if (state == CommonBtn.BTN_DISABLE)
        {
            btn.ShowDisBtn();
        }
        // Read after the state change, so the comparison during the press is with the selected or
        // disabled colour, not the normal one.
        var before = btn.BtnImage!.Color;
        stage.Pointer.Down(Vector2.Zero);
        if (state != CommonBtn.BTN_NORMAL)
        {
            // Only the normal state takes presses: the others keep their look.
            Assert.Equal(before, btn.BtnImage.Color);
            Near(new Vector3(scaleAfter, scaleAfter, 1f), btn.rectTransform.LocalScale);
        }
        stage.Pointer.Up(Vector2.Zero);
        Assert.Equal(clicks, heard);
        // A tap must not move the button out of its state, whether or not a click was reported.
        Assert.Equal(state, btn.BtnState);
        Near(new Vector3(scaleAfter, scaleAfter, 1f), btn.rectTransform.LocalScale);
    }

    [Fact]
    public void Button_form_listeners_win_over_node_form_ones_and_each_is_held_once()
    {
        using var stage = Stage();
        var calls = new List<string>();
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateSpriteBtn("N", null, null, 0));
        var recorder = new Recorder(calls);
        // The listener forms differ in their parameter: this one receives the Node, the other the
        // SelectableButton. With no button-form listener present, the node form is heard.
        btn.AddBtnEventListener(CommonBtn.ON_CLICK, recorder.OnNode);
        stage.Tap(Vector2.Zero);
        Assert.Equal(["node Btn"], calls);

        btn.AddBtnEventListener(CommonBtn.ON_CLICK, recorder.OnButton);
        // Two delegates made from the same method on the same object compare equal, so the second
        // addition is recognised as a duplicate and one tap yields one entry. From here on the
        // node-form listener stays silent.
        btn.AddBtnEventListener(CommonBtn.ON_CLICK, recorder.OnButton);
        // A tap includes a press, yet "down" must not turn up in the calls: a button-form listener
        // under this name is not reported.
        btn.AddBtnEventListener("OnDown", (SelectableButton _) => calls.Add("down"));
        calls.Clear();
        stage.Tap(Vector2.Zero);
        Assert.Equal(["button Btn"], calls);

        // Clearing removes both forms. If the node-form listener survived, it would be heard again
        // now that no button-form one outranks it.
        btn.ClearEventListener();
        calls.Clear();
        stage.Tap(Vector2.Zero);
        Assert.Empty(calls);
    }

    [Fact]
    public void A_listener_may_clear_the_listeners_while_a_click_is_reported()
    {
        using var stage = Stage();
        var heard = 0;
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateSpriteBtn("N", null, null, 0));
        // The first tap still reaches the second listener, although the first has just cleared
        // them, and the second tap reaches neither, hence a count of 1. Changing the list during
        // the report must not log an error either.
        btn.AddBtnEventListener(CommonBtn.ON_CLICK, (SelectableButton _) => btn.ClearEventListener());
        btn.AddBtnEventListener(CommonBtn.ON_CLICK, (SelectableButton _) => heard++);
        stage.Tap(Vector2.Zero);
        stage.Tap(Vector2.Zero);
        Assert.Equal(1, heard);
        Assert.DoesNotContain(stage.T.Lines, l => l.Level == Vessa.Logging.LogLevel.Error);
    }

    [Fact]
    public void Flips_and_rotation_write_the_same_rotation_and_the_last_one_wins()
    {
        using var stage = Stage();
        // Flipping a button that was never created must not give its node a LayoutRect as a side
        // effect.
        var unmade = stage.Make<CommonBtn>("Unmade", b => b.SetBtnHorizontalFlip());
        Assert.Null(unmade.Node.LayoutRect);

        var clicks = 0;
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateSpriteBtn("N", null, null, 0));
        btn.AddBtnEventListener(CommonBtn.ON_CLICK, (SelectableButton _) => clicks++);
        btn.SetBtnHorizontalFlip();
        Assert.Equal(new Vector3(0, 180, 0), btn.rectTransform.EulerAngles);
        // The setters replace all three angles instead of adding to them. Rotation 0 therefore
        // undoes the horizontal flip, and the final 30 wipes the (180, 180, 0) of the vertical
        // flip.
        btn.SetBtnRotationZ(0);
        Assert.Equal(Vector3.Zero, btn.rectTransform.EulerAngles);
        btn.SetBtnVerticalFlip();
        Assert.Equal(new Vector3(180, 180, 0), btn.rectTransform.EulerAngles);
        // A flipped button still takes touches over its whole picture.
        stage.Tap(new Vector2(25, 15));
        Assert.Equal(1, clicks);
        btn.SetBtnRotationZ(30);
        Assert.Equal(new Vector3(0, 0, 30), btn.rectTransform.EulerAngles);
    }

    [Fact]
    public void Colour_setters_share_red_green_blue_and_alpha_and_minus_one_keeps_a_colour()
    {
        using var stage = Stage();
        // Effect 5 neither grows nor darkens, so the selected colour can be compared exactly.
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateSpriteBtn("N", null, null, 5));
        // Alpha is set before the colour to show that a later colour leaves alpha alone. Both
        // setters reach the normal, selected and disabled looks, so green at alpha 0 shows in all
        // three.
        btn.SetBtnAlpha(0f);
        btn.SetBtnColor(0x00FF00);
        Assert.Equal(new Color(0, 1, 0, 0), btn.BtnImage!.Color);
        btn.ShowSelBtn();
        Assert.Equal(new Color(0, 1, 0, 0), btn.BtnImage.Color);
        btn.ShowDisBtn();
        Assert.Equal(new Color(0, 1, 0, 0), btn.BtnImage.Color);

        btn.SetBtnDisabledColor(0xFF0000);
        btn.SetBtnDisabledAlpha(0.5f);
        // Paints over the image by hand, so the final assertion can hold only if the -1 calls
        // write the stored disabled red at alpha 0.5 back to it.
        btn.BtnImage.Color = Color.Black;
        btn.SetBtnDisabledColor(-1);
        btn.SetBtnDisabledAlpha(-1f);
        Assert.Equal(new Color(1, 0, 0, 0.5f), btn.BtnImage.Color);
    }

    [Fact]
    public void Size_after_creation_slices_the_picture()
    {
        using var stage = Stage();
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateSpriteBtn("N", null, null, 1));
        btn.SetBtnSize(329, 104, 1);
        Assert.Equal(ImageType.Sliced, btn.BtnImage!.Type);
        Assert.Equal(new Vector2(329, 104), btn.rectTransform.Size);
        // Passing 0 as the last argument resizes the button but does not undo the slicing that the
        // earlier 1 switched on.
        btn.SetBtnSize(100, 50, 0);
        Assert.Equal(ImageType.Sliced, btn.BtnImage.Type);
        Assert.Equal(new Vector2(100, 50), btn.rectTransform.Size);
    }

    [Fact]
    public void An_invisible_corner_button_still_reports_clicks_on_its_area()
    {
        using var stage = Stage(400, 400);
        var clicks = 0;
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateCornerBtn(100, 100, 0, 10, 0));
        btn.SetBtnAlpha(0f);
        btn.AddBtnEventListener(CommonBtn.ON_CLICK, (SelectableButton _) => clicks++);
        Assert.Equal(10f, btn.Node.GetComponent<RoundedCorners>()!.Radius);
        Assert.Equal(new Vector2(100, 100), btn.rectTransform.Size);

        // The 100 by 100 area reaches 50 units from the middle, so (45, -45) is inside, even
        // within the corner of radius 10, and (60, 0) is outside. One click is expected from the
        // two taps, despite alpha 0.
        stage.Tap(new Vector2(45, -45));
        stage.Tap(new Vector2(60, 0));
        Assert.Equal(1, clicks);
        using var pixels = GoldenImage.ToBitmap(stage.T.Host.Snapshot());
        // Compares a pixel near the edge of the 400 by 400 stage with its middle, where the button
        // is. Equal colours show that the button draws nothing.
        Assert.Equal(pixels.GetPixel(10, 10), pixels.GetPixel(200, 200));
    }

    [Fact]
    public void A_four_radius_corner_button_hands_its_radii_over_in_order()
    {
        using var stage = Stage();
        // Four different radii reveal any swap in their order. The final 1 selects the darkening
        // effect: 0x3366FF is (0.2, 0.4, 1), so a press must give (0, 0.2, 0.8).
        var btn = stage.Make<CommonBtn>("Btn", b => b.CreateCornerBtn(120, 60, 0x3366FF, 1, 2, 3, 4, 1));
        Assert.Equal(new Vector4(1, 2, 3, 4), btn.Node.GetComponent<FourRadiusRoundedCorners>()!.Radii);
        Assert.Null(btn.Node.GetComponent<RoundedCorners>());
        Assert.Equal(new Color(0.2f, 0.4f, 1f, 1f), btn.BtnImage!.Color);
        stage.Pointer.Down(Vector2.Zero);
        Near(new Color(0f, 0.2f, 0.8f, 1f), btn.BtnImage.Color);
    }

    [Fact]
    public void State_operations_before_creation_change_nothing()
    {
        using var stage = Stage();
        // No Create call is made here, so the state calls and the colour have nothing to act on.
        // They must not build an image or a SelectableButton by themselves.
        var btn = stage.Make<CommonBtn>("Btn", b => b.ShowSelBtn());
        btn.ShowDisBtn();
        btn.SetBtnColor(0xFF0000);
        Assert.Equal("", btn.BtnState);
        Assert.Null(btn.BtnImage);
        Assert.Null(btn.Node.GetComponent<SelectableButton>());
    }

    /// <summary>
    /// Notes which listener form was called and for which node. Its named methods can be passed
    /// repeatedly as equal delegates, which the held-once check needs.
    /// </summary>
    private sealed class Recorder(List<string> calls)
    {
        public void OnButton(SelectableButton button) => calls.Add("button " + button.Node.Name);

        public void OnNode(Node node) => calls.Add("node " + node.Name);
    }
}
