/*
 * Checks how CommonImage and CommonRoundRect turn creation calls into an image with a size,
 * colour, type and corners, and how CommonImage handles pictures that arrive, fail or come too
 * late. Widgets are made on a stage whose data folder holds two generated pictures, A and B. In
 * these tests a load has finished by the time the requesting call returns, so results are read
 * back without stepping the stage. Late answers are simulated by calling the load callback
 * directly.
 */
using entry.res;
using SkiaSharp;
using Vessa.Logging;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;

namespace Zandrik.Launcher.Tests.Entry.res;

public sealed class CommonImageTests
{
    /// <summary>
    /// Lets a test deliver an answer for a chosen name, which ordinary loading here cannot do out
    /// of order.
    /// </summary>
    private sealed class LateAnswers : CommonImage
    {
        public void Answer(string name, Sprite? sprite) => OnSpriteLoaded(name, sprite);
    }

    private static WidgetStage Stage() =>
        new(dataPath: LaunchPictures.Folder(("A", SKColors.Red, 40, 20), ("B", SKColors.Blue, 30, 30)));

    [Fact]
    public void An_empty_name_sets_the_size_and_requests_nothing()
    {
        using var stage = Stage();
        // With no picture to wait for, the image is visible at alpha 1 immediately. LoadComplete
        // stays false because nothing was loaded.
        var img = stage.Make<CommonImage>("Img", w => w.Create("", 100, 50, 0));
        Assert.Equal(new System.Numerics.Vector2(100, 50), img.rectTransform.Size);
        Assert.Equal(1f, img.image!.Color.A);
        Assert.Null(img.image.Sprite);
        Assert.False(img.LoadComplete);
    }

    [Fact]
    public void A_picture_by_name_arrives_at_full_alpha_with_the_stored_type()
    {
        using var stage = Stage();
        string? heard = null;
        var img = stage.Make<CommonImage>("Img", w =>
        {
            // Registered before Create because the picture arrives during that call. A listener
            // added afterwards would miss it.
            w.SetLoadCompleteEventFun((name, _) => heard = name);
            w.Create("A", 100, 50, CommonImage.Image_Type_Sliced);
        });
        Assert.True(img.LoadComplete);
        Assert.Equal("A", img.image!.Sprite!.Name);
        Assert.Equal(ImageType.Sliced, img.image.Type);
        Assert.Equal(1f, img.image.Color.A);
        Assert.Equal("A", heard);
    }

    [Fact]
    public void A_superseded_answer_changes_nothing()
    {
        using var stage = Stage();
        var img = stage.Make<LateAnswers>("Img", w => w.Create("", 10, 10, 0));
        var a = stage.T.Host.Resources.LoadSprite("APP/launch/A");
        img.SetTexture("B");
        // A is answered after B was requested and shown. The callback's name no longer matches the
        // wanted picture, so B must stay and LoadComplete must remain true.
        img.Answer("A", a);
        Assert.Equal("B", img.image!.Sprite!.Name);
        Assert.True(img.LoadComplete);
    }

    [Fact]
    public void A_missing_picture_logs_once_and_stays_transparent()
    {
        using var stage = Stage();
        var img = stage.Make<CommonImage>("Img", w => w.Create("Nope", 10, 10, 0));
        Assert.Equal(0f, img.image!.Color.A);
        Assert.False(img.LoadComplete);
        // The message is compared word for word, and exactly one such error may be logged.
        Assert.Single(stage.T.Lines, l => l.Level == LogLevel.Error && l.Message == "Failed to load normal sprite.");
        // A failure is not final: a later request for an existing picture must still complete.
        img.SetTexture("A");
        Assert.True(img.LoadComplete);
    }

    [Fact]
    public void Colour_keeps_alpha_and_a_colour_block_stays_opaque()
    {
        using var stage = Stage();
        var img = stage.Make<CommonImage>("Img");
        // Uses an unusual alpha so that a colour setter resetting it to 1 would be noticed.
        img.image!.Color = new Color(1, 1, 1, 0.3f);
        img.SetColor(0xFF0000);
        Assert.Equal(new Color(1, 0, 0, 0.3f), img.image.Color);
        // The opposite rule holds here: the 0.5 passed in is dropped and the block comes out at
        // alpha 1.
        var block = stage.Make<CommonImage>("Block", w => w.CreateByColor(new Color(0, 1, 0, 0.5f), 0, 20));
        Assert.Equal(new Color(0, 1, 0, 1), block.image!.Color);
    }

    [Fact]
    public void Image_type_now_does_not_change_the_type_of_the_next_arrival()
    {
        using var stage = Stage();
        var img = stage.Make<CommonImage>("Img", w => w.Create("A", 10, 10, CommonImage.Image_Type_Simple));
        img.SetImageType(CommonImage.Image_Type_Tiled);
        Assert.Equal(ImageType.Tiled, img.image!.Type);
        // The type given to Create is stored and applied again with each arriving picture, so B
        // returns the image from Tiled to Simple.
        img.SetTexture("B");
        Assert.Equal(ImageType.Simple, img.image.Type);
    }

    /// <summary>
    /// For type 2 the amount is limited to 0 to 1, so 1.7 becomes 1 and -0.2 becomes 0. For type 0
    /// the call is ignored and the amount stays at 1.
    /// </summary>
    [Theory]
    [InlineData(2, 1.7f, 1f)]
    [InlineData(2, -0.2f, 0f)]
    [InlineData(2, 0.25f, 0.25f)]
    [InlineData(0, 0.25f, 1f)]
    public void Fill_amount_is_clamped_and_only_for_filled_images(int type, float amount, float expected)
    {
        using var stage = Stage();
        var img = stage.Make<CommonImage>("Img", w => w.Create("A", 10, 10, type));
        img.SetFilledAmount(amount);
        Assert.Equal(expected, img.image!.FillAmount);
    }

    [Theory]
    [InlineData(3, FillOrigin.Left)]
    [InlineData(2, FillOrigin.Top)]
    [InlineData(1, FillOrigin.Right)]
    [InlineData(7, FillOrigin.Bottom)]
    public void Fill_origin_follows_the_widget_numbering(int origin, FillOrigin expected)
    {
        using var stage = Stage();
        var img = stage.Make<CommonImage>("Img", w => w.Create("A", 10, 10, CommonImage.Image_Type_Filled));
        // Starts from Top so that the other expected origins must have been written by the call.
        // The unlisted number 7 has to give Bottom, not leave Top in place.
        img.image!.FillOrigin = FillOrigin.Top;
        img.SetFilledProperties(CommonImage.Image_FillMethod_Radial360, origin);
        Assert.Equal(expected, img.image.FillOrigin);
    }

    [Fact]
    public void Dispose_all_leaves_the_node_and_the_shared_picture()
    {
        using var stage = Stage();
        var img = stage.Make<CommonImage>("Img", w => w.Create("A", 10, 10, 0));
        var texture = img.image!.Sprite!.Texture;
        // Removes the Image component but not the node. The texture belongs to the shared
        // resources, so it must stay usable for other widgets and later loads.
        img.DisposeAll();
        Assert.Null(img.Node.GetComponent<Image>());
        Assert.False(img.Node.IsDestroyed);
        Assert.False(texture.IsDisposed);
        Assert.NotNull(stage.T.Host.Resources.LoadSprite("APP/launch/A")!.Texture.Image);
    }

    [Fact]
    public void Round_rect_is_an_opaque_bar_with_its_corners_and_resize_keeps_the_other_kind()
    {
        using var stage = Stage();
        // The radii are followed by alpha. With -1 for the last three radii, 6 applies to all
        // corners through RoundedCorners, and an alpha of -1 means opaque.
        var bar = stage.Make<CommonRoundRect>("Bar", w => w.Create(782, 12, 0x2E2E2E, 6, -1, -1, -1, -1));
        Assert.Equal(new Color(0x2E / 255f, 0x2E / 255f, 0x2E / 255f, 1f), bar.image!.Color);
        Assert.Equal(6f, bar.Node.GetComponent<RoundedCorners>()!.Radius);
        // The bar was made with a single radius, so the four radii passed here are ignored: the
        // size changes, the radius stays 6 and no four-radius component is added.
        bar.Resize(400, 20, 1, 2, 3, 4);
        Assert.Equal(new System.Numerics.Vector2(400, 20), bar.rectTransform.Size);
        Assert.Equal(6f, bar.Node.GetComponent<RoundedCorners>()!.Radius);
        Assert.Null(bar.Node.GetComponent<FourRadiusRoundedCorners>());
        var four = stage.Make<CommonRoundRect>("Four", w => w.Create(100, 100, 0xFFFFFF, 1, 2, 3, 4, 0.5f));
        Assert.Equal(new System.Numerics.Vector4(1, 2, 3, 4), four.Node.GetComponent<FourRadiusRoundedCorners>()!.Radii);
        Assert.Equal(0.5f, four.image!.Color.A);
        Assert.DoesNotContain(stage.T.Lines, l => l.Level == LogLevel.Error);
    }
}
