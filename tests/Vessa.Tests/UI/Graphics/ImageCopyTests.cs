using System;
using System.Numerics;
using SkiaSharp;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;

namespace Vessa.Tests.UI.Graphics;

/// <summary>
/// Large or shrunk simple images are resampled once to their size on screen and copied at whole
/// pixels. These check that the copy looks like the filtered draw and follows every change that
/// alters what it must show.
/// </summary>
public sealed class ImageCopyTests
{
    private const int Size = 600;

    [Theory]
    [InlineData(401.3f, 300.7f, 0.4f)] // large and magnified, at a fractional offset
    [InlineData(97.3f, 61.9f, 0.25f)] // shrunk from 128 pixels: mipmapped once, then copied
    public void TheCopyLooksLikeTheFilteredDraw(float width, float height, float offset)
    {
        using var scene = new ImageScene(Size, Size);
        scene.AddImage("Picture", offset, -offset, width, height, Color.White, Gradient(128));
        using var direct = scene.Render();
        using var copied = scene.Render();
        using var again = scene.Render();
        // The copy's edges move by up to half a pixel; over a smooth picture that is a shade or two.
        var (worst, mean) = Difference(direct, copied, inset: 2, width, height);
        Assert.True(worst <= 24 && mean <= 1.5, $"worst {worst}, mean {mean:0.00}");
        Assert.Equal(0, Difference(copied, again, inset: 0, width, height).Worst);
    }

    [Theory]
    [InlineData("size")]
    [InlineData("parent scale")]
    [InlineData("sprite")]
    [InlineData("type")]
    public void TheCopyFollowsAChangeOfSizeOrPicture(string change)
    {
        using var scene = new ImageScene(Size, Size);
        var holder = scene.Add("Holder", 0, 0, Size, Size);
        var image = scene.AddImage("Picture", 0, 0, 400, 400, Color.White, Quarters(64), holder);
        for (var i = 0; i < 3; i++)
        {
            using var warm = scene.Render();
        }
        // Top-left quarter red, so a point 150 units left and up of the centre is red, and 50 right is blue.
        var (probe, expected) = ((-150f, 150f), TestSprites.CornerColor);
        switch (change)
        {
            case "size":
                image.Node.LayoutRect!.SizeDelta = new Vector2(200, 200);
                probe = (-150f, 150f);
                expected = ImageScene.Background;
                break;
            case "parent scale":
                holder.LayoutRect!.LocalScale = new Vector3(0.5f, 0.5f, 1f);
                probe = (-75f, 75f);
                expected = TestSprites.CornerColor;
                break;
            case "sprite":
                image.Sprite = TestSprites.Solid(TestSprites.EdgeColor, 64);
                expected = TestSprites.EdgeColor;
                break;
            default:
                image.Type = ImageType.Tiled;
                image.PixelsPerUnitMultiplier = 4f; // 16-unit tiles: the point falls in the bottom-right quarter of one
                probe = (-190f, 190f);
                expected = TestSprites.EdgeColor;
                break;
        }
        for (var i = 0; i < 3; i++)
        {
            using var bitmap = scene.Render();
            var c = ImageScene.At(bitmap, probe.Item1, probe.Item2);
            Assert.True(ImageScene.Near(c, expected), $"{change}, frame {i}: {c}, expected {expected}");
        }
    }

    /// <summary>A sliced image's long edge pieces are copied too: they must keep to their places through a change of size.</summary>
    [Fact]
    public void SlicedPiecesFollowAChangeOfSize()
    {
        using var scene = new ImageScene(Size, Size);
        // 50-unit borders: each side piece is 50 by 400 pixels, large enough to be copied.
        var image = scene.AddImage("Panel", 0, 0, 500, 500, Color.White, TestSprites.Regions(pixelsPerUnit: 20f));
        image.Type = ImageType.Sliced;
        foreach (var half in new[] { 250f, 150f })
        {
            image.Node.LayoutRect!.SizeDelta = new Vector2(half * 2, half * 2);
            for (var i = 0; i < 3; i++)
            {
                using var bitmap = scene.Render();
                Assert.True(ImageScene.Near(ImageScene.At(bitmap, 25 - half, 0), TestSprites.EdgeColor), $"left edge at {half}, frame {i}");
                Assert.True(ImageScene.Near(ImageScene.At(bitmap, 0, half - 25), TestSprites.EdgeColor), $"top edge at {half}, frame {i}");
                Assert.True(ImageScene.Near(ImageScene.At(bitmap, 25 - half, half - 25), TestSprites.CornerColor), $"corner at {half}, frame {i}");
                Assert.True(ImageScene.Near(ImageScene.At(bitmap, 0, 0), TestSprites.CentreColor), $"middle at {half}, frame {i}");
                Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, -half - 5, 0)), $"outside at {half}, frame {i}");
            }
        }
    }

    /// <summary>Red rising to the right, green rising downwards, over blue.</summary>
    private static Sprite Gradient(int size) => Sprite.Create(TestSprites.Draw(size, size, c =>
    {
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                using var paint = new SKPaint { Color = new SKColor((byte)(x * 255 / size), (byte)(y * 255 / size), 160) };
                c.DrawRect(x, y, 1, 1, paint);
            }
        }
    }));

    /// <summary>Quarters of a square: red top-left, blue top-right and bottom-left, green bottom-right.</summary>
    private static Sprite Quarters(int size) => Sprite.Create(TestSprites.Draw(size, size, c =>
    {
        var h = size / 2;
        using var paint = new SKPaint { Color = TestSprites.CentreColor };
        c.DrawRect(0, 0, size, size, paint);
        paint.Color = TestSprites.CornerColor;
        c.DrawRect(0, 0, h, h, paint);
        paint.Color = TestSprites.EdgeColor;
        c.DrawRect(h, h, h, h, paint);
    }));

    /// <summary>The largest and the mean channel difference inside the image's rectangle, less an inset.</summary>
    private static (int Worst, double Mean) Difference(SKBitmap a, SKBitmap b, int inset, float width, float height)
    {
        var left = (int)MathF.Ceiling((Size - width) / 2) + inset;
        var top = (int)MathF.Ceiling((Size - height) / 2) + inset;
        var right = (int)MathF.Floor((Size + width) / 2) - inset;
        var bottom = (int)MathF.Floor((Size + height) / 2) - inset;
        var worst = 0;
        long sum = 0, count = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                var d = Math.Max(Math.Max(Math.Abs(p.Red - q.Red), Math.Abs(p.Green - q.Green)), Math.Abs(p.Blue - q.Blue));
                worst = Math.Max(worst, d);
                sum += d;
                count++;
            }
        }
        return (worst, sum / (double)Math.Max(1, count));
    }
}
