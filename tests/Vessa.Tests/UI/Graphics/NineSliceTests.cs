/*
 * Checks the nine-slice arithmetic on plain rectangles, without drawing. Compute cuts a source
 * rectangle along its borders, writes matching source and destination pieces into two spans and
 * returns how many it wrote; MapToSource takes a destination point back to the source. Rectangles
 * have y pointing down, while borders are given as left, bottom, right, top.
 */
using System;
using System.Linq;
using System.Numerics;
using SkiaSharp;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;

namespace Vessa.Tests.UI.Graphics;

public sealed class NineSliceTests
{
    // Destination edges (y-down) as "x0,x1,...|y0,y1,..." of the pieces that are drawn.
    [Theory]
    [InlineData(10, 10, 10, 10, 100, 60, 1f, 9, "0,10,90,100|0,10,50,60")]
    [InlineData(10, 10, 10, 10, 100, 60, 0.5f, 9, "0,5,95,100|0,5,55,60")]
    [InlineData(10, 10, 10, 10, 100, 60, 2f, 9, "0,20,80,100|0,20,40,60")]
    [InlineData(10, 10, 10, 10, 30, 10, 1f, 6, "0,10,20,30|0,5,10")]
    [InlineData(10, 10, 10, 10, 100, 60, 5f, 4, "0,50,100|0,30,60")]
    [InlineData(0, 0, 0, 0, 100, 60, 1f, 1, "0,100|0,60")]
    [InlineData(5, 0, 10, 0, 100, 60, 1f, 3, "0,5,90,100|0,60")]
    [InlineData(10, 0, 0, 10, 100, 60, 1f, 4, "0,10,100|0,10,60")]
    public void PiecesKeepBordersScaledAndShrinkThemWhenTheyDoNotFit(float left, float bottom, float right, float top, float width, float height, float unitsPerPixel, int count, string edges)
    {
        Span<SKRect> source = stackalloc SKRect[9];
        Span<SKRect> dest = stackalloc SKRect[9];
        var n = NineSlice.Compute(SKRect.Create(30, 30), new Vector4(left, bottom, right, top), SKRect.Create(width, height), unitsPerPixel, source, dest);
        Assert.Equal(count, n);
        // Entries past n are not pieces and are cut off before the edges are collected. Pieces
        // without area are not counted: at factor 5 the side borders fill the width of 100 and the
        // others shrink to 30, leaving four.
        var pieces = dest[..n].ToArray();
        var xs = pieces.SelectMany(p => new[] { p.Left, p.Right }).Distinct().Order();
        var ys = pieces.SelectMany(p => new[] { p.Top, p.Bottom }).Distinct().Order();
        Assert.Equal(edges, string.Join(",", xs) + "|" + string.Join(",", ys));
    }

    [Fact]
    public void EachPieceShowsTheMatchingPartOfTheSource()
    {
        Span<SKRect> source = stackalloc SKRect[9];
        Span<SKRect> dest = stackalloc SKRect[9];
        // A sprite cut from an atlas at (40, 8); its top border is 6 and its bottom border 2.
        var n = NineSlice.Compute(SKRect.Create(40, 8, 20, 12), new Vector4(4, 2, 5, 6), SKRect.Create(0, 0, 100, 50), 1f, source, dest);
        Assert.Equal(9, n);
        // Pieces run row by row from the top left, so 0, 4 and 8 are the top-left corner, the
        // centre and the bottom-right corner.
        Assert.Equal(new SKRect(40, 8, 44, 14), source[0]);
        Assert.Equal(new SKRect(0, 0, 4, 6), dest[0]);
        Assert.Equal(new SKRect(44, 14, 55, 18), source[4]);
        Assert.Equal(new SKRect(4, 6, 95, 48), dest[4]);
        Assert.Equal(new SKRect(55, 18, 60, 20), source[8]);
        Assert.Equal(new SKRect(95, 48, 100, 50), dest[8]);
    }

    [Theory]
    [InlineData(5, 5, 5, 5)]
    [InlineData(50, 30, 15, 15)]
    [InlineData(95, 55, 25, 25)]
    [InlineData(101, 30, -1, -1)]
    public void MapToSourceInvertsThePieces(float x, float y, float sx, float sy)
    {
        // The middle is stretched, so x 50 maps to 10 + 40 / 80 × 10 = 15, while x 95 is 5 into
        // the unscaled right border and gives 25. A negative expectation marks a point outside,
        // where false is returned.
        var found = NineSlice.MapToSource(SKRect.Create(30, 30), new Vector4(10, 10, 10, 10), SKRect.Create(100, 60), 1f, new SKPoint(x, y), out var s);
        Assert.Equal(sx >= 0, found);
        if (found)
        {
            Assert.Equal(sx, s.X, 3);
            Assert.Equal(sy, s.Y, 3);
        }
    }
}
