using System;
using System.Numerics;
using SkiaSharp;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;

namespace Vessa.Tests.UI.Graphics;

/// <summary>
/// Tiled images copy a block of tiles resampled to their size on screen. These check what that could
/// break: the tiles' phase over many blocks and under a clip, the block following every change of
/// scale or picture, and the mirrored case that still samples the repeating shader.
/// </summary>
public sealed class TiledImageTests
{
    private const int Width = 1000;
    private const int Height = 20;

    /// <summary>
    /// Red and blue stripes of the half tile, each 10 / multiplier pixels, must start at the image's left
    /// edge and stay in phase to its far end, also where the image starts off the screen.
    /// </summary>
    [Theory]
    [InlineData(0.7f, Width, 0f)] // 28.57-pixel tiles: a block of whole tiles is not a whole number of pixels
    [InlineData(1.3f, Width, 0f)]
    [InlineData(0.37f, Width, 0f)]
    [InlineData(1f, 300f, -37f)] // off the left edge: the first copy is not the first tile
    [InlineData(0.5f, 600f, -95f)]
    public void StripesStartAtTheLeftEdgeAndStayInPhase(float multiplier, float width, float left)
    {
        using var scene = new ImageScene(Width, Height);
        var image = scene.AddImage("Tiled", (-Width / 2f) + left + (width / 2f), 0, width, Height, Color.White, TestSprites.HalfTile());
        image.Type = ImageType.Tiled;
        image.PixelsPerUnitMultiplier = multiplier;
        using var bitmap = scene.Render();
        AssertStripes(bitmap, left, left + width, 10f / multiplier, fromRight: false);
    }

    [Theory]
    [InlineData("multiplier")]
    [InlineData("scale")]
    [InlineData("parent scale")]
    public void TilesFollowAChangeOfTheirSizeOnScreen(string change)
    {
        using var scene = new ImageScene(Width, Height);
        var holder = scene.Add("Holder", 0, 0, Width, Height);
        var image = scene.AddImage("Tiled", 0, 0, 400, Height, Color.White, TestSprites.HalfTile(), holder);
        image.Type = ImageType.Tiled;
        using (var before = scene.Render())
        {
            AssertStripes(before, 300, 700, 10f, fromRight: false);
        }

        float left = 300, right = 700;
        switch (change)
        {
            case "multiplier":
                image.PixelsPerUnitMultiplier = 0.5f;
                break;
            case "scale":
                image.Node.LayoutRect!.LocalScale = new Vector3(2f, 1f, 1f);
                left = 100;
                right = 900;
                break;
            default:
                holder.LayoutRect!.LocalScale = new Vector3(2f, 1f, 1f);
                left = 100;
                right = 900;
                break;
        }
        using var after = scene.Render();
        AssertStripes(after, left, right, 20f, fromRight: false);
    }

    /// <summary>
    /// Alone under a mask, the tiles are drawn once through the mask's clip into a kept raster and copied from
    /// it; with a sibling under the same mask they are drawn through the clip every time. The two pictures
    /// may differ by the rounding of one blend at the clip's edge, and by no more, for a rounded and a plain
    /// mask at fractional placements, opaque and faded; turned tiles are drawn through the clip either way.
    /// </summary>
    [Theory]
    [InlineData(12f, 1f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(9f, 0.55f, 0f)]
    [InlineData(12f, 1f, 10f)] // turned tiles keep no raster: the clip left to them must be the mask's
    public void TilesKeptUnderAMaskMatchTilesDrawnThroughIt(float radius, float alpha, float rotation)
    {
        SKBitmap Draw(bool sibling)
        {
            using var scene = new ImageScene(160, 140);
            var mask = scene.AddImage("Mask", 0.3f, -0.4f, 117.6f, 93.2f, Color.White);
            mask.Node.AddComponent<Mask>().ShowMaskGraphic = false;
            mask.Node.AddComponent<RoundedCorners>().Radius = radius;
            var tiles = scene.AddImage("Tiles", 3.7f, 2.2f, 140, 110, new Color(0.2f, 0.7f, 0.4f, alpha), TestSprites.Star(), mask.Node);
            tiles.Type = ImageType.Tiled;
            tiles.PixelsPerUnitMultiplier = 1.7f;
            tiles.Node.LayoutRect!.Rotation = rotation;
            if (sibling)
            {
                scene.Add("Sibling", 0, 0, 10, 10, mask.Node);
            }
            return scene.Render();
        }

        using var kept = Draw(sibling: false);
        using var through = Draw(sibling: true);
        var most = 0;
        var differing = 0;
        var drawn = 0;
        for (var y = 0; y < kept.Height; y++)
        {
            for (var x = 0; x < kept.Width; x++)
            {
                SKColor a = kept.GetPixel(x, y), b = through.GetPixel(x, y);
                var d = Math.Max(Math.Max(Math.Abs(a.Red - b.Red), Math.Abs(a.Green - b.Green)), Math.Max(Math.Abs(a.Blue - b.Blue), Math.Abs(a.Alpha - b.Alpha)));
                most = Math.Max(most, d);
                differing += d > 0 ? 1 : 0;
                drawn += a != ImageScene.Background ? 1 : 0;
            }
        }
        Assert.True(most <= (rotation == 0 ? 1 : 0), $"{differing} pixels differ, by up to {most} levels");
        Assert.InRange(drawn, 1000, kept.Width * kept.Height);
    }

    /// <summary>
    /// The kept raster of tiles under a mask follows each change of what it shows: after the change the
    /// picture equals a fresh scene built with the changed value.
    /// </summary>
    [Theory]
    [InlineData("tint")]
    [InlineData("alpha")]
    [InlineData("mask moves")]
    [InlineData("mask rounds")]
    [InlineData("tiles move")]
    [InlineData("tile size")]
    public void KeptTilesUnderAMaskFollowAChange(string change)
    {
        (ImageScene Scene, Image Mask, Image Tiles) Build()
        {
            var scene = new ImageScene(160, 140);
            var mask = scene.AddImage("Mask", 0.3f, -0.4f, 117.6f, 93.2f, Color.White);
            mask.Node.AddComponent<Mask>().ShowMaskGraphic = false;
            mask.Node.AddComponent<RoundedCorners>().Radius = 12;
            var tiles = scene.AddImage("Tiles", 3.7f, 2.2f, 140, 110, new Color(0.2f, 0.7f, 0.4f), TestSprites.Star(), mask.Node);
            tiles.Type = ImageType.Tiled;
            return (scene, mask, tiles);
        }

        void Change(Image mask, Image tiles)
        {
            switch (change)
            {
                case "tint":
                    tiles.Color = new Color(0.9f, 0.1f, 0.3f);
                    break;
                case "alpha":
                    tiles.Color = new Color(0.2f, 0.7f, 0.4f, 0.5f);
                    break;
                case "mask moves":
                    mask.Node.LayoutRect!.AnchoredPosition = new Vector2(7.6f, 3.1f);
                    break;
                case "mask rounds":
                    mask.Node.GetComponent<RoundedCorners>()!.Radius = 30;
                    break;
                case "tiles move":
                    tiles.Node.LayoutRect!.AnchoredPosition = new Vector2(-5.3f, 4.4f);
                    break;
                default:
                    tiles.PixelsPerUnitMultiplier = 0.6f;
                    break;
            }
        }

        var (scene, mask, tiles) = Build();
        using (scene)
        {
            using (scene.Render())
            {
            }
            Change(mask, tiles);
            using var changed = scene.Render();
            var (fresh, freshMask, freshTiles) = Build();
            using (fresh)
            {
                Change(freshMask, freshTiles);
                using var expected = fresh.Render();
                Assert.True(changed.GetPixelSpan().SequenceEqual(expected.GetPixelSpan()), change + ": the kept tiles did not follow");
            }
        }
    }

    [Fact]
    public void AnotherPictureReplacesTheTiles()
    {
        using var scene = new ImageScene(Width, Height);
        var image = scene.AddImage("Tiled", 0, 0, 400, Height, Color.White, TestSprites.HalfTile());
        image.Type = ImageType.Tiled;
        scene.Render().Dispose();

        var green = new SKColor(0, 255, 0);
        image.Sprite = TestSprites.Solid(green, 10);
        using var bitmap = scene.Render();
        for (var x = 300; x < 700; x += 7)
        {
            Assert.True(ImageScene.Near(bitmap.GetPixel(x, Height / 2), green), $"x {x}: {bitmap.GetPixel(x, Height / 2)}");
        }
    }

    /// <summary>Mirrored left to right, the tiles start at the image's own top-left, now on the right of the screen.</summary>
    [Fact]
    public void AMirroredImageTilesFromItsOwnCorner()
    {
        using var scene = new ImageScene(Width, Height);
        var image = scene.AddImage("Tiled", 0, 0, 430, Height, Color.White, TestSprites.HalfTile());
        image.Type = ImageType.Tiled;
        image.PixelsPerUnitMultiplier = 0.7f;
        image.Node.LayoutRect!.EulerAngles = new Vector3(0, 180, 0);
        using var bitmap = scene.Render();
        AssertStripes(bitmap, 285, 715, 10f / 0.7f, fromRight: true);
    }

    /// <summary>
    /// Checks the row's pixels two pixels inside every stripe between <paramref name="start"/> and
    /// <paramref name="end"/> (screen pixels from the left): red first, counted from the start or the end.
    /// </summary>
    private static void AssertStripes(SKBitmap bitmap, float start, float end, float stripe, bool fromRight)
    {
        var checkedStripes = 0;
        for (var i = 0; i * stripe < end - start; i++)
        {
            var expected = i % 2 == 0 ? TestSprites.CornerColor : TestSprites.CentreColor;
            var near = i * stripe;
            var far = MathF.Min((i + 1) * stripe, end - start);
            foreach (var offset in new[] { near + 2f, far - 2.5f })
            {
                var x = (int)MathF.Floor(fromRight ? end - offset : start + offset);
                if (x < 0 || x >= bitmap.Width || far - near < 5f)
                {
                    continue;
                }
                var c = bitmap.GetPixel(x, Height / 2);
                Assert.True(ImageScene.Near(c, expected, 12), $"stripe {i} at x {x}: {c}, expected {expected}");
                checkedStripes++;
            }
        }
        Assert.True(checkedStripes > 4, "too few stripes on screen to check");
    }
}
