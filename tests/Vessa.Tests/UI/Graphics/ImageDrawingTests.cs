/*
 * Renders images off screen and compares pixels at chosen points with the colours that each fill,
 * slice, tile, tint or alpha setting should give. A rendering test builds its own ImageScene, adds
 * and configures its images, and only then calls Render, because the bitmap shows the settings of
 * that moment. ImageScene.At reads the bitmap in scene units with the origin in the middle and y
 * pointing up. The remaining tests check values without drawing: fill clamping, native size,
 * sprite rectangles and borders, and texture ownership. The gallery at the end compares one whole
 * picture with a named golden image.
 */
using System;
using System.Numerics;
using SkiaSharp;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;

namespace Vessa.Tests.UI.Graphics;

public sealed class ImageDrawingTests
{
    /// <summary>
    /// NaN has its own row because it compares false with both bounds, so an ordinary clamp would
    /// pass it through; it must be stored as 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void FillAmountIsClampedToZeroToOne(float given, float stored)
    {
        var image = new Image { FillAmount = given };
        Assert.Equal(stored, image.FillAmount);
    }

    // Octants are numbered clockwise from the top: 0 lies between north and north-east, 7 between north-west and north.
    [Theory]
    [InlineData(FillOrigin.Bottom, 0.25f, true, "45")]
    [InlineData(FillOrigin.Top, 0.3f, true, "01")]
    [InlineData(FillOrigin.Right, 0.5f, true, "2345")]
    [InlineData(FillOrigin.Left, 0.125f, true, "6")]
    [InlineData(FillOrigin.Left, 0.75f, false, "012345")]
    [InlineData(FillOrigin.Bottom, 0.9f, true, "0124567")]
    [InlineData(FillOrigin.Top, 1f, true, "01234567")]
    [InlineData(FillOrigin.Top, 0f, true, "")]
    public void RadialFillRevealsTheOctantsSweptFromItsOrigin(FillOrigin origin, float amount, bool clockwise, string filled)
    {
        using var scene = new ImageScene();
        var image = scene.AddImage("Fill", 0, 0, 100, 100, Color.White);
        image.Type = ImageType.Filled;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        image.FillClockwise = clockwise;
        using var bitmap = scene.Render();
        var seen = "";
        // An octant counts as filled when its middle is, so a partly swept one is left out. From
        // the bottom, 0.9 of a turn is 7.2 octants: 4, 5, 6, 7, 0, 1, 2 and a fifth of 3, which
        // gives "0124567".
        for (var k = 0; k < 8; k++)
        {
            // The angle is measured clockwise from north, so sine gives x and cosine gives y, the
            // reverse of the usual pairing. Octant 2 has its middle at 112.5 degrees, about (32,
            // -13).
            var compass = (22.5f + (45f * k)) * MathF.PI / 180f;
            var pixel = ImageScene.At(bitmap, 35f * MathF.Sin(compass), 35f * MathF.Cos(compass));
            if (ImageScene.Near(pixel, SKColors.White))
            {
                // Digits are added in octant order, not sweep order, so the expected strings must
                // be written in ascending order.
                seen += k;
            }
            else
            {
                Assert.True(ImageScene.IsBackground(pixel), $"octant {k} is {pixel}, neither filled nor empty");
            }
        }
        Assert.Equal(filled, seen);
    }

    [Fact]
    public void RadialFillAnglesFollowTheRectanglesProportions()
    {
        using var scene = new ImageScene();
        var image = scene.AddImage("Fill", 0, 0, 160, 80, Color.White);
        image.Type = ImageType.Filled;
        image.FillOrigin = FillOrigin.Top;
        image.FillAmount = 0.125f;
        using var bitmap = scene.Render();
        // An eighth of a turn from the top of a wide rectangle ends at its top-right corner.
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 60, 36), SKColors.White));
        // The boundary runs from the centre to the corner at (80, 40), so its height is half of x.
        // At x 60 it is at 30 and the sample at 36 is above it, in the fill; at x 72 it is at 36
        // and the sample at 30 is below it. A true 45 degree sweep would leave the first point
        // empty.
        Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, 72, 30)));
    }

    [Fact]
    public void FilledSpriteShowsOnlyTheRevealedPartOfThePicture()
    {
        using var scene = new ImageScene();
        var image = scene.AddImage("Fill", 0, 0, 90, 90, Color.White, TestSprites.Regions());
        image.Type = ImageType.Filled;
        image.FillOrigin = FillOrigin.Right;
        // FillClockwise keeps its default, and the expectations need that to mean clockwise: half
        // a turn from the right passes through the bottom, so the lower half shows and the upper
        // half stays empty.
        image.FillAmount = 0.5f;
        using var bitmap = scene.Render();
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 0, -30), TestSprites.EdgeColor));
        Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, 0, 30)));
    }

    /// <summary>
    /// The expected corner is 10 pixels times 100, divided by the product of pixels per unit and
    /// multiplier. Doubling either gives 5, and halving the multiplier gives 20.
    /// </summary>
    [Theory]
    [InlineData(1f, 100f, 10f)]
    [InlineData(2f, 100f, 5f)]
    [InlineData(0.5f, 100f, 20f)]
    [InlineData(1f, 200f, 5f)]
    public void SlicedCornersKeepTheirSizeScaledByPixelsPerUnit(float multiplier, float pixelsPerUnit, float corner)
    {
        using var scene = new ImageScene();
        var image = scene.AddImage("Sliced", 0, 0, 120, 80, Color.White, TestSprites.Regions(pixelsPerUnit));
        image.Type = ImageType.Sliced;
        image.PixelsPerUnitMultiplier = multiplier;
        using var bitmap = scene.Render();
        // Inside the bottom-left corner piece, then the first pixel past it (blended into the edge).
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, -60 + (corner * 0.6f), -40 + (corner * 0.6f)), TestSprites.CornerColor));
        // Only x has left the corner piece here; y is still in its row. With a corner of 10 the
        // point is (-49.5, -30.5), just inside the bottom edge piece.
        Assert.False(ImageScene.Near(ImageScene.At(bitmap, -60 + corner + 0.5f, -40 + corner - 0.5f), TestSprites.CornerColor));
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 60 - (corner * 0.6f), 40 - (corner * 0.6f)), TestSprites.CornerColor));
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 0.5f, -40 + (corner / 2)), TestSprites.EdgeColor));
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, -60 + (corner / 2), 0.5f), TestSprites.EdgeColor));
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 0.5f, 0.5f), TestSprites.CentreColor));
    }

    [Fact]
    public void SlicedPiecesMeetWithoutSeams()
    {
        using var scene = new ImageScene();
        // A white picture: any seam between pieces shows as a darker pixel. Fractional size and
        // position put every piece edge between pixels.
        var white = Sprite.Create(TestSprites.Draw(30, 30, c => c.Clear(SKColors.White)), border: new Vector4(10, 10, 10, 10));
        var image = scene.AddImage("Sliced", 0.3f, 0.6f, 121.7f, 77.3f, Color.White, white);
        image.Type = ImageType.Sliced;
        image.PixelsPerUnitMultiplier = 0.7f;
        using var bitmap = scene.Render();
        // The loops stay inside the outer border, which is itself blended with the background. The
        // image spans about -60.55 to 61.15 across and -38.05 to 39.25 up, so a wider range would
        // report its soft outline as a seam.
        for (var x = -58; x <= 58; x++)
        {
            for (var y = -36; y <= 36; y++)
            {
                var c = ImageScene.At(bitmap, x, y);
                Assert.True(ImageScene.Near(c, SKColors.White, 1), $"seam at ({x}, {y}): {c}");
            }
        }
    }

    [Theory]
    [InlineData(1f, 10)]
    [InlineData(0.5f, 20)]
    [InlineData(2f, 5)]
    public void TiledRepeatsTheSpriteFromTheTopLeftAtItsScaledSize(float multiplier, int half)
    {
        using var scene = new ImageScene();
        var image = scene.AddImage("Tiled", 0, 0, 120, 40, Color.White, TestSprites.HalfTile());
        image.Type = ImageType.Tiled;
        image.PixelsPerUnitMultiplier = multiplier;
        using var bitmap = scene.Render();
        // A tile is two stripes wide, so the number of stripes follows from the multiplier: 12 at
        // width 10, 6 at width 20 and 24 at width 5.
        for (var i = 0; i * half < 120; i++)
        {
            // This is the middle of stripe i, counted from the left edge at -60, which keeps the
            // sample away from blended stripe borders. With width 10 the first samples are at -55
            // and -45.
            var x = -60 + (i * half) + (half / 2f);
            var expected = i % 2 == 0 ? TestSprites.CornerColor : TestSprites.CentreColor;
            Assert.True(ImageScene.Near(ImageScene.At(bitmap, x, 0), expected), $"stripe {i} at x {x}");
        }
    }

    [Fact]
    public void ColourTintsAPictureAndThePureColourMaterialPaintsItsShape()
    {
        using var scene = new ImageScene();
        var tinted = scene.AddImage("Tinted", -50, 0, 80, 80, new Color(1, 0.5f, 0), TestSprites.Solid(new SKColor(200, 200, 200)));
        var pure = scene.AddImage("Pure", 50, 0, 80, 80, new Color(0, 1, 0), TestSprites.Disc());
        pure.Material = new Material("ColorPicMeterial", Material.PureColorShader);
        using var bitmap = scene.Render();
        // The tint multiplies channel by channel: 200 × 1, 200 × 0.5 and 200 × 0 give (200, 100,
        // 0).
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, -50, 0), new SKColor(200, 100, 0)));
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 50, 0), new SKColor(0, 255, 0)));
        // The point lies inside the 80 by 80 rectangle but about 54 units from its centre, beyond
        // the disc's radius of 40. It would be green if the material ignored the picture's alpha.
        Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, 50 + 38, 38)), "outside the disc stays empty");
    }

    [Fact]
    public void ColourAlphaAndAlphaGroupsMultiply()
    {
        using var scene = new ImageScene();
        var image = scene.AddImage("Half", 0, 0, 80, 80, new Color(1, 1, 1, 0.5f));
        image.Node.AddComponent<AlphaGroup>().Alpha = 0.5f;
        using var bitmap = scene.Render();
        // Two halves multiply to a quarter, laid over a background of 40 per channel: 40 + 215 ×
        // 0.25 = 93.75, rounded to 94. Applying just one of the alphas would give about 148.
        var expected = (byte)Math.Round(40 + ((255 - 40) * 0.25));
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 0, 0), new SKColor(expected, expected, expected)));
    }

    [Fact]
    public void NativeSizeIsThePicturesPixelsAtItsPixelsPerUnit()
    {
        using var scene = new ImageScene();
        var image = scene.AddImage("Native", 0, 0, 10, 10, Color.White, Sprite.Create(TestSprites.Draw(60, 30, _ => { }), pixelsPerUnit: 200));
        image.SetNativeSize();
        // 60 by 30 pixels at 200 per unit become 30 by 15, so 100 pixels per unit is the
        // one-to-one scale. The image starts at 10 by 10, which shows that SetNativeSize wrote the
        // size.
        Assert.Equal(new Vector2(30, 15), image.Node.LayoutRect!.SizeDelta);
    }

    [Fact]
    public void ASpriteWhoseTextureWasDisposedDrawsNothing()
    {
        using var scene = new ImageScene();
        var sprite = TestSprites.Solid(SKColors.Red);
        var image = scene.AddImage("Gone", 0, 0, 80, 80, Color.White, sprite);
        sprite.Texture.Dispose();
        // The image still refers to its sprite after the texture is gone. Background at the centre
        // rules out both the red picture and a plain white rectangle in the image's own colour.
        foreach (var type in Enum.GetValues<ImageType>())
        {
            image.Type = type;
            using var bitmap = scene.Render();
            Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, 0, 0)), type.ToString());
        }
    }

    [Fact]
    public void DestroyFreesAnOwnTextureButNotASharedOne()
    {
        using var surface = SKSurface.Create(new SKImageInfo(4, 4));
        // Each texture takes its own snapshot, so freeing one leaves the other's image alone.
        var own = new Texture(surface.Snapshot());
        var shared = new Texture(surface.Snapshot()) { IsShared = true };
        Assert.True(own.Destroy());
        Assert.False(shared.Destroy());
        Assert.True(own.IsDisposed);
        Assert.False(shared.IsDisposed);
        // Destroy reports whether this call freed the texture, so a second call on a disposed one
        // returns false.
        Assert.False(own.Destroy());
        // Destroy refused the shared texture, so the test has to release it with Dispose.
        shared.Dispose();
    }

    [Theory]
    [InlineData(float.NaN, 0, 10, 10, 0, 0, 0, 0)]
    [InlineData(-5, -5, 10, 10, 0, 0, 5, 5)]
    [InlineData(20, 20, 100, 100, 20, 20, 12, 12)]
    [InlineData(0, 0, 32, 32, 0, 0, 32, 32)]
    public void SpriteRectangleIsCutToItsTexture(float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        // The requested rectangle is intersected with the 32 by 32 texture. One from -5 to 5 keeps
        // 0 to 5, one from 20 to 120 keeps 12 units, and a NaN coordinate gives an empty rectangle
        // at the origin.
        var sprite = Sprite.Create(TestSprites.Draw(32, 32, _ => { }), SKRect.Create(x, y, w, h));
        Assert.Equal(SKRect.Create(ex, ey, ew, eh), sprite.Rect);
    }

    [Fact]
    public void SpriteBordersWiderThanThePictureShrinkAndBadValuesBecomeZero()
    {
        var texture = TestSprites.Draw(20, 10, _ => { });
        // Border components run left, bottom, right, top. Left and right together ask for 30 of 20
        // pixels and shrink to 10 each, the top's 12 is cut to the height of 10, and NaN becomes
        // 0.
        Assert.Equal(new Vector4(10, 0, 10, 10), Sprite.Create(texture, border: new Vector4(15, float.NaN, 15, 12)).Border);
        // A negative pixels per unit falls back to 100.
        Assert.Equal(100f, Sprite.Create(texture, pixelsPerUnit: -3).PixelsPerUnit);
    }

    [Fact]
    public void GalleryOfDrawingTypes()
    {
        // The five images stand 100 units apart and are at most 90 wide, so they do not overlap in
        // the 500-unit scene and a difference can be traced to one drawing type.
        using var scene = new ImageScene(500, 150);
        scene.AddImage("Simple", -200, 0, 80, 110, Color.White, TestSprites.Panel());
        var sliced = scene.AddImage("Sliced", -100, 0, 80, 110, Color.White, TestSprites.Panel());
        sliced.Type = ImageType.Sliced;
        sliced.PixelsPerUnitMultiplier = 2f;
        var tiled = scene.AddImage("Tiled", 0, 0, 80, 110, new Color(1f, 0.85f, 0.3f), TestSprites.Star());
        tiled.Type = ImageType.Tiled;
        tiled.PixelsPerUnitMultiplier = 1.4f;
        var filled = scene.AddImage("Filled", 100, 0, 90, 90, Color.White, TestSprites.Panel());
        filled.Type = ImageType.Filled;
        filled.FillOrigin = FillOrigin.Top;
        filled.FillAmount = 0.65f;
        var pure = scene.AddImage("Pure", 200, 0, 80, 110, new Color(0.45f, 0.56f, 1f), TestSprites.Panel());
        pure.Type = ImageType.Sliced;
        pure.PixelsPerUnitMultiplier = 2f;
        pure.Material = new Material("ColorPicMeterial", Material.PureColorShader);
        using var snapshot = scene.Snapshot();
        GoldenImage.AssertMatches(snapshot, "image_types");
    }
}
