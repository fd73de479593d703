using System;
using SkiaSharp;

namespace Vessa.UI.Graphics;

/// <summary>
/// Leaves out of a rectangle's drawing the device pixels that an opaque graphic drawn above it paints over:
/// on a CPU surface each blended pixel costs, and these would be painted over anyway.
/// </summary>
internal static class CoverCut
{
    /// <summary>Below this many pixels, leaving a cover's part out does not pay for the clip.</summary>
    public const long MinPixels = 64 * 64;

    /// <summary>
    /// The part of <paramref name="cut"/> to leave out of a rectangle at <paramref name="device"/>, trimmed so
    /// that no strip of the rectangle one pixel wide is left beside it: the raster draws such a strip through
    /// its coverage path, a level off the same pixels drawn as part of a wider span. Empty where it would not pay.
    /// </summary>
    public static SKRectI Trim(SKRectI cut, SKRect device)
    {
        cut.Left = PastStrip(cut.Left, device.Left, 1);
        cut.Top = PastStrip(cut.Top, device.Top, 1);
        cut.Right = PastStrip(cut.Right, device.Right, -1);
        cut.Bottom = PastStrip(cut.Bottom, device.Bottom, -1);
        return cut.Width > 0 && cut.Height > 0 && (long)cut.Width * cut.Height >= MinPixels ? cut : SKRectI.Empty;
    }

    /// <summary>The device pixels a rectangle may touch.</summary>
    public static SKRectI RoundOut(SKRect device) =>
        new((int)MathF.Floor(device.Left), (int)MathF.Floor(device.Top), (int)MathF.Ceiling(device.Right), (int)MathF.Ceiling(device.Bottom));

    /// <summary>Saves the canvas and clips <paramref name="cut"/> (device pixels) out; the caller restores.</summary>
    public static void ClipOut(SKCanvas canvas, SKRectI cut)
    {
        var m = canvas.TotalMatrix;
        canvas.Save();
        canvas.ResetMatrix();
        canvas.ClipRect(cut, SKClipOperation.Difference, false);
        canvas.SetMatrix(m);
    }

    /// <summary>Moves a cut's edge inward until the rectangle's pixels between its edge and the cut are not one strip wide.</summary>
    private static int PastStrip(int cut, float edge, int inward)
    {
        var outer = inward > 0 ? (int)MathF.Floor(edge) : (int)MathF.Ceiling(edge);
        var inner = inward > 0 ? (int)MathF.Ceiling(edge) : (int)MathF.Floor(edge);
        for (var pass = 0; pass < 3 && (Math.Abs(cut - outer) == 1 || Math.Abs(cut - inner) == 1); pass++)
        {
            cut += inward;
        }
        return cut;
    }
}
