using System;
using System.Collections.Generic;
using SkiaSharp;

namespace Vessa.UI.Graphics;

/// <summary>
/// Which pieces of a sliced sprite are a single colour, found once per piece from the texture's pixels.
/// Sampling a stretched picture costs tens of milliseconds over a large panel on a CPU surface; filling
/// a rectangle of the same colour costs next to nothing.
/// </summary>
internal sealed class SolidPieces
{
    private readonly Sprite sprite;
    private readonly List<(SKRect Source, SKColor? Color)> pieces = new(NineSlice.MaxPieces);

    private SolidPieces(Sprite sprite) => this.sprite = sprite;

    /// <summary><paramref name="current"/> when it is for <paramref name="sprite"/>; else a new one, stored there.</summary>
    public static SolidPieces Of(ref SolidPieces? current, Sprite sprite)
    {
        if (current?.sprite != sprite)
        {
            current = new SolidPieces(sprite);
        }
        return current;
    }

    /// <summary>The one colour of the piece's pixels, or none when they differ or cannot be read.</summary>
    public SKColor? ColorOf(SKRect source)
    {
        foreach (var (s, c) in pieces)
        {
            if (s == source)
            {
                return c;
            }
        }
        var color = Find(source);
        // Borders fixed by the sprite give the same few pieces every draw; the cap only guards odd sprites.
        if (pieces.Count < NineSlice.MaxPieces * 2)
        {
            pieces.Add((source, color));
        }
        return color;
    }

    private SKColor? Find(SKRect source)
    {
        using var pixels = sprite.Texture.Image.PeekPixels();
        if (pixels == null || pixels.BytesPerPixel != 4)
        {
            return null;
        }
        // The pixels a linear sample of the piece can read: its own and a ring around it, within the sprite.
        var bounds = sprite.Rect;
        var left = Math.Max((int)MathF.Floor(source.Left) - 1, Math.Max((int)MathF.Floor(bounds.Left), 0));
        var top = Math.Max((int)MathF.Floor(source.Top) - 1, Math.Max((int)MathF.Floor(bounds.Top), 0));
        var right = Math.Min((int)MathF.Ceiling(source.Right) + 1, Math.Min((int)MathF.Ceiling(bounds.Right), pixels.Width));
        var bottom = Math.Min((int)MathF.Ceiling(source.Bottom) + 1, Math.Min((int)MathF.Ceiling(bounds.Bottom), pixels.Height));
        if (left >= right || top >= bottom)
        {
            return null;
        }
        var area = new SKRectI(left, top, right, bottom);
        var span = pixels.GetPixelSpan<uint>();
        var stride = pixels.RowBytes / 4;
        var first = span[(area.Top * stride) + area.Left];
        for (var y = area.Top; y < area.Bottom; y++)
        {
            var row = span.Slice((y * stride) + area.Left, area.Width);
            if (row.IndexOfAnyExcept(first) >= 0)
            {
                return null;
            }
        }
        return pixels.GetPixelColor(area.Left, area.Top);
    }
}
