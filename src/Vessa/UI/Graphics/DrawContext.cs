using System;
using System.Collections.Generic;
using SkiaSharp;
using Vessa.UI;
using Vessa.UI.Layout;

namespace Vessa.UI.Graphics;

/// <summary>
/// What a graphic draws with: the canvas, set up so that the graphic's own space maps to the
/// screen with y downward, and pooled Skia objects so a frame allocates nothing once warm.
/// </summary>
public sealed class DrawContext : IDisposable
{
    // Colours seen in a run are few; the cap only guards against a colour animated every frame.
    private const int MaxTintFilters = 256;

    private readonly Dictionary<(uint Color, bool Pure), SKColorFilter> tintFilters = new();
    private readonly List<SKColorFilter> retiredFilters = new();
    private readonly SKPaint probePaint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private const int ProbeSide = 4;
    private SKBitmap? probe;
    private SKSurface? probeSurface;
    private (SKColor Background, SKColor Color) blendKey;
    private SKColor blended;

    internal DrawContext()
    {
    }

    public SKCanvas Canvas { get; internal set; } = null!;

    public SKPaint Paint { get; } = new() { IsAntialias = true, Style = SKPaintStyle.Fill };

    public SKRoundRect RoundRect { get; } = new();

    public SKSamplingOptions Sampling { get; } = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    /// <summary>Builds clip shapes; reset before each use.</summary>
    public SKPathBuilder PathBuilder { get; } = new();

    /// <summary>Opaque white: paints a shape's coverage only, for mask passes.</summary>
    internal SKPaint CoveragePaint { get; } = new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = SKColors.White };

    /// <summary>Composites a layer only where the layer below it has coverage.</summary>
    internal SKPaint SourceInPaint { get; } = new() { BlendMode = SKBlendMode.SrcIn };

    /// <summary>Composites a layer in one colour, for shadows of graphics that draw themselves.</summary>
    internal SKPaint LayerPaint { get; } = new();

    internal SKPoint[] Radii { get; } = new SKPoint[4];

    internal SKRect[] SourcePieces { get; } = new SKRect[NineSlice.MaxPieces];

    internal SKRect[] DestPieces { get; } = new SKRect[NineSlice.MaxPieces];

    /// <summary>The pixels this frame redraws; none when it draws the whole frame.</summary>
    internal SKRegion? Damage { get; set; }

    /// <summary>
    /// Device pixels that an opaque graphic drawn above the one being drawn paints over, which a sliced image
    /// leaves out of its pieces; empty when none is known.
    /// </summary>
    internal SKRectI Covered { get; set; }

    /// <summary>The device bounds of the masks above the graphic being drawn, the screen's at most.</summary>
    internal SKRectI MaskClip { get; set; }

    /// <summary>A mask's clip not yet applied to the canvas, left for the one tiled image under it to draw within.</summary>
    internal GeometricClip? PendingMaskClip { get; set; }

    /// <summary>The pending mask clip, taken so that only the first drawing under the mask sees it.</summary>
    internal GeometricClip? TakeMaskClip()
    {
        var clip = PendingMaskClip;
        PendingMaskClip = null;
        return clip;
    }

    /// <summary>The screen's device rectangle: <see cref="MaskClip"/> where no mask is above.</summary>
    internal SKRectI ScreenClip { get; set; }

    /// <summary>
    /// A draw to compare with, which must leave every kept picture as it found it: no copy is made or
    /// forgotten, so the frame after it draws as it would have without it.
    /// </summary>
    internal bool Reference { get; set; }

    /// <summary>
    /// The opaque colour the frame was cleared to, while nothing has been drawn over it yet in this draw;
    /// none otherwise.
    /// </summary>
    internal SKColor? BareBackground { get; set; }

    /// <summary>
    /// What <paramref name="color"/> painted over the bare background gives, as the raster's own blend
    /// computes it, so that a translucent fill straight over the background can be a plain opaque fill: on
    /// a CPU surface, blending a full screen costs several times the fill.
    /// </summary>
    internal SKColor OverBackground(SKColor color)
    {
        var background = BareBackground ?? SKColors.Black;
        if (blendKey != (background, color))
        {
            probe ??= new SKBitmap(RasterFormat.Info(ProbeSide, ProbeSide));
            probeSurface ??= SKSurface.Create(probe.Info, probe.GetPixels(), probe.RowBytes);
            probeSurface.Canvas.Clear(background);
            probePaint.Color = color;
            // Wider than one pixel: a one-pixel rectangle goes through the raster's coverage path.
            probeSurface.Canvas.DrawRect(SKRect.Create(ProbeSide, ProbeSide), probePaint);
            blended = probe.GetPixel(1, 1);
            blendKey = (background, color);
        }
        return blended;
    }

    /// <summary>A y-up layout box in a graphic's space as a y-down drawing rectangle.</summary>
    public static SKRect ToDrawRect(LayoutBox box) => new(box.X, -box.YMax, box.XMax, -box.Y);

    /// <summary>Tints pictures by a colour (multiply) or paints them in it (pure colour).</summary>
    public void SetTint(SKPaint paint, Color color, float opacity, bool pureColor)
    {
        var c = color.ToSKColor();
        paint.Color = new SKColor(255, 255, 255, AlphaByte(color.A * opacity));
        if (!pureColor && c.Red == 255 && c.Green == 255 && c.Blue == 255)
        {
            paint.ColorFilter = null;
            return;
        }
        paint.ColorFilter = TintFilter(c, pureColor);
    }

    public void ClearTint(SKPaint paint) => paint.ColorFilter = null;

    public void Dispose()
    {
        Paint.Dispose();
        RoundRect.Dispose();
        PathBuilder.Dispose();
        CoveragePaint.Dispose();
        SourceInPaint.Dispose();
        LayerPaint.Dispose();
        probePaint.Dispose();
        probeSurface?.Dispose();
        probe?.Dispose();
        foreach (var f in tintFilters.Values)
        {
            f.Dispose();
        }
        tintFilters.Clear();
        ReleaseRetiredFilters();
    }

    /// <summary>
    /// Whether a graphic may switch to a picture copy over <paramref name="device"/> in this draw. The copy
    /// differs slightly from the filtered picture, so it may only appear where every pixel it shows is
    /// redrawn; otherwise <paramref name="owner"/> is marked to be redrawn whole in the next frame.
    /// </summary>
    internal bool MayMakeCopy(SKRectI device, Graphic owner)
    {
        if (Reference)
        {
            return false;
        }
        if (Damage == null)
        {
            return true;
        }
        var shown = device;
        if (!shown.IntersectsWith(MaskClip))
        {
            return true;
        }
        shown.Intersect(MaskClip);
        if (Damage.Contains(shown))
        {
            return true;
        }
        if (owner.IsAttached)
        {
            owner.Host.MarkLookChanged(owner.Node);
        }
        return false;
    }

    internal static byte AlphaByte(float alpha) => (byte)Math.Clamp((int)MathF.Round((float.IsNaN(alpha) ? 0f : alpha) * 255f), 0, 255);

    /// <summary>Sets <see cref="LayerPaint"/> to turn a layer into <paramref name="color"/> by its coverage.</summary>
    internal SKPaint ColorLayerPaint(Color color, float opacity)
    {
        LayerPaint.Color = new SKColor(255, 255, 255, AlphaByte(color.A * opacity));
        LayerPaint.ColorFilter = TintFilter(color.ToSKColor(), pureColor: true);
        return LayerPaint;
    }

    /// <summary>Filters dropped from the cache during a frame live until the frame is over.</summary>
    internal void EndFrame() => ReleaseRetiredFilters();

    private SKColorFilter TintFilter(SKColor c, bool pureColor)
    {
        var key = ((uint)c.WithAlpha(255), pureColor);
        if (!tintFilters.TryGetValue(key, out var filter))
        {
            if (tintFilters.Count >= MaxTintFilters)
            {
                retiredFilters.AddRange(tintFilters.Values);
                tintFilters.Clear();
            }
            filter = SKColorFilter.CreateBlendMode(c.WithAlpha(255), pureColor ? SKBlendMode.SrcIn : SKBlendMode.Modulate);
            tintFilters[key] = filter;
        }
        return filter;
    }

    private void ReleaseRetiredFilters()
    {
        foreach (var f in retiredFilters)
        {
            f.Dispose();
        }
        retiredFilters.Clear();
    }
}
