using System;
using SkiaSharp;
using Vessa.Rendering;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;

namespace Vessa.Web;

/// <summary>
/// The scroll bars of a web view, drawn by the view for every engine (headless Chromium draws none):
/// a thin dark thumb along the right and bottom edges for each axis that is switched on and has more
/// page than shows.
/// </summary>
internal sealed class WebViewScrollBars : Graphic
{
    private const float ThicknessOfWidth = 0.008f;
    private const float MinThumbOfTrack = 0.06f;

    public WebView? View { get; set; }

    internal override void Draw(DrawContext context, LayoutBox rect, float opacity)
    {
        if (View?.ScrollExtent() is not { } e)
        {
            return;
        }
        var box = DrawContext.ToDrawRect(rect);
        var thickness = MathF.Max(2f, box.Width * ThicknessOfWidth);
        var margin = thickness * 0.75f;
        var paint = context.Paint;
        paint.Color = new SKColor(0, 0, 0, DrawContext.AlphaByte(0.3f * opacity));
        if (View.VerticalScrollBar && Thumb(e.Y, e.Height, e.ContentHeight, box.Height - 2 * margin) is var (start, length) && length > 0)
        {
            DrawThumb(context, SKRect.Create(box.Right - margin - thickness, box.Top + margin + start, thickness, length), thickness);
        }
        if (View.HorizontalScrollBar && Thumb(e.X, e.Width, e.ContentWidth, box.Width - 2 * margin - thickness) is var (left, width) && width > 0)
        {
            DrawThumb(context, SKRect.Create(box.Left + margin + left, box.Bottom - margin - thickness, width, thickness), thickness);
        }
    }

    /// <summary>The thumb's start and length along a track, or length 0 when the whole page shows.</summary>
    internal static (float Start, float Length) Thumb(float offset, float shown, float content, float track)
    {
        if (!(shown > 0 && content > shown + 0.5f && track > 0))
        {
            return (0, 0);
        }
        var length = MathF.Max(track * MinThumbOfTrack, track * shown / content);
        var travel = Math.Clamp(offset / (content - shown), 0f, 1f);
        return (travel * (track - length), length);
    }

    private static void DrawThumb(DrawContext context, SKRect thumb, float thickness)
    {
        var radius = thickness / 2;
        context.RoundRect.SetRect(thumb, radius, radius);
        context.Canvas.DrawRoundRect(context.RoundRect, context.Paint);
    }
}
