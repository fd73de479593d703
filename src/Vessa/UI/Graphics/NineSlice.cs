using System;
using System.Numerics;
using SkiaSharp;

namespace Vessa.UI.Graphics;

/// <summary>
/// Nine-slice geometry: corners keep their size, edges stretch along one axis, the centre along
/// both. Borders are in sprite pixels and scale by the units per pixel; when the two borders of an
/// axis do not fit the destination, both shrink by the same factor.
/// </summary>
internal static class NineSlice
{
    public const int MaxPieces = 9;

    /// <summary>
    /// Fills matching source and destination pieces (both y-down) and returns how many there are;
    /// pieces with no area on either side are left out.
    /// </summary>
    public static int Compute(SKRect source, Vector4 border, SKRect dest, float unitsPerPixel, Span<SKRect> sourcePieces, Span<SKRect> destPieces)
    {
        Span<float> sx = stackalloc float[4];
        Span<float> sy = stackalloc float[4];
        Span<float> dx = stackalloc float[4];
        Span<float> dy = stackalloc float[4];
        Columns(source.Left, source.Right, border.X, border.Z, dest.Left, dest.Right, unitsPerPixel, sx, dx);
        Columns(source.Top, source.Bottom, border.W, border.Y, dest.Top, dest.Bottom, unitsPerPixel, sy, dy);
        var n = 0;
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var s = new SKRect(sx[col], sy[row], sx[col + 1], sy[row + 1]);
                var d = new SKRect(dx[col], dy[row], dx[col + 1], dy[row + 1]);
                if (s.Width > 0 && s.Height > 0 && d.Width > 0 && d.Height > 0)
                {
                    sourcePieces[n] = s;
                    destPieces[n] = d;
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>The source pixel (y-down) that a destination point shows, or false when it shows none.</summary>
    public static bool MapToSource(SKRect source, Vector4 border, SKRect dest, float unitsPerPixel, SKPoint point, out SKPoint sourcePoint)
    {
        Span<float> s = stackalloc float[4];
        Span<float> d = stackalloc float[4];
        Columns(source.Left, source.Right, border.X, border.Z, dest.Left, dest.Right, unitsPerPixel, s, d);
        var okX = MapAxis(s, d, point.X, out var x);
        Columns(source.Top, source.Bottom, border.W, border.Y, dest.Top, dest.Bottom, unitsPerPixel, s, d);
        var okY = MapAxis(s, d, point.Y, out var y);
        sourcePoint = new SKPoint(x, y);
        return okX && okY;
    }

    private static void Columns(float s0, float s1, float startBorder, float endBorder, float d0, float d1, float unitsPerPixel, Span<float> s, Span<float> d)
    {
        var a = startBorder * unitsPerPixel;
        var b = endBorder * unitsPerPixel;
        var span = d1 - d0;
        s[0] = s0;
        s[1] = s0 + startBorder;
        s[2] = s1 - endBorder;
        s[3] = s1;
        d[0] = d0;
        d[3] = d1;
        if (a + b > span && a + b > 0)
        {
            // Both borders meet at one shared edge, so nothing of the middle is left to draw.
            d[1] = d0 + (MathF.Max(0f, span) * (a / (a + b)));
            d[2] = d[1];
        }
        else
        {
            d[1] = d0 + a;
            d[2] = d1 - b;
        }
    }

    private static bool MapAxis(ReadOnlySpan<float> s, ReadOnlySpan<float> d, float v, out float mapped)
    {
        for (var i = 0; i < 3; i++)
        {
            var width = d[i + 1] - d[i];
            if (width > 0 && v >= d[i] && v <= d[i + 1])
            {
                mapped = s[i] + ((v - d[i]) / width * (s[i + 1] - s[i]));
                return true;
            }
        }
        mapped = 0;
        return false;
    }
}
