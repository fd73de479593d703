using System;
using System.Collections.Generic;
using SkiaSharp;
using Xunit;

namespace Vessa.Testing;

/// <summary>
/// Reads the outermost columns and rows of a rendered frame, to show that what should cover the screen
/// reaches all four edges: a band of the clear colour at a side is what an uncovered canvas leaves.
/// </summary>
internal static class FrameEdges
{
    /// <summary>Largest difference in any channel, on a 0..255 scale, that still counts as the clear colour.</summary>
    public const int Tolerance = 3;

    /// <summary>How many pixels of each edge (left, right, top, bottom) show the clear colour.</summary>
    public static (int Left, int Right, int Top, int Bottom) ClearCounts(SKBitmap frame, SKColor clear)
    {
        int Count(IEnumerable<(int X, int Y)> pixels)
        {
            var n = 0;
            foreach (var (x, y) in pixels)
            {
                n += IsClear(frame.GetPixel(x, y), clear) ? 1 : 0;
            }
            return n;
        }
        return (
            Count(Column(0, frame.Height)),
            Count(Column(frame.Width - 1, frame.Height)),
            Count(Row(0, frame.Width)),
            Count(Row(frame.Height - 1, frame.Width)));
    }

    /// <summary>Fails naming each edge where any pixel shows the clear colour, and how many.</summary>
    public static void AssertCovered(SKImage frame, SKColor clear, string what)
    {
        using var bitmap = SKBitmap.FromImage(frame);
        var (left, right, top, bottom) = ClearCounts(bitmap, clear);
        Assert.True(left + right + top + bottom == 0,
            $"{what} ({bitmap.Width}x{bitmap.Height}) leaves the clear colour at its edges: left {left}/{bitmap.Height}, right {right}/{bitmap.Height}, top {top}/{bitmap.Width}, bottom {bottom}/{bitmap.Width} pixels.");
    }

    private static bool IsClear(SKColor pixel, SKColor clear) =>
        Math.Abs(pixel.Red - clear.Red) <= Tolerance && Math.Abs(pixel.Green - clear.Green) <= Tolerance && Math.Abs(pixel.Blue - clear.Blue) <= Tolerance;

    private static IEnumerable<(int X, int Y)> Column(int x, int height)
    {
        for (var y = 0; y < height; y++)
        {
            yield return (x, y);
        }
    }

    private static IEnumerable<(int X, int Y)> Row(int y, int width)
    {
        for (var x = 0; x < width; x++)
        {
            yield return (x, y);
        }
    }
}
