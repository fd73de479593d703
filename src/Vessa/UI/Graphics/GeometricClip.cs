using System;
using SkiaSharp;

namespace Vessa.UI.Graphics;

/// <summary>
/// A mask's plain or rounded rectangle clip under the matrix it was made in, kept as values so that it can
/// be applied later, to another canvas, and compared with the one a kept raster was drawn under.
/// </summary>
internal readonly record struct GeometricClip(SKMatrix Matrix, SKRect Rect, SKPoint UpperLeft, SKPoint UpperRight, SKPoint LowerRight, SKPoint LowerLeft)
{
    public static GeometricClip Of(SKMatrix matrix, SKRoundRect shape) => new(
        matrix,
        shape.Rect,
        shape.GetRadii(SKRoundRectCorner.UpperLeft),
        shape.GetRadii(SKRoundRectCorner.UpperRight),
        shape.GetRadii(SKRoundRectCorner.LowerRight),
        shape.GetRadii(SKRoundRectCorner.LowerLeft));

    public static GeometricClip OfRect(SKMatrix matrix, SKRect rect) => new(matrix, rect, default, default, default, default);

    /// <summary>The clip's device bounds, rounded out.</summary>
    public SKRectI DeviceBounds
    {
        get
        {
            var d = Matrix.MapRect(Rect);
            return new SKRectI((int)MathF.Floor(d.Left), (int)MathF.Floor(d.Top), (int)MathF.Ceiling(d.Right), (int)MathF.Ceiling(d.Bottom));
        }
    }

    /// <summary>Clips <paramref name="canvas"/> (anti-aliased, as the mask would) and leaves the clip's matrix set.</summary>
    public void ApplyTo(SKCanvas canvas, SKMatrix deviceOffset, DrawContext context)
    {
        canvas.SetMatrix(SKMatrix.Concat(deviceOffset, Matrix));
        if (UpperLeft.IsEmpty && UpperRight.IsEmpty && LowerRight.IsEmpty && LowerLeft.IsEmpty)
        {
            canvas.ClipRect(Rect, SKClipOperation.Intersect, true);
            return;
        }
        var radii = context.Radii;
        radii[0] = UpperLeft;
        radii[1] = UpperRight;
        radii[2] = LowerRight;
        radii[3] = LowerLeft;
        context.RoundRect.SetRectRadii(Rect, radii);
        canvas.ClipRoundRect(context.RoundRect, SKClipOperation.Intersect, true);
    }
}
