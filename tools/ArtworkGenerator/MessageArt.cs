using System;
using SkiaSharp;

namespace Zandrik.Tools.ArtworkGenerator;

/// <summary>Fixed-wording messages that stand in for text while a run has no font loaded.</summary>
internal static class MessageArt
{
    public const string LoadingWords = "正在加载，请稍候…";
    // The launch flow's own words when the handshake fails; they also fit a failed content update.
    public const string RetryWords = "请检查您的网络连接";

    /// <summary>
    /// Neutral enough for every message it stands in for (checking for updates, setting up, a
    /// failure that the retry prompt then explains), in the loading line's own colour.
    /// </summary>
    public static void Loading(SKCanvas canvas, SKSize size) => Line(canvas, size, LoadingWords, new SKColor(0x2B, 0x29, 0x2A), 28);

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
