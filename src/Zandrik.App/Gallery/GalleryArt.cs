/*
 * Paints two textures in memory with Skia, so that the gallery's image samples need no picture
 * files for them. Each method draws on a surface of its own, takes a snapshot and wraps it in a
 * named texture; the surface is disposed on return, while the snapshot lives on in the texture.
 */
using SkiaSharp;
using Vessa.UI;
using Vessa.UI.Graphics;

namespace Zandrik.App.Gallery;

/// <summary>Pictures the gallery paints at start-up, so that every image mode has something to show.</summary>
internal static class GalleryArt
{
    /// <summary>A round badge with a diagonal gradient and a star, for simple and radial-fill drawing.</summary>
    public static Texture Badge()
    {
        var info = RasterFormat.PictureInfo(160, 160);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = true };
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(160, 160),
            new[] { new SKColor(0xFF, 0x9A, 0x3C), new SKColor(0xE8, 0x3E, 0x6C) }, SKShaderTileMode.Clamp);
        paint.Shader = shader;
        canvas.DrawCircle(80, 80, 76, paint);
        // A shader takes precedence over the paint's colour, so without this reset the star would
        // be filled with the gradient again and vanish into the badge.
        paint.Shader = null;
        paint.Color = SKColors.White;
        using var builder = new SKPathBuilder();
        for (var i = 0; i < 10; i++)
        {
            // Ten corners, 36° apart, alternate between radius 46 (tips) and 20 (notches). The
            // angle starts at -90°, which is up because y grows downwards: i = 0 gives (80, 36), i
            // = 1 about (91.8, 65.8) and i = 5 the bottom notch at (80, 102).
            var r = i % 2 == 0 ? 46f : 20f;
            var a = (float)(System.Math.PI * (i / 5.0 - 0.5));
            var p = new SKPoint(80 + (r * System.MathF.Cos(a)), 82 + (r * System.MathF.Sin(a)));
            if (i == 0)
            {
                builder.MoveTo(p);
            }
            else
            {
                builder.LineTo(p);
            }
        }
        builder.Close();
        using var star = builder.Detach();
        canvas.DrawPath(star, paint);
        return new Texture(surface.Snapshot(), "gallery_badge");
    }

    /// <summary>A two-tone checker tile for tiled drawing.</summary>
    public static Texture Checker()
    {
        var info = RasterFormat.PictureInfo(40, 40);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0x4C, 0x7E, 0xF3));
        // Only two of the four 20×20 quarters are painted; the other two keep the clear colour, so
        // the pattern continues unbroken where copies of the tile meet.
        using var paint = new SKPaint { Color = new SKColor(0x9D, 0xB9, 0xFA) };
        canvas.DrawRect(0, 0, 20, 20, paint);
        canvas.DrawRect(20, 20, 20, 20, paint);
        return new Texture(surface.Snapshot(), "gallery_checker");
    }
}
