using SkiaSharp;

namespace Vessa.UI.Graphics;

/// <summary>
/// The pixel layouts of the CPU rasters the host draws into or keeps. Frames and the copies drawn onto them
/// pixel for pixel are in Skia's native order, whose blends cost a tenth of the other order's. Pictures that
/// may be drawn scaled stay in the other order: Skia samples a native picture onto a native frame by stepping
/// from each span's first pixel, so a frame that draws only part of the screen could land a level off a whole
/// redraw, while the other order samples every pixel from its own position.
/// </summary>
public static class RasterFormat
{
    /// <summary>The colour type of frames and kept copies (blue, green, red, alpha in memory on little-endian machines).</summary>
    public static SKColorType ColorType { get; } = SKImageInfo.PlatformColorType;

    /// <summary>The colour type of decoded and painted pictures.</summary>
    public static SKColorType PictureColorType => SKColorType.Rgba8888;

    /// <summary>A premultiplied (or <paramref name="alpha"/>) raster of <paramref name="width"/> x <paramref name="height"/> in <see cref="ColorType"/>.</summary>
    public static SKImageInfo Info(int width, int height, SKAlphaType alpha = SKAlphaType.Premul) =>
        new(width, height, ColorType, alpha);

    /// <summary>A premultiplied picture of <paramref name="width"/> x <paramref name="height"/> in <see cref="PictureColorType"/>.</summary>
    public static SKImageInfo PictureInfo(int width, int height) => new(width, height, PictureColorType, SKAlphaType.Premul);
}
