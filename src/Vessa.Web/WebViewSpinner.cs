/*
 * Draws a grey arc centred in the view, its angle worked out afresh from the host clock at each
 * draw, so it keeps no state between frames.
 */
using System;
using SkiaSharp;
using Vessa.Rendering;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;

namespace Vessa.Web;

/// <summary>A turning arc in the middle of the view while a page loads; it turns once a second on the host clock.</summary>
internal sealed class WebViewSpinner : Graphic
{
    private const float SweepDegrees = 270f;

    internal override void Draw(DrawContext context, LayoutBox rect, float opacity)
    {
        // Used as the arc's radius: a 500 by 800 box gives 40.
        var size = MathF.Min(rect.Width, rect.Height) * 0.08f;
        // Written negated so that NaN is rejected too.
        if (!(size > 0))
        {
            return;
        }
        var paint = context.Paint;
        var centre = DrawContext.ToDrawRect(rect);
        var x = centre.MidX;
        var y = centre.MidY;
        // The remainder is taken before narrowing to float, which keeps long run times smooth;
        // 2.25 s gives 90 degrees.
        var angle = (float)(Host.Time.Time % 1.0) * 360f;
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = size * 0.18f;
        paint.StrokeCap = SKStrokeCap.Round;
        paint.Color = new SKColor(0x80, 0x80, 0x80, DrawContext.AlphaByte(opacity));
        context.Canvas.DrawArc(new SKRect(x - size, y - size, x + size, y + size), angle, SweepDegrees, false, paint);
        // The context's paint is shared: WebViewSurface sets only its colour and relies on fill
        // style.
        paint.Style = SKPaintStyle.Fill;
        paint.StrokeWidth = 0;
        paint.StrokeCap = SKStrokeCap.Butt;
    }
}
