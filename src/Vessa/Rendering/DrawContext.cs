using System;
using System.Collections.Generic;
using SkiaSharp;
using Vessa.UI;

namespace Vessa.Rendering;

/// <summary>
/// What a graphic draws with: the canvas, set up so that the graphic's own space maps to the
/// screen with y downward, and pooled paint objects so a frame allocates nothing once warm.
/// </summary>
public sealed class DrawContext : IDisposable
{
    private readonly Dictionary<(uint Color, bool Pure), SKColorFilter> tintFilters = new();

    internal DrawContext()
    {
    }

    public SKCanvas Canvas { get; internal set; } = null!;

    public SKPaint Paint { get; } = new() { IsAntialias = true, Style = SKPaintStyle.Fill };

    public SKRoundRect RoundRect { get; } = new();

    public SKSamplingOptions Sampling { get; } = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    /// <summary>A y-up layout box in a graphic's space as a y-down drawing rectangle.</summary>
    public static SKRect ToDrawRect(LayoutBox box) => new(box.X, -box.YMax, box.XMax, -box.Y);

    /// <summary>Tints pictures by a colour (multiply) or paints them in it (pure colour).</summary>
    public void SetTint(SKPaint paint, Color color, float opacity, bool pureColor)
    {
        var c = color.ToSKColor();
        paint.Color = new SKColor(255, 255, 255, (byte)Math.Clamp((int)MathF.Round(color.A * opacity * 255f), 0, 255));
        if (!pureColor && c.Red == 255 && c.Green == 255 && c.Blue == 255)
        {
            paint.ColorFilter = null;
            return;
        }
        var key = ((uint)c.WithAlpha(255), pureColor);
        if (!tintFilters.TryGetValue(key, out var filter))
        {
            filter = SKColorFilter.CreateBlendMode(c.WithAlpha(255), pureColor ? SKBlendMode.SrcIn : SKBlendMode.Modulate);
            tintFilters[key] = filter;
        }
        paint.ColorFilter = filter;
    }

    public void ClearTint(SKPaint paint) => paint.ColorFilter = null;

    public void Dispose()
    {
        Paint.Dispose();
        RoundRect.Dispose();
        foreach (var f in tintFilters.Values)
        {
            f.Dispose();
        }
        tintFilters.Clear();
    }
}
