using System;
using System.Numerics;
using SkiaSharp;
using Vessa.UI;
using Vessa.UI.Graphics;

namespace Vessa.Tests.UI;

/// <summary>Small pictures drawn in code, each shaped so that a wrong drawing shows in its pixels.</summary>
internal static class TestSprites
{
    public static readonly SKColor CornerColor = new(220, 40, 40);
    public static readonly SKColor EdgeColor = new(40, 200, 40);
    public static readonly SKColor CentreColor = new(40, 40, 220);

    /// <summary>30 × 30 with 10-pixel borders: red corners, green edges, blue centre.</summary>
    public static Sprite Regions(float pixelsPerUnit = 100f) => Sprite.Create(Draw(30, 30, c =>
    {
        using var paint = new SKPaint { Color = EdgeColor };
        c.DrawRect(0, 0, 30, 30, paint);
        paint.Color = CornerColor;
        foreach (var (x, y) in new[] { (0, 0), (20, 0), (0, 20), (20, 20) })
        {
            c.DrawRect(x, y, 10, 10, paint);
        }
        paint.Color = CentreColor;
        c.DrawRect(10, 10, 10, 10, paint);
    }), pixelsPerUnit: pixelsPerUnit, border: new Vector4(10, 10, 10, 10));

    /// <summary>20 × 20: left half red, right half blue.</summary>
    public static Sprite HalfTile() => Sprite.Create(Draw(20, 20, c =>
    {
        using var paint = new SKPaint { Color = CornerColor };
        c.DrawRect(0, 0, 10, 20, paint);
        paint.Color = CentreColor;
        c.DrawRect(10, 0, 10, 20, paint);
    }));

    /// <summary>An opaque white disc filling a transparent square.</summary>
    public static Sprite Disc(int size = 64) => Sprite.Create(Draw(size, size, c =>
    {
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        c.DrawCircle(size / 2f, size / 2f, size / 2f, paint);
    }));

    /// <summary>A plain opaque square of one colour.</summary>
    public static Sprite Solid(SKColor color, int size = 8) => Sprite.Create(Draw(size, size, c => c.Clear(color)));

    /// <summary>A framed panel as a game's artwork has it: rounded, with a darker rim and a soft top light.</summary>
    public static Sprite Panel() => Sprite.Create(Draw(64, 64, c =>
    {
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(250, 190, 70) };
        c.DrawRoundRect(new SKRect(1, 1, 63, 63), 18, 18, paint);
        paint.Color = new SKColor(255, 244, 214);
        c.DrawRoundRect(new SKRect(7, 7, 57, 57), 12, 12, paint);
        paint.Color = new SKColor(255, 255, 255, 140);
        c.DrawRoundRect(new SKRect(11, 10, 53, 22), 6, 6, paint);
    }), border: new Vector4(24, 24, 24, 24));

    /// <summary>A five-pointed star on a transparent tile, for patterns.</summary>
    public static Sprite Star() => Sprite.Create(Draw(32, 32, c =>
    {
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var builder = new SKPathBuilder();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 11f : 4.5f;
            var a = (-90f + (i * 36f)) * MathF.PI / 180f;
            var p = new SKPoint(16 + (r * MathF.Cos(a)), 16 + (r * MathF.Sin(a)));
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
        using var path = builder.Detach();
        c.DrawPath(path, paint);
    }));

    public static Texture Draw(int width, int height, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(RasterFormat.PictureInfo(width, height));
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        // A raster surface's snapshot is already a raster image: the texture takes it as it is.
        return new Texture(surface.Snapshot(), "test");
    }
}
