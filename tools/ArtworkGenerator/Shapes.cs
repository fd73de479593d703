/*
 * Builds the paths, paints, colours and gradients that the drawing code layers into pictures, and
 * draws centred text. Nothing is kept between calls: each path or paint is new and is the caller's
 * to dispose. Coordinates are canvas units with y growing downwards.
 */
using System;
using SkiaSharp;

namespace Zandrik.Tools.ArtworkGenerator;

/// <summary>Paths and paints shared by the pictures.</summary>
internal static class Shapes
{
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDegrees = 0)
    {
        using var b = new SKPathBuilder();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Taking off a quarter turn puts vertex 0, an outer one, straight up. With 5 points
            // each step is 36 degrees, so i = 1 is an inner vertex at -54 degrees; positive
            // rotation turns clockwise.
            var a = (MathF.PI * i / points) - (MathF.PI / 2) + (rotationDegrees * MathF.PI / 180f);
            var p = new SKPoint(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
            if (i == 0)
            {
                b.MoveTo(p);
            }
            else
            {
                b.LineTo(p);
            }
        }
        b.Close();
        return b.Detach();
    }

    /// <summary>A four-pointed glint with curved sides.</summary>
    public static SKPath Sparkle(float cx, float cy, float r)
    {
        // Control points this close to the centre pull the sides inwards; a larger factor makes
        // the glint plumper.
        var w = r * 0.18f;
        using var b = new SKPathBuilder();
        b.MoveTo(cx, cy - r);
        b.QuadTo(cx + w, cy - w, cx + r, cy);
        b.QuadTo(cx + w, cy + w, cx, cy + r);
        b.QuadTo(cx - w, cy + w, cx - r, cy);
        b.QuadTo(cx - w, cy - w, cx, cy - r);
        b.Close();
        return b.Detach();
    }

    public static SKPath RoundRect(SKRect rect, float radius)
    {
        using var b = new SKPathBuilder();
        b.AddRoundRect(rect, radius, radius);
        return b.Detach();
    }

    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true,
        Color = color,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round,
        StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>A grey of the given brightness: tinted pictures stay neutral so the tint alone gives their hue.</summary>
    public static SKColor Grey(float brightness, float alpha = 1f)
    {
        // Clamping before the cast stops out-of-range input from wrapping: a brightness of 1.2
        // gives 306, held at 255.
        var v = (byte)Math.Clamp((int)MathF.Round(brightness * 255f), 0, 255);
        return new SKColor(v, v, v, (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255));
    }

    /// <summary>
    /// Both ends share x = 0, so colour varies with y only; null stops space the colours evenly.
    /// </summary>
    public static SKShader Vertical(float top, float bottom, SKColor[] colors, float[]? stops = null) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, stops, SKShaderTileMode.Clamp);

    public static SKMaskFilter Blur(float sigma) => SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);

    /// <summary>Draws a line of text centred on (x, y), with y the middle of the glyphs' ink.</summary>
    public static void CentredText(SKCanvas canvas, string text, float x, float y, SKFont font, SKPaint paint)
    {
        // Bounds are relative to the baseline: ink from -20 to 0 has MidY -10, so the baseline
        // lands at y + 10.
        font.MeasureText(text, out var bounds, paint);
        canvas.DrawText(text, x, y - bounds.MidY, SKTextAlign.Center, font, paint);
    }
}
