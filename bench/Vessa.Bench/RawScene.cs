using System;
using System.Numerics;
using SkiaSharp;
using Vessa.UI;
using Vessa.UI.Graphics;

namespace Vessa.Bench;

/// <summary>
/// The same primitives a <see cref="BenchStage"/> draws, in screen pixels, drawn straight with SkiaSharp:
/// one paint, no tree, no per-primitive matrix. The floor that the host's renderer is measured against.
/// </summary>
internal sealed class RawScene : IDisposable
{
    private readonly Item[] items;
    private readonly SKImage atlas;
    private readonly SKColor background;
    private readonly SKPaint paint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    // The sprites are drawn larger than their pixels, which the host samples without mipmaps.
    private readonly SKSamplingOptions sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    /// <summary>Copies the placements from a stage that has been laid out.</summary>
    public RawScene(BenchStage stage)
    {
        atlas = stage.Texture.Image;
        background = BenchStage.Background.ToSKColor();
        items = new Item[stage.Images.Count];
        var scale = stage.Canvas.ScaleFactor;
        for (var i = 0; i < items.Length; i++)
        {
            var image = stage.Images[i];
            var rect = image.Node.LayoutRect!;
            var box = rect.Rect;
            var bottomLeft = rect.LocalToScreen(new Vector2(box.X, box.Y));
            var topRight = rect.LocalToScreen(new Vector2(box.XMax, box.YMax));
            var dest = new SKRect(bottomLeft.X, BenchStage.ScreenHeight - topRight.Y, topRight.X, BenchStage.ScreenHeight - bottomLeft.Y);
            items[i] = image.Sprite is { } sprite
                ? new Item(dest, 0, default, sprite.Rect, true)
                : new Item(dest, BenchStage.CornerRadius * scale, image.Color.ToSKColor(), default, false);
        }
    }

    public void Draw(SKSurface surface)
    {
        var canvas = surface.Canvas;
        canvas.Clear(background);
        foreach (ref readonly var item in items.AsSpan())
        {
            if (item.IsSprite)
            {
                paint.Color = SKColors.White;
                canvas.DrawImage(atlas, item.Source, item.Dest, sampling, paint);
            }
            else
            {
                paint.Color = item.Color;
                canvas.DrawRoundRect(item.Dest, item.Radius, item.Radius, paint);
            }
        }
        surface.Flush();
    }

    public void Dispose() => paint.Dispose();

    private readonly record struct Item(SKRect Dest, float Radius, SKColor Color, SKRect Source, bool IsSprite);
}
