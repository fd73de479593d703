using System;
using System.Numerics;
using SkiaSharp;
using Vessa.UI.Graphics;

namespace Vessa.Desktop.Windowing;

/// <summary>Where the simulated screen sits in the window, both ways: drawing the frame into it, and mapping input back out.</summary>
internal static class Letterbox
{
    private static readonly SKColor BarColor = new(0x10, 0x10, 0x14);
    private static readonly SKSamplingOptions PresentSampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    /// <summary>
    /// The frame surface's layout: the simulated screen, premultiplied; on the CPU in the host rasters' order,
    /// on the GPU in the order every GL framebuffer can render to.
    /// </summary>
    public static SKImageInfo FrameInfo(int screenWidth, int screenHeight, bool gpu = false) =>
        gpu ? new(screenWidth, screenHeight, SKColorType.Rgba8888, SKAlphaType.Premul) : RasterFormat.Info(screenWidth, screenHeight);

    /// <summary>
    /// Where the simulated screen lands inside a target of the given pixel size: as large as fits, centred,
    /// edges on whole pixels so the bars stay crisp. A window sized to the screen's aspect is whole pixels on
    /// both sides, so its fitted size can fall short of it by a fraction of a pixel on one axis: such a gap
    /// is no bar, and the picture fills that axis.
    /// </summary>
    public static SKRect FitRect(float targetWidth, float targetHeight, int screenWidth, int screenHeight)
    {
        float scale = MathF.Min(targetWidth / screenWidth, targetHeight / screenHeight);
        float width = FitSide(targetWidth, screenWidth * scale);
        float height = FitSide(targetHeight, screenHeight * scale);
        float left = MathF.Round((targetWidth - width) / 2);
        float top = MathF.Round((targetHeight - height) / 2);
        return SKRect.Create(left, top, width, height);
    }

    /// <summary>
    /// Window point (top-left origin, in points) to simulated screen pixels (bottom-left origin, y up), through
    /// the pixel density and the letterbox. Points outside the picture map outside 0..size. Sizes must be positive.
    /// </summary>
    public static Vector2 WindowToScreen(Vector2 windowPoint, Vector2 windowSize, Vector2 pixelSize, int screenWidth, int screenHeight)
    {
        var pixel = windowPoint * (pixelSize / windowSize);
        var picture = FitRect(pixelSize.X, pixelSize.Y, screenWidth, screenHeight);
        float x = (pixel.X - picture.Left) * screenWidth / picture.Width;
        float yDown = (pixel.Y - picture.Top) * screenHeight / picture.Height;
        return new Vector2(x, screenHeight - yDown);
    }

    /// <summary>Clears the target to the bars' colour and draws the frame fitted into it.</summary>
    public static void Draw(SKCanvas canvas, SKSurface frameSurface, int targetWidth, int targetHeight, bool raster = false)
    {
        canvas.Clear(BarColor);
        // A snapshot of a raster surface makes its next draw copy all its pixels first; a view of them
        // does not, and is done with before the next frame draws.
        using var pixels = raster ? frameSurface.PeekPixels() : null;
        using var frame = pixels is null ? frameSurface.Snapshot() : SKImage.FromPixels(pixels);
        canvas.DrawImage(frame, FitRect(targetWidth, targetHeight, frame.Width, frame.Height), PresentSampling, null);
    }

    /// <summary>
    /// The target pixels that show <paramref name="damage"/> (screen pixels, y down), grown by the filter's
    /// reach; empty when nothing shows.
    /// </summary>
    public static SKRectI TargetRect(SKRectI damage, int targetWidth, int targetHeight, int screenWidth, int screenHeight)
    {
        if (damage.IsEmpty)
        {
            return SKRectI.Empty;
        }
        var fit = FitRect(targetWidth, targetHeight, screenWidth, screenHeight);
        var sx = fit.Width / screenWidth;
        var sy = fit.Height / screenHeight;
        var l = Math.Max(0, (int)MathF.Floor(fit.Left + (damage.Left * sx)) - 2);
        var t = Math.Max(0, (int)MathF.Floor(fit.Top + (damage.Top * sy)) - 2);
        var r = Math.Min(targetWidth, (int)MathF.Ceiling(fit.Left + (damage.Right * sx)) + 2);
        var b = Math.Min(targetHeight, (int)MathF.Ceiling(fit.Top + (damage.Bottom * sy)) + 2);
        return r > l && b > t ? new SKRectI(l, t, r, b) : SKRectI.Empty;
    }

    private static float FitSide(float target, float exact) =>
        target - exact < 1 ? target : MathF.Max(1, MathF.Round(exact));
}
