using System;
using SkiaSharp;

namespace Vessa.UI.Graphics;

/// <summary>
/// The part of a rectangle that a radial fill over a full turn reveals. Angles are measured in the
/// rectangle's own proportions, so an eighth of a turn from the top always reaches a corner.
/// </summary>
internal static class RadialFill
{
    // Half the diagonal of a unit square: the arc's oval then covers the whole rectangle.
    private const float Reach = 1.41421356f;

    /// <summary>The revealed wedge of a y-down rectangle, built with <paramref name="path"/>.</summary>
    public static SKPath BuildPath(SKPathBuilder path, SKRect rect, FillOrigin origin, float amount, bool clockwise)
    {
        var cx = rect.MidX;
        var cy = rect.MidY;
        var rx = rect.Width * 0.5f * Reach;
        var ry = rect.Height * 0.5f * Reach;
        path.Reset();
        path.MoveTo(cx, cy);
        path.ArcTo(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), StartAngle(origin), Sweep(amount, clockwise), false);
        path.Close();
        return path.Detach();
    }

    /// <summary>Whether a y-down point of the rectangle lies in the revealed wedge.</summary>
    public static bool Contains(SKRect rect, SKPoint point, FillOrigin origin, float amount, bool clockwise)
    {
        if (amount >= 1f)
        {
            return true;
        }
        if (!(amount > 0f) || !(rect.Width > 0 && rect.Height > 0))
        {
            return false;
        }
        var nx = (point.X - rect.MidX) / (rect.Width * 0.5f);
        var ny = (point.Y - rect.MidY) / (rect.Height * 0.5f);
        var angle = MathF.Atan2(ny, nx) * 180f / MathF.PI;
        var fromStart = clockwise ? angle - StartAngle(origin) : StartAngle(origin) - angle;
        fromStart = ((fromStart % 360f) + 360f) % 360f;
        return fromStart <= amount * 360f;
    }

    /// <summary>Degrees in y-down drawing space, where growing angles turn clockwise on screen.</summary>
    private static float StartAngle(FillOrigin origin) => origin switch
    {
        FillOrigin.Right => 0f,
        FillOrigin.Top => 270f,
        FillOrigin.Left => 180f,
        _ => 90f,
    };

    private static float Sweep(float amount, bool clockwise) => amount * 360f * (clockwise ? 1f : -1f);
}
