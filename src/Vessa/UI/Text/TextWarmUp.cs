using System;
using SkiaSharp;
using Vessa.UI.Graphics;

namespace Vessa.UI.Text;

/// <summary>
/// Runs a text through what drawing a text component does (rich-text parse, measuring, line breaking,
/// placing, glyph runs, drawing) on a scratch canvas of its own. A program calls it on a spare thread at
/// start-up with its first screen's texts and the font asset its resources give, so that the first frame
/// finds that code ready and the glyphs' measures cached for the font's shared faces. Nothing else is
/// kept, and nothing of a host is touched.
/// </summary>
public static class TextWarmUp
{
    public static void Run(FontAsset font, string text, float size, FontStyle style)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(text);
        var parser = new RichTextParser();
        var parsed = new ParsedText();
        using var layout = new TextLayout();
        using var blobs = new TextBlobCache();
        parser.Parse(text, richText: true, parsed);
        layout.Measure(parsed, font, style == FontStyle.Bold);
        var settings = new TextSettings(size, 0, 0, Wrap: true, HorizontalTextAlignment.Left, VerticalTextAlignment.Top, Truncate: false);
        const float Width = 900;
        layout.BreakLines(parsed, settings, Width);
        layout.Place(settings, Width, float.PositiveInfinity);
        using var surface = SKSurface.Create(RasterFormat.Info(64, 64));
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        var canvas = surface.Canvas;
        for (var k = 0; k < layout.VisibleLineCount; k++)
        {
            blobs.EnsureLine(layout, parsed, k, size);
            var line = layout.Lines[k];
            for (var r = line.RunStart; r < line.RunStart + line.RunCount; r++)
            {
                if (blobs.Runs[r].Blob is { } blob)
                {
                    // Every line on the scratch canvas, so that its glyphs are drawn, not culled.
                    canvas.DrawText(blob, 0, size, paint);
                }
            }
        }
        surface.Flush();
    }
}
