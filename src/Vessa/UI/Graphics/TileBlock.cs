using System;
using SkiaSharp;

namespace Vessa.UI.Graphics;

/// <summary>
/// A tiled sprite resampled once to its size on screen: a block of whole tiles, a whole number of
/// device pixels wide and high, that a tiled image copies edge to edge. Copying pixels at whole-pixel
/// offsets is a plain blit; sampling a repeating shader under a scale for every pixel of a full screen
/// costs ten to twenty times as much on a CPU surface.
/// </summary>
internal sealed class TileBlock : IDisposable
{
    /// <summary>Blocks are at least this many device pixels a side, so small tiles take few copies.</summary>
    private const float MinBlockSide = 64f;

    /// <summary>Blocks grow up to this side when more tiles make their side round better to whole pixels.</summary>
    private const float MaxFittedSide = 1024f;

    /// <summary>Larger tiles are drawn by the shader; a block this size already costs 16 MB.</summary>
    private const long MaxBlockPixels = 2048L * 2048L;

    private static readonly SKSamplingOptions Copy = new(SKFilterMode.Nearest, SKMipmapMode.None);

    private readonly Sprite sprite;
    private readonly float periodX;
    private readonly float periodY;
    private readonly SKSamplingOptions sampling;
    private readonly SKColorFilter? tint;
    private readonly SKImage image;

    private TileBlock(Sprite sprite, float periodX, float periodY, SKSamplingOptions sampling, SKColorFilter? tint, SKImage image)
    {
        this.sprite = sprite;
        this.periodX = periodX;
        this.periodY = periodY;
        this.sampling = sampling;
        this.tint = tint;
        this.image = image;
    }

    /// <summary>
    /// Whether <paramref name="matrix"/> only scales (by positive factors) and moves, so that tiles stay
    /// upright rectangles on the device and can be copied as blocks.
    /// </summary>
    public static bool CanCopy(in SKMatrix matrix) =>
        matrix.SkewX == 0 && matrix.SkewY == 0 && matrix.Persp0 == 0 && matrix.Persp1 == 0 && matrix.Persp2 == 1
        && matrix.ScaleX > 0 && matrix.ScaleY > 0;

    /// <summary>
    /// The block for <paramref name="sprite"/> with tiles <paramref name="periodX"/> by <paramref name="periodY"/>
    /// device pixels: <paramref name="current"/> when it still fits, else a new one (and the old one is
    /// freed). None, with <paramref name="current"/> freed, when the tiles are too large to keep as a block.
    /// A new block has its pixels passed through <paramref name="tint"/>: a tint filters each pixel alone,
    /// so filtering once shows the same as filtering every copy, and leaves each copy a plain blend. An
    /// image drawn in turn with other tints (a shadow, a mask's coverage) gets one block with none.
    /// </summary>
    public static TileBlock? Get(ref TileBlock? current, Sprite sprite, float periodX, float periodY, SKSamplingOptions sampling, SKColorFilter? tint)
    {
        var same = current != null && current.sprite == sprite && current.periodX == periodX && current.periodY == periodY && current.sampling.Equals(sampling);
        if (same && (current!.tint == tint || current.tint == null))
        {
            return current;
        }
        current?.Dispose();
        current = Build(sprite, periodX, periodY, sampling, same ? null : tint);
        return current;
    }

    /// <summary>Whether the block's pixels already carry <paramref name="tint"/>, so that copies take none.</summary>
    public bool Carries(SKColorFilter? tint) => tint == this.tint;

    public void Dispose() => image.Dispose();

    /// <summary>
    /// Copies the block over <paramref name="device"/> (a device rectangle, tiles starting at its top-left
    /// rounded to a whole pixel) wherever it meets the canvas's clip. The canvas must draw in device pixels.
    /// </summary>
    public void Draw(SKCanvas canvas, SKRect device, SKPaint paint)
    {
        var clip = canvas.DeviceClipBounds;
        var left = Math.Max(device.Left, clip.Left);
        var top = Math.Max(device.Top, clip.Top);
        var right = Math.Min(device.Right, clip.Right);
        var bottom = Math.Min(device.Bottom, clip.Bottom);
        if (!(left < right && top < bottom))
        {
            return;
        }
        var originX = MathF.Round(device.Left);
        var originY = MathF.Round(device.Top);
        int w = image.Width, h = image.Height;
        var firstX = (int)MathF.Floor((left - originX) / w);
        var firstY = (int)MathF.Floor((top - originY) / h);
        for (var y = originY + (firstY * h); y < bottom; y += h)
        {
            for (var x = originX + (firstX * w); x < right; x += w)
            {
                canvas.DrawImage(image, x, y, Copy, paint);
            }
        }
    }

    /// <summary>
    /// Whole tiles per block along one side, and the side in whole pixels. Rounding the side shifts each
    /// later block by up to half a pixel, so of the counts that fit, the one that drifts least per pixel wins.
    /// </summary>
    private static (int Tiles, int Side) Fit(float period)
    {
        var best = Math.Max(1, (int)MathF.Ceiling(MinBlockSide / period));
        var bestDrift = Drift(best, period);
        for (var k = best + 1; k * period <= MaxFittedSide && k <= best * 16 && bestDrift > 0; k++)
        {
            var drift = Drift(k, period);
            if (drift < bestDrift)
            {
                best = k;
                bestDrift = drift;
            }
        }
        return (best, (int)MathF.Round(best * period));
    }

    private static float Drift(int tiles, float period)
    {
        var side = tiles * period;
        return MathF.Abs(side - MathF.Round(side)) / side;
    }

    private static TileBlock? Build(Sprite sprite, float periodX, float periodY, SKSamplingOptions sampling, SKColorFilter? tint)
    {
        if (!(periodX > 0 && periodY > 0) || sprite.TileShader(sampling) is not { } shader)
        {
            return null;
        }
        var (tilesX, width) = Fit(periodX);
        var (tilesY, height) = Fit(periodY);
        if (width < 1 || height < 1 || (long)width * height > MaxBlockPixels)
        {
            return null;
        }
        using var surface = SKSurface.Create(RasterFormat.PictureInfo(width, height));
        if (surface == null)
        {
            return null;
        }
        var rect = sprite.Rect;
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        // The repeating shader wraps at the tile's edges, so the block's own edges join seamlessly.
        canvas.Scale(width / (tilesX * rect.Width), height / (tilesY * rect.Height));
        using var paint = new SKPaint { Shader = shader, ColorFilter = tint };
        canvas.DrawRect(new SKRect(0, 0, tilesX * rect.Width, tilesY * rect.Height), paint);
        return new TileBlock(sprite, periodX, periodY, sampling, tint, surface.Snapshot());
    }
}
