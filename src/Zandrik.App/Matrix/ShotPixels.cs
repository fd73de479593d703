using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using SkiaSharp;
using Vessa.UI.Graphics;

namespace Zandrik.App.Matrix;

/// <summary>
/// A rendered frame's pixels, bytes in the host rasters' order from the top-left, to compare and sample. The frames are
/// opaque where anything is judged, so premultiplied values are the colours seen.
/// </summary>
internal sealed class ShotPixels
{
    // Where red and blue lie in a pixel's four bytes; green is always the second.
    private static readonly int Red = RasterFormat.ColorType == SKColorType.Bgra8888 ? 2 : 0;
    private static readonly int Blue = 2 - Red;

    private readonly byte[] bytes;

    private ShotPixels(int width, int height, byte[] bytes)
    {
        Width = width;
        Height = height;
        this.bytes = bytes;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The image's pixels; a raster image's are copied as they lie, others read back.</summary>
    public static ShotPixels Of(SKImage image)
    {
        using var pixmap = image.PeekPixels();
        if (pixmap != null && pixmap.ColorType == RasterFormat.ColorType && pixmap.RowBytes == image.Width * 4)
        {
            var copy = GC.AllocateUninitializedArray<byte>(pixmap.BytesSize);
            pixmap.GetPixelSpan().CopyTo(copy);
            return new ShotPixels(image.Width, image.Height, copy);
        }
        var info = RasterFormat.Info(image.Width, image.Height);
        var bytes = GC.AllocateArray<byte>(info.BytesSize, pinned: true);
        image.ReadPixels(info, Marshal.UnsafeAddrOfPinnedArrayElement(bytes, 0), info.RowBytes, 0, 0);
        return new ShotPixels(image.Width, image.Height, bytes);
    }

    /// <summary>
    /// What <paramref name="draw"/> draws on a canvas of this size, straight into the pixels kept; with
    /// <paramref name="only"/>, just within those areas (the rest stays transparent black).
    /// </summary>
    public static ShotPixels Draw(int width, int height, IReadOnlyList<PixelRect>? only, Action<SKCanvas> draw)
    {
        var info = RasterFormat.Info(width, height);
        var bytes = GC.AllocateArray<byte>(info.BytesSize, pinned: true);
        using (var surface = SKSurface.Create(info, Marshal.UnsafeAddrOfPinnedArrayElement(bytes, 0), info.RowBytes))
        {
            if (only != null)
            {
                using var region = new SKRegion();
                foreach (var r in only)
                {
                    region.Op(new SKRectI(r.X, r.Y, r.X + r.Width, r.Y + r.Height), SKRegionOperation.Union);
                }
                surface.Canvas.ClipRegion(region);
            }
            draw(surface.Canvas);
            surface.Flush();
        }
        return new ShotPixels(width, height, bytes);
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return (bytes[i + Red], bytes[i + 1], bytes[i + Blue]);
    }

    /// <summary>The largest difference of one colour channel between two frames at a pixel.</summary>
    public int Difference(ShotPixels other, int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        var d = Math.Abs(bytes[i] - other.bytes[i]);
        d = Math.Max(d, Math.Abs(bytes[i + 1] - other.bytes[i + 1]));
        return Math.Max(d, Math.Abs(bytes[i + 2] - other.bytes[i + 2]));
    }

    /// <summary>Relative luminance of a colour, 0 for black to 1 for white.</summary>
    public static double Luminance(double r, double g, double b) =>
        (0.2126 * Linear(r)) + (0.7152 * Linear(g)) + (0.0722 * Linear(b));

    /// <summary>Contrast ratio of two luminances, 1 to 21.</summary>
    public static double ContrastRatio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    private static double Linear(double channel)
    {
        var c = channel / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }
}
