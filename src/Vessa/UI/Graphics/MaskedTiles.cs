using System;
using System.Collections.Generic;
using SkiaSharp;

namespace Vessa.UI.Graphics;

/// <summary>
/// A tiled image drawn once under its mask's anti-aliased clip into a raster of its device bounds, and
/// copied from then on at the same whole-pixel placement. Copying a raster with no clip is a plain blit;
/// blending the tile blocks through an anti-aliased rounded clip costs several times as much on a CPU
/// surface. The raster is made again when the clip, the placement, the picture, its tint or its alpha
/// change: applying the alpha as the raster is copied would round twice, two levels off the tiles drawn
/// through the clip, against one with the alpha drawn into the raster.
/// </summary>
internal sealed class MaskedTiles : IDisposable
{
    /// <summary>Rows looked at together; smaller bands skip more empty pixels but take more copies.</summary>
    private const int BandHeight = 16;

    /// <summary>Empty columns up to this many join the runs either side, as one copy costs more than a few pixels.</summary>
    private const int MaxGap = 16;

    private static readonly SKSamplingOptions Copy = new(SKFilterMode.Nearest, SKMipmapMode.None);

    private readonly Key key;
    private readonly SKImage image;
    private readonly SKRectI[] spans;
    private readonly SKPaint blit = new();

    private MaskedTiles(Key key, SKImage image, SKRectI[] spans)
    {
        this.key = key;
        this.image = image;
        this.spans = spans;
    }

    /// <summary>
    /// Draws <paramref name="owner"/>'s tiles over <paramref name="dest"/> under <paramref name="clip"/> through
    /// <paramref name="current"/>, made again first when it no longer fits. False when no raster can be made.
    /// </summary>
    public static bool Draw(ref MaskedTiles? current, Image owner, DrawContext context, in GeometricClip clip, Sprite sprite, SKRect dest, SKPaint paint)
    {
        var canvas = context.Canvas;
        var matrix = canvas.TotalMatrix;
        var device = matrix.MapRect(dest);
        var bounds = new SKRectI((int)MathF.Floor(device.Left), (int)MathF.Floor(device.Top), (int)MathF.Ceiling(device.Right), (int)MathF.Ceiling(device.Bottom));
        bounds.Intersect(clip.DeviceBounds);
        bounds.Intersect(context.ScreenClip);
        if (bounds.Width <= 0 || bounds.Height <= 0)
        {
            return true;
        }
        var key = new Key(clip, matrix, dest, bounds, sprite, owner.UnitsPerPixel, paint.ColorFilter, paint.Color.Alpha, context.Sampling);
        if (current == null || !current.key.Equals(key))
        {
            current?.Dispose();
            current = Build(key, owner, context, paint);
            if (current == null)
            {
                return false;
            }
        }
        canvas.Save();
        canvas.ResetMatrix();
        var shown = canvas.DeviceClipBounds;
        foreach (var span in current.spans)
        {
            var at = SKRectI.Create(bounds.Left + span.Left, bounds.Top + span.Top, span.Width, span.Height);
            if (at.IntersectsWith(shown))
            {
                canvas.DrawImage(current.image, span, at, Copy, current.blit);
            }
        }
        canvas.Restore();
        return true;
    }

    public void Dispose()
    {
        image.Dispose();
        blit.Dispose();
    }

    private static MaskedTiles? Build(in Key key, Image owner, DrawContext context, SKPaint paint)
    {
        var bounds = key.Bounds;
        using var surface = SKSurface.Create(RasterFormat.Info(bounds.Width, bounds.Height));
        if (surface == null)
        {
            return null;
        }
        var raster = surface.Canvas;
        raster.Clear(SKColors.Transparent);
        var offset = SKMatrix.CreateTranslation(-bounds.Left, -bounds.Top);
        key.Clip.ApplyTo(raster, offset, context);
        raster.SetMatrix(SKMatrix.Concat(offset, key.Matrix));
        var target = context.Canvas;
        context.Canvas = raster;
        owner.DrawTiles(context, key.Sprite, key.Dest, paint);
        context.Canvas = target;
        using var pixels = surface.PeekPixels();
        return new MaskedTiles(key, surface.Snapshot(), Spans(pixels));
    }

    /// <summary>
    /// The parts of the raster that hold any pixel that is not fully transparent, as runs of columns within
    /// bands of rows. A fully transparent pixel leaves what is under it as it was, so only these are copied:
    /// a pattern of small stars is mostly empty.
    /// </summary>
    private static SKRectI[] Spans(SKPixmap pixels)
    {
        var found = new List<SKRectI>();
        int width = pixels.Width, height = pixels.Height;
        var used = new bool[width];
        var rows = pixels.GetPixelSpan<uint>();
        var stride = pixels.RowBytes / sizeof(uint);
        for (var top = 0; top < height; top += BandHeight)
        {
            var bottom = Math.Min(top + BandHeight, height);
            Array.Clear(used);
            for (var y = top; y < bottom; y++)
            {
                var row = rows.Slice(y * stride, width);
                for (var x = 0; x < width; x++)
                {
                    used[x] |= row[x] != 0;
                }
            }
            var x0 = -1;
            var gap = 0;
            for (var x = 0; x <= width; x++)
            {
                if (x < width && used[x])
                {
                    x0 = x0 < 0 ? x : x0;
                    gap = 0;
                }
                else if (x0 >= 0 && (++gap > MaxGap || x == width))
                {
                    found.Add(new SKRectI(x0, top, x - gap + 1, bottom));
                    x0 = -1;
                    gap = 0;
                }
            }
        }
        return found.ToArray();
    }

    private readonly record struct Key(GeometricClip Clip, SKMatrix Matrix, SKRect Dest, SKRectI Bounds, Sprite Sprite, float UnitsPerPixel, SKColorFilter? Tint, byte Alpha, SKSamplingOptions Sampling);
}
