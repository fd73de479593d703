using System;
using SkiaSharp;

namespace Vessa.UI.Graphics;

/// <summary>
/// A large or shrunk simple image, or a large piece of a sliced one, resampled once to its size in device pixels, so that each later frame copies it
/// at a whole-pixel offset. On a CPU surface, filtering a full-screen picture under a scale costs tens of
/// milliseconds a frame; a copy at whole pixels is a blit. A copy is made only once the image has been
/// drawn twice in a row at the same device size, so that an image whose size animates never pays for one.
/// </summary>
internal sealed class ScaledCopy : IDisposable
{
    /// <summary>Smaller pictures filter quickly enough, and copies of many of them would add up in memory.</summary>
    public const int MinSide = 256;

    /// <summary>A copy this size already costs 64 MB; larger draws are filtered each frame.</summary>
    private const long MaxPixels = 4096L * 4096L;

    private static readonly SKSamplingOptions Copy = new(SKFilterMode.Nearest, SKMipmapMode.None);

    /// <summary>A sliced image's stretched pieces are copied from this many device pixels; their borders are narrow.</summary>
    private const int MinPiecePixels = 128 * 128;

    private readonly Sprite sprite;
    private readonly SKRect source;
    private readonly SKSamplingOptions sampling;
    private readonly SKImage? image;

    private ScaledCopy(Sprite sprite, SKRect source, int width, int height, SKSamplingOptions sampling, SKImage? image)
    {
        this.sprite = sprite;
        this.source = source;
        Width = width;
        Height = height;
        this.sampling = sampling;
        this.image = image;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Whether this holds pixels, rather than only the size the image was last drawn at.</summary>
    public bool HasPixels => image != null;

    /// <summary>The device rectangle a draw over <paramref name="device"/> copies to: its edges rounded to whole pixels.</summary>
    public static SKRectI Snap(SKRect device) =>
        new((int)MathF.Round(device.Left), (int)MathF.Round(device.Top), (int)MathF.Round(device.Right), (int)MathF.Round(device.Bottom));

    /// <summary>
    /// Whether a draw <paramref name="width"/> by <paramref name="height"/> device pixels is worth a copy:
    /// a large one, or a shrunk one of any size (sampling mipmaps costs several times a plain filter, and
    /// the copy takes less memory than the picture's own mipmaps).
    /// </summary>
    public static bool Fits(int width, int height, bool shrunk) =>
        width >= 1 && height >= 1 && (long)width * height <= MaxPixels && (shrunk || (width >= MinSide && height >= MinSide));

    /// <summary>Whether a sliced image's piece <paramref name="width"/> by <paramref name="height"/> device pixels is worth a copy.</summary>
    public static bool FitsPiece(int width, int height) =>
        width >= 1 && height >= 1 && (long)width * height >= MinPiecePixels && (long)width * height <= MaxPixels;

    /// <summary>
    /// The copy of <paramref name="source"/> of <paramref name="sprite"/> at <paramref name="width"/> by <paramref name="height"/> pixels:
    /// <paramref name="current"/> when it still fits; else, when the last draw had the same size, a new copy
    /// (if <paramref name="context"/> lets <paramref name="owner"/> switch to it in this draw); else none, with
    /// the size remembered. A replaced copy is freed.
    /// </summary>
    public static ScaledCopy? Get(ref ScaledCopy? current, Sprite sprite, SKRect source, SKRectI device, SKSamplingOptions sampling, DrawContext context, Graphic owner)
    {
        var width = device.Width;
        var height = device.Height;
        if (current != null && current.sprite == sprite && current.source == source && current.Width == width && current.Height == height && current.sampling.Equals(sampling))
        {
            if (current.HasPixels)
            {
                return current;
            }
            if (!context.MayMakeCopy(device, owner))
            {
                return null;
            }
            var built = Build(sprite, source, width, height, sampling);
            current = built ?? current;
            return built;
        }
        if (context.Reference)
        {
            return null;
        }
        current?.Dispose();
        current = new ScaledCopy(sprite, source, width, height, sampling, null);
        return null;
    }

    /// <summary>Copies the picture with its top-left at a whole device pixel. The canvas must draw in device pixels.</summary>
    public void Draw(SKCanvas canvas, SKPointI topLeft, SKPaint paint)
    {
        if (image != null)
        {
            canvas.DrawImage(image, topLeft.X, topLeft.Y, Copy, paint);
        }
    }

    public void Dispose() => image?.Dispose();

    private static ScaledCopy? Build(Sprite sprite, SKRect source, int width, int height, SKSamplingOptions sampling)
    {
        // Resampling an opaque picture over whole pixels leaves it opaque; saying so lets each copy be a
        // plain move of pixels, not a blend of every one over what lies below.
        var picture = sprite.Texture.Image;
        var alpha = picture.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Premul;
        using var surface = SKSurface.Create(RasterFormat.Info(width, height, alpha));
        if (surface == null)
        {
            return null;
        }
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint();
        canvas.DrawImage(picture, source, SKRect.Create(width, height), sampling, paint);
        return new ScaledCopy(sprite, source, width, height, sampling, surface.Snapshot());
    }
}
