using System;
using System.Collections.Generic;
using SkiaSharp;

namespace Vessa.Bench.Text;

/// <summary>
/// What a program without a text layout would do with SkiaSharp alone: look up the glyphs and their
/// widths for the whole string, break greedily where the next glyph would pass the width (and at
/// newlines, with no punctuation rules), and draw each line as one positioned blob.
/// </summary>
internal sealed class NaiveText : IDisposable
{
    private readonly SKFont font;
    private readonly List<(int Start, int End)> lines = new();
    private readonly List<SKTextBlob> blobs = new();
    private ushort[] glyphs = [];
    private float[] widths = [];
    private readonly float ascent;
    private readonly float pitch;

    public NaiveText(SKTypeface typeface, float size)
    {
        font = new SKFont(typeface, size) { Hinting = SKFontHinting.None, Subpixel = true, LinearMetrics = true, Edging = SKFontEdging.Antialias };
        font.GetFontMetrics(out var m);
        ascent = -m.Ascent;
        pitch = -m.Ascent + m.Descent + Math.Max(0, m.Leading);
    }

    public int LineCount => lines.Count;

    public SKColor Color { get; set; } = SKColors.White;

    /// <summary>Measures and breaks <paramref name="text"/> at <paramref name="width"/>; returns the number of lines.</summary>
    public int Measure(string text, float width)
    {
        if (glyphs.Length < text.Length)
        {
            glyphs = new ushort[text.Length];
            widths = new float[text.Length];
        }
        var g = glyphs.AsSpan(0, text.Length);
        var w = widths.AsSpan(0, text.Length);
        font.GetGlyphs(text, g);
        font.GetGlyphWidths(g, w, Span<SKRect>.Empty, null);
        lines.Clear();
        var start = 0;
        float x = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n')
            {
                lines.Add((start, i));
                start = i + 1;
                x = 0;
                continue;
            }
            if (i > start && x + w[i] > width)
            {
                lines.Add((start, i));
                start = i;
                x = 0;
            }
            x += w[i];
        }
        lines.Add((start, text.Length));
        return lines.Count;
    }

    /// <summary>Makes one blob per line of the last <see cref="Measure"/>, positions from the measured widths.</summary>
    public void BuildBlobs()
    {
        ClearBlobs();
        using var builder = new SKTextBlobBuilder();
        var positions = new float[glyphs.Length];
        foreach (var (start, end) in lines)
        {
            if (end <= start)
            {
                continue;
            }
            float x = 0;
            for (var i = start; i < end; i++)
            {
                positions[i - start] = x;
                x += widths[i];
            }
            builder.AddHorizontalRun(glyphs.AsSpan(start, end - start), font, positions.AsSpan(0, end - start), 0);
            blobs.Add(builder.Build() ?? throw new InvalidOperationException("No text blob."));
        }
    }

    /// <summary>Draws the lines with the first one's box top at (<paramref name="left"/>, <paramref name="top"/>).</summary>
    public void Draw(SKCanvas canvas, SKPaint paint, float left, float top)
    {
        paint.Color = Color;
        var baseline = top + ascent;
        var b = 0;
        foreach (var (start, end) in lines)
        {
            if (end > start)
            {
                canvas.DrawText(blobs[b++], left, baseline, paint);
            }
            baseline += pitch;
        }
    }

    public void Dispose()
    {
        ClearBlobs();
        font.Dispose();
    }

    private void ClearBlobs()
    {
        foreach (var blob in blobs)
        {
            blob.Dispose();
        }
        blobs.Clear();
    }
}
