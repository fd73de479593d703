using System;
using SkiaSharp;

namespace Zandrik.Tools.ArtworkGenerator;

/// <summary>Fixed-wording messages that stand in for text while a run has no font loaded.</summary>
internal static class MessageArt
{
    public const string LoadingWords = "资源加载中，请稍候…";
    public const string RetryWords = "网络连接失败，请重试";

    /// <summary>In the loading line's own colour, so the picture and the later text look alike.</summary>
    public static void Loading(SKCanvas canvas, SKSize size) => Line(canvas, size, LoadingWords, new SKColor(0x2B, 0x29, 0x2A), 27);

    public static void Retry(SKCanvas canvas, SKSize size) => Line(canvas, size, RetryWords, new SKColor(0x3A, 0x3A, 0x3C), 32);

    /// <summary>One bold line, centred, shrunk only as far as it needs to fit the width.</summary>
    private static void Line(SKCanvas canvas, SKSize size, string words, SKColor color, float maxSize)
    {
        using var font = new SKFont(Fonts.Bold, maxSize) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var paint = Shapes.Fill(color);
        var width = font.MeasureText(words, paint);
        var room = size.Width - 4;
        if (width > room)
        {
            font.Size = MathF.Floor(maxSize * room / width * 4) / 4;
        }
        Shapes.CentredText(canvas, words, size.Width / 2, size.Height / 2, font, paint);
    }
}
