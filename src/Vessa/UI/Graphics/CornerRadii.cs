using System;
using System.Numerics;
using SkiaSharp;
using Vessa.UI.Layout;

namespace Vessa.UI.Graphics;

/// <summary>The four corner radii of a rounded shape, as seen on screen, in the node's units.</summary>
internal readonly record struct CornerRadii(float TopLeft, float TopRight, float BottomRight, float BottomLeft)
{
    public bool IsZero => TopLeft <= 0 && TopRight <= 0 && BottomRight <= 0 && BottomLeft <= 0;

    /// <summary>The radii of the rounded-corner effect on the node; the single-radius kind wins when both are there.</summary>
    public static CornerRadii Of(Core.Node node)
    {
        if (node.GetComponent<RoundedCorners>() is { } one)
        {
            return one.Radii;
        }
        return node.GetComponent<FourRadiusRoundedCorners>() is { } four ? four.Corners : default;
    }

    public static float Sanitize(float radius) => float.IsFinite(radius) && radius > 0 ? radius : 0f;

    /// <summary>
    /// The radii that fit a box of this size: unusable ones become 0, and where two radii on one side
    /// add up to more than the side, all are scaled down by the same factor.
    /// </summary>
    public CornerRadii Fit(float width, float height)
    {
        if (!(width > 0 && height > 0) || !float.IsFinite(width) || !float.IsFinite(height))
        {
            return default;
        }
        float tl = Sanitize(TopLeft), tr = Sanitize(TopRight), br = Sanitize(BottomRight), bl = Sanitize(BottomLeft);
        var f = 1f;
        f = Shrink(f, width, tl + tr);
        f = Shrink(f, width, bl + br);
        f = Shrink(f, height, tl + bl);
        f = Shrink(f, height, tr + br);
        return new CornerRadii(tl * f, tr * f, br * f, bl * f);
    }

    /// <summary>Whether a point of the box's space (y up) lies inside the rounded box; the radii must already fit.</summary>
    public bool Contains(LayoutBox box, Vector2 p)
    {
        if (!box.Contains(p))
        {
            return false;
        }
        return InsideCorner(p, new Vector2(box.X + TopLeft, box.YMax - TopLeft), TopLeft, -1, 1)
            && InsideCorner(p, new Vector2(box.XMax - TopRight, box.YMax - TopRight), TopRight, 1, 1)
            && InsideCorner(p, new Vector2(box.XMax - BottomRight, box.Y + BottomRight), BottomRight, 1, -1)
            && InsideCorner(p, new Vector2(box.X + BottomLeft, box.Y + BottomLeft), BottomLeft, -1, -1);
    }

    /// <summary>Sets a round rectangle in y-down drawing space; <paramref name="scratch"/> holds four points.</summary>
    public void ApplyTo(SKRoundRect roundRect, SKRect drawRect, SKPoint[] scratch)
    {
        scratch[0] = new SKPoint(TopLeft, TopLeft);
        scratch[1] = new SKPoint(TopRight, TopRight);
        scratch[2] = new SKPoint(BottomRight, BottomRight);
        scratch[3] = new SKPoint(BottomLeft, BottomLeft);
        roundRect.SetRectRadii(drawRect, scratch);
    }

    private static float Shrink(float factor, float side, float sum) => sum > side ? MathF.Min(factor, side / sum) : factor;

    private static bool InsideCorner(Vector2 p, Vector2 centre, float r, int dirX, int dirY)
    {
        if (r <= 0)
        {
            return true;
        }
        var d = p - centre;
        // Only the quarter beyond the circle's centre, towards the corner, is cut away.
        if (d.X * dirX <= 0 || d.Y * dirY <= 0)
        {
            return true;
        }
        return d.LengthSquared() <= r * r;
    }
}
