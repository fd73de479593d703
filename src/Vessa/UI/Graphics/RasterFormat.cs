using SkiaSharp;

namespace Vessa.UI.Graphics;

/// <summary>
/// The pixel layout of every CPU raster the host draws into or keeps: Skia's native order, whose blends
/// cost a tenth of the other order's. Frames, kept copies and decoded pictures share it, so copying one
/// onto another is a move of pixels, not a swizzle.
/// </summary>
public static class RasterFormat
{
    /// <summary>The colour type of host rasters (blue, green, red, alpha in memory on little-endian machines).</summary>
    public static SKColorType ColorType { get; } = SKColorType.Rgba8888;

    /// <summary>A premultiplied (or <paramref name="alpha"/>) raster of <paramref name="width"/> x <paramref name="height"/> in <see cref="ColorType"/>.</summary>
    public static SKImageInfo Info(int width, int height, SKAlphaType alpha = SKAlphaType.Premul) =>
        new(width, height, ColorType, alpha);
}
