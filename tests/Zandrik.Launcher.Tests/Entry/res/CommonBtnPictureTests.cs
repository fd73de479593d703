/*
 * Draws five buttons on one 600 × 300 stage and compares the snapshot with the stored image
 * common_btn_looks. Make adds each widget in drawing order, starting with the backdrop, and Place
 * then moves it. The pointer goes down last, just before the snapshot. Changing a size, colour or
 * position here means the stored image must change too.
 */
using System.Numerics;
using entry.res;
using SkiaSharp;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;

namespace Zandrik.Launcher.Tests.Entry.res;

public sealed class CommonBtnPictureTests
{
    [Fact]
    public void Buttons_in_their_looks_draw_as_stored()
    {
        using var stage = new WidgetStage(600, 300, LaunchPictures.Folder(
            ("Face", new SKColor(0xF2, 0x8C, 0x28), 110, 70),
            ("FaceOff", new SKColor(0x90, 0x90, 0x90), 110, 70),
            ("Tag", new SKColor(0x3E, 0xC4, 0x6D), 30, 30)));
        // A light backdrop, so that shadows and the half-transparent disabled look show.
        stage.Make<CommonImage>("Backdrop", w => w.CreateByColor(new Color(0.93f, 0.93f, 0.93f), 600, 300));

        var normal = stage.Make<CommonBtn>("Normal", b => b.CreateSpriteBtn("Face", null, "FaceOff", 0));
        normal.SetBtnShadow(1, 0x000000, 0.5f, new Vector2(6, -6));
        // The four buttons of the upper row stand 140 apart, so faces 110 wide leave 30 between
        // them, enough for a shadow that falls 6 to the right.
        Place(normal, -210, 70);

        var pressed = stage.Make<CommonBtn>("Pressed", b => b.CreateSpriteBtn("Face", null, "FaceOff", 0));
        pressed.SetBtnShadow(1, 0x000000, 0.5f, new Vector2(6, -6));
        Place(pressed, -70, 70);

        var disabled = stage.Make<CommonBtn>("Disabled", b => b.CreateSpriteBtn("Face", null, "FaceOff", 0));
        disabled.SetBtnDisabledAlpha(0.5f);
        disabled.ShowDisBtn();
        Place(disabled, 70, 70);

        var caption = stage.Make<CommonBtn>("Caption", b => b.CreateCornerBtn(120, 70, 0x718FFF, 20, 1));
        caption.CreateBtnText("OK", 36, 0xFFFFFF, 1, -1, -1, 1, 0, 0);
        Place(caption, 210, 70);

        var tagged = stage.Make<CommonBtn>("Tagged", b => b.CreateCornerBtn(260, 80, 0x2E2E2E, 12, 8, 12, 8, 0));
        tagged.CreateBtnText("Back", 34, 0xFFFFFF, 0, -1, -1, 1, 20, 0);
        tagged.CreateBtnTagPic("Tag", 30, 30, 0);
        tagged.SetBtnTagPicXY(-90, 0);
        Place(tagged, 0, -70);

        // Comes after Place, since the centre is read from the final position, and has no release,
        // so the button is still held when the snapshot is taken.
        stage.Pointer.Down(stage.Pointer.CentreOf(pressed.Node));
        using var image = stage.T.Host.Snapshot();
        GoldenImage.AssertMatches(image, "common_btn_looks");
    }

    private static void Place(CommonBtn btn, float x, float y)
    {
        btn.SetX(x);
        btn.SetY(y);
    }
}
