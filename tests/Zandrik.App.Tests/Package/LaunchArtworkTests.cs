/*
 * Checks that the launcher's packaged pictures suit the way the screens draw them. Some tests load
 * a picture as a sprite through a TestHost and check its size, scale and borders; others decode
 * the PNG itself and walk its pixels for smeared bands, colour casts, cut edges or holes. The last
 * test builds the popup frame from its pieces with the launcher's own widgets and compares a
 * snapshot with a stored image. Sprite and Decode load one picture each way, while Stage and Make
 * build the node tree.
 */
using System;
using System.IO;
using System.Numerics;
using System.Text.Json;
using entry.res;
using SkiaSharp;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Logging;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;

namespace Zandrik.App.Tests.Package;

/// <summary>
/// Test classes in one xUnit collection do not run at the same time as each other, which matters
/// for code that shares static state.
/// </summary>
[Collection(LauncherStatics.Name)]
public sealed class LaunchArtworkTests
{
    /// <summary>
    /// Selects the extra checks a picture gets after loading. Sliced pictures get none in the
    /// loading test, as their borders have tests of their own.
    /// </summary>
    public enum Drawn
    {
        Simple,
        Sliced,
        Tiled,
    }

    private static string Resources => Path.Combine(AppContext.BaseDirectory, "Package", "Resources");

    /// <summary>
    /// Every picture the screens name: its run's folder, the size in stage units it is drawn at
    /// (for sliced and tiled pictures the smallest), and how it is drawn.
    /// </summary>
    public static TheoryData<string, string, float, float, Drawn> Pictures => new()
    {
        { "launch_SliceShadeBGPic", "APP", 329, 104, Drawn.Sliced },
        { "launch_SliceBGPic2", "APP", 920, 602, Drawn.Sliced },
        { "launch_SliceBGPic4", "APP", 920, 511, Drawn.Sliced },
        { "launch_Tag21Pic", "APP", 210, 89, Drawn.Simple },
        { "launch_Tag20Pic", "APP", 920, 511, Drawn.Tiled },
        { "launch_Tag18Pic", "APP", 180, 167, Drawn.Simple },
        { "launch_YinSiBackBtn", "APP", 27, 46, Drawn.Simple },
        { "launch_LoadingPic", "APP", 59, 59, Drawn.Simple },
        { "launch_background", "XCX", 1080, 2341, Drawn.Simple },
        { "launch_background2", "XCX", 1080, 2341, Drawn.Simple },
        { "launch_LoadingMessagePic", "XCX", 271, 30, Drawn.Simple },
        { "launch_RetryMessagePic", "XCX", 348, 36, Drawn.Simple },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Each_picture_is_packaged_for_its_run_and_loads_as_a_sprite(string name, string run, float width, float height, Drawn drawn)
    {
        using var t = new TestHost(dataPath: Path.Combine(AppContext.BaseDirectory, "Package"));
        var sprite = t.Host.Resources.LoadSprite($"{run}/launch/{name}");

        Assert.NotNull(sprite);
        // A sprite may load and still leave a complaint in the log, so warnings fail the test too.
        Assert.DoesNotContain(t.Lines, l => l.Level is LogLevel.Warning or LogLevel.Error);
        if (drawn == Drawn.Simple)
        {
            // Drawn stretched over its rectangle: the picture must have that shape, and at least one pixel a unit.
            var unitsPerPixel = 100f / sprite.PixelsPerUnit;
            // Both ratios are rounded to two decimals: 210 x 89 gives 2.36, so small rounding in
            // the pixel size is let through.
            Assert.Equal(width / height, sprite.Rect.Width / sprite.Rect.Height, 2);
            // This allows one to four pixels a unit; the extra 0.0001 absorbs float error at
            // exactly one. At 200 pixels per unit a pixel covers 0.5 stage units, and a picture
            // 420 pixels wide is then drawn 210 wide.
            Assert.InRange(unitsPerPixel, 0.25f, 1.0001f);
            Assert.Equal(width, sprite.Rect.Width * unitsPerPixel, 0);
        }
        // The first bound below works out to a sprite of roughly 556 to 2222 pixels per unit,
        // since 100 / (556 * 0.18) is just under 1 and 100 / (2222 * 0.18) just over 0.25.
        if (drawn == Drawn.Tiled)
        {
            // The frame lowers pixels per unit to between 0.18 and 0.25 of the sprite's; tiles must still not be enlarged.
            Assert.InRange(100f / (sprite.PixelsPerUnit * 0.18f), 0.25f, 1f);
            // Tiles are smallest at the 0.25 end, so that end is tested. At 800 pixels per unit a
            // pixel covers 0.5 units there, and a tile must be under 1840 pixels wide to repeat
            // within 920.
            Assert.True(sprite.Rect.Width * 100f / (sprite.PixelsPerUnit * 0.25f) < width, $"{name}: one tile covers the whole body");
        }
    }

    [Theory]
    [InlineData("launch_SliceShadeBGPic", 329, 104)]
    [InlineData("launch_SliceBGPic2", 920, 602)]
    [InlineData("launch_SliceBGPic4", 920, 511)]
    public void Sliced_borders_leave_a_stretchable_middle_and_fit_the_smallest_size_drawn(string name, float width, float height)
    {
        var sprite = Sprite(name);
        // The border holds left, bottom, right and top in X, Y, Z and W, counted in the sprite's
        // pixels; unitsPerPixel turns them into stage units for comparison with the drawn size.
        var b = sprite.Border;
        var unitsPerPixel = 100f / sprite.PixelsPerUnit;
        Assert.True(b.X > 0 && b.Y > 0 && b.Z > 0 && b.W > 0, $"{name} has no borders: {b}");
        Assert.True(sprite.Rect.Width - b.X - b.Z >= 1, $"{name}: no middle column to stretch");
        Assert.True(sprite.Rect.Height - b.Y - b.W >= 1, $"{name}: no middle row to stretch");
        // Borders wider than the rectangle would be squeezed, and the corners with them.
        Assert.True((b.X + b.Z) * unitsPerPixel <= width, $"{name}: borders wider than {width}");
        // For example, borders of 60 pixels at top and bottom of a sprite with 200 pixels per unit
        // take 60 units, which fits a height of 104.
        Assert.True((b.Y + b.W) * unitsPerPixel <= height, $"{name}: borders taller than {height}");
        // A middle squeezed below its own size is minified, and the sampler then bleeds the edge's
        // transparency into it: a notch at each side where the middle meets the corners.
        Assert.True(sprite.Rect.Width * unitsPerPixel <= width, $"{name}: the middle would be squeezed at width {width}");
        Assert.True(sprite.Rect.Height * unitsPerPixel <= height, $"{name}: the middle would be squeezed at height {height}");
    }

    [Theory]
    [InlineData("launch_SliceShadeBGPic")]
    [InlineData("launch_SliceBGPic2")]
    [InlineData("launch_SliceBGPic4")]
    public void Stretched_bands_of_sliced_pictures_hold_no_corner_curve(string name)
    {
        var sprite = Sprite(name);
        using var bitmap = Decode(name, "APP");
        var b = sprite.Border;
        // Bitmap rows count down from the top, so the middle rows run from top up to Height -
        // bottom. With a height of 100, a top of 30 and a bottom of 20, rows 30 to 79 are
        // compared.
        int left = (int)b.X, bottom = (int)b.Y, right = (int)b.Z, top = (int)b.W;
        // The middle columns repeat sideways, so each row must be the same across them; likewise each
        // column down the middle rows. A rounded corner reaching into a band would smear when stretched.
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = left; x < bitmap.Width - right; x++)
            {
                // The band's first column is the reference for the whole row, so a slow drift
                // across the band adds up and is caught, which comparing neighbours would miss.
                AssertClose(bitmap.GetPixel(left, y), bitmap.GetPixel(x, y), $"{name} row {y} at column {x}");
            }
        }
        for (var x = 0; x < bitmap.Width; x++)
        {
            for (var y = top; y < bitmap.Height - bottom; y++)
            {
                AssertClose(bitmap.GetPixel(x, top), bitmap.GetPixel(x, y), $"{name} column {x} at row {y}");
            }
        }
        // A plain opaque rectangle would pass both loops; the clear corner pixel shows that there
        // is a cut-away corner for the borders to protect.
        Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);
    }

    [Theory]
    [InlineData("launch_SliceShadeBGPic")]
    [InlineData("launch_SliceBGPic2")]
    [InlineData("launch_SliceBGPic4")]
    [InlineData("launch_Tag21Pic")]
    [InlineData("launch_Tag20Pic")]
    public void Tinted_pictures_are_neutral_with_a_white_face_so_the_tint_gives_the_colour(string name)
    {
        using var bitmap = Decode(name, "APP");
        var brightest = 0;
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                // Nearly clear pixels are skipped because their colour hardly shows and rounding
                // at low alpha can push the channels apart.
                if (c.Alpha < 16)
                {
                    continue;
                }
                Assert.True(Math.Abs(c.Red - c.Green) <= 1 && Math.Abs(c.Green - c.Blue) <= 1, $"{name} ({x}, {y}) is {c}, not grey");
                // Half-clear edge pixels must not stand in for the face. Red alone is enough,
                // since the check above keeps the channels within a step of each other.
                if (c.Alpha == 255)
                {
                    brightest = Math.Max(brightest, c.Red);
                }
            }
        }
        // With no opaque pixel at all, brightest is still 0 and the test fails here as well.
        Assert.True(brightest >= 254, $"{name}: brightest opaque pixel {brightest}; the tint would come out darker than its colour");
    }

    [Theory]
    [InlineData("launch_Tag18Pic", "APP")]
    [InlineData("launch_YinSiBackBtn", "APP")]
    [InlineData("launch_LoadingPic", "APP")]
    [InlineData("launch_LoadingMessagePic", "XCX")]
    [InlineData("launch_RetryMessagePic", "XCX")]
    [InlineData("launch_RetryBtnPic", "XCX")]
    public void Free_standing_pictures_are_not_cut_off_at_their_edges(string name, string run)
    {
        using var bitmap = Decode(name, run);
        var w = bitmap.Width;
        var h = bitmap.Height;
        for (var x = 0; x < w; x++)
        {
            // An alpha under 8 of 255 counts as empty, which leaves room for a faint antialiased
            // fringe. Ink in the outermost row or column suggests that the drawing went on beyond
            // the picture.
            Assert.True(bitmap.GetPixel(x, 0).Alpha < 8 && bitmap.GetPixel(x, h - 1).Alpha < 8, $"{name}: ink at column {x} touches the top or bottom edge");
        }
        for (var y = 0; y < h; y++)
        {
            Assert.True(bitmap.GetPixel(0, y).Alpha < 8 && bitmap.GetPixel(w - 1, y).Alpha < 8, $"{name}: ink at row {y} touches a side");
        }
    }

    [Theory]
    [InlineData("launch_background")]
    [InlineData("launch_background2")]
    public void Backgrounds_cover_the_whole_stage(string name)
    {
        using var bitmap = Decode(name, "XCX");
        // The copy fixes the byte order to red, green, blue, alpha, whatever format the decoder
        // chose. Alpha is then every fourth byte from index 3, and i / 4 is the pixel's number
        // counted row by row: byte 4343 belongs to pixel 1085.
        var pixels = bitmap.Copy(SKColorType.Rgba8888);
        var bytes = pixels.GetPixelSpan();
        for (var i = 3; i < bytes.Length; i += 4)
        {
            Assert.True(bytes[i] == 255, $"{name} has a see-through pixel at {i / 4}");
        }
        // Keeps each packaged background under 1.5 million bytes.
        Assert.True(new FileInfo(Path.Combine(Resources, "XCX", "launch", name + ".png")).Length < 1_500_000);
    }

    [Fact]
    public void The_mini_program_retry_button_takes_a_size_that_fits_its_prompt()
    {
        var sprite = Sprite("launch_RetryBtnPic", "XCX");
        var unitsPerPixel = 100f / sprite.PixelsPerUnit;
        var size = new Vector2(sprite.Rect.Width, sprite.Rect.Height) * unitsPerPixel;
        // The white box spans y −268 to 334 and x ±460; the button is centred at y −172, the message's bottom at y 32.
        const float Margin = 24;
        const float BoxBottom = -268;
        const float MessageBottom = 32;
        const float ButtonY = -172;
        Assert.InRange(size.X, 240, 920 - (2 * Margin));
        // Half the height is checked because the button grows both ways from its centre. It has 96
        // units down to the box's bottom and 204 up to the message, so the smaller less the margin
        // allows 72: a height of 80 to 144. The width may reach 872.
        Assert.InRange(size.Y / 2, 40, Math.Min(ButtonY - BoxBottom, MessageBottom - ButtonY) - Margin);
    }

    /// <summary>
    /// The popup frame put together from its packaged pieces with the launcher's image widget, as the
    /// frame lays them out at 920 x 602 in colour type 0: sliced frame and body, the corner tag, the
    /// tiled stars clipped by the body's shape, and the badge over the top-left corner.
    /// </summary>
    [Fact]
    public void The_frame_pieces_fit_together_as_stored()
    {
        using var t = new TestHost(1080, 760, dataPath: Path.Combine(AppContext.BaseDirectory, "Package"));
        // The pieces below are made from back to front, so moving a Make call can change which
        // piece covers which.
        var root = Stage(t.Host, 1080, 760);
        // The host's own copy, not the launcher's shared setting, which other tests may be changing.
        var pureColor = t.Host.Resources.LoadMaterial("ColorPicMeterial");
        Assert.NotNull(pureColor);
        var backdrop = Make<CommonRoundRect>(t.Host, "Backdrop", root);
        backdrop.Create(1080, 760, 0x2B2F3A, 0, -1, -1, -1, -1);
        const float W = 920, H = 602;
        var frame = Make<CommonImage>(t.Host, "BlueBGPic", root);
        frame.Create("launch_SliceBGPic2", W, H, CommonImage.Image_Type_Sliced);
        frame.SetColor(0x4A83EA);
        var body = Make<CommonImage>(t.Host, "WhiteBGPic", root);
        // The body is 91 units shorter than the frame and moved down by half of that, so both end
        // at y -301 and the frame's top 91 units stay visible as the header.
        body.Create("launch_SliceBGPic4", W, H - 91, CommonImage.Image_Type_Sliced);
        body.SetY(-45.5f);
        body.SetColor(0xF0F2FF);
        body.image!.Material = pureColor;
        var tag = Make<CommonImage>(t.Host, "TagBGPic", root);
        tag.Create("launch_Tag21Pic", 210, 89, CommonImage.Image_Type_Simple);
        // Half the size difference puts the tag flush in the frame's top-right corner: x 355 and y
        // 256.5.
        tag.SetX((W - 210) / 2);
        tag.SetY((H - 89) / 2);
        tag.SetColor(0x66A0F6);
        var mask = Make<CommonImage>(t.Host, "StarMaskBGPic", root);
        mask.Create("launch_SliceBGPic4", W, H - 91, CommonImage.Image_Type_Sliced);
        mask.SetY(-45.5f);
        // The mask repeats the body's picture, size and offset. Its own graphic is hidden and just
        // its shape clips the stars, which must therefore be children of its node.
        mask.Node.AddComponent<Mask>().ShowMaskGraphic = false;
        var stars = Make<CommonImage>(t.Host, "StarBGPic", mask.Node);
        stars.Create("launch_Tag20Pic", W, H - 91, CommonImage.Image_Type_Tiled);
        stars.SetColor(0xE7EEFE);
        stars.image!.Material = pureColor;
        // A quarter of the normal pixels per unit draws the tiles four times as large. This is the
        // 0.25 end of the range checked for the tiled picture above.
        stars.image.PixelsPerUnitMultiplier = 0.25f;
        var badge = Make<CommonImage>(t.Host, "StarTitlePic", root);
        badge.Create("launch_Tag18Pic", 180, 167, CommonImage.Image_Type_Simple);
        // The badge overhangs the frame: its centre at x -400 puts its left edge at -490, 30 units
        // outside, and its top edge comes out 38.5 units above the frame's.
        badge.SetX(-(W - 180) / 2 - 30);
        badge.SetY(((H - 167) / 2) + 38.5f);
        t.Step(2);

        // Checked before the snapshot, so a piece that did not load is reported as that and not as
        // a difference between images.
        Assert.All(new[] { frame, body, tag, mask, stars, badge }, i => Assert.True(i.LoadComplete));
        GoldenImage.AssertMatches(t.Host.Snapshot(), "launch_frame_pieces");
    }

    /// <summary>
    /// Compares the four channels separately and allows 8 steps in each: 255 against 248 passes,
    /// 255 against 246 fails. Alpha counts as well, so a change in transparency is also caught.
    /// </summary>
    private static void AssertClose(SKColor expected, SKColor actual, string where)
    {
        const int Tolerance = 8;
        var close = Math.Abs(expected.Red - actual.Red) <= Tolerance && Math.Abs(expected.Green - actual.Green) <= Tolerance
            && Math.Abs(expected.Blue - actual.Blue) <= Tolerance && Math.Abs(expected.Alpha - actual.Alpha) <= Tolerance;
        Assert.True(close, $"{where}: {actual} differs from {expected}");
    }

    /// <summary>
    /// The host is disposed on return, so callers read the sprite's measures (Rect, Border,
    /// PixelsPerUnit) and do not draw it. A missing sprite throws with the picture's name.
    /// </summary>
    private static Sprite Sprite(string name, string run = "APP")
    {
        using var t = new TestHost(dataPath: Path.Combine(AppContext.BaseDirectory, "Package"));
        return t.Host.Resources.LoadSprite($"{run}/launch/{name}") ?? throw new InvalidOperationException($"{name} is not packaged");
    }

    /// <summary>
    /// Reads the PNG from the package folder without a host, so the pixels are the stored ones. The
    /// caller owns the bitmap and disposes it.
    /// </summary>
    private static SKBitmap Decode(string name, string run)
    {
        var path = Path.Combine(Resources, run, "launch", name + ".png");
        Assert.True(File.Exists(path), $"{path} is missing");
        return SKBitmap.Decode(path);
    }

    /// <summary>
    /// Builds the root canvas. The caller passes the host's own size as the reference resolution,
    /// so one stage unit is one pixel and the widget sizes can be read directly off the snapshot.
    /// </summary>
    private static Node Stage(Host host, float width, float height)
    {
        var node = new Node("Canvas", host);
        var canvas = node.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        var scaler = node.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(width, height);
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        scaler.MatchWidthOrHeight = 0f;
        return node;
    }

    /// <summary>
    /// Puts a widget on a new node under the parent. The widget has no content until the caller
    /// calls its Create, which has to come before its image is touched.
    /// </summary>
    private static T Make<T>(Host host, string name, Node parent)
        where T : BaseUI, new()
    {
        var node = new Node(name, host);
        var widget = node.AddComponent<T>();
        node.SetParent(parent);
        return widget;
    }
}
