using System;
using System.Numerics;
using SkiaSharp;

namespace Vessa.UI.Graphics;

/// <summary>
/// A region of a texture to draw: its rectangle in texture pixels (top-left origin), a pivot,
/// nine-slice borders in pixels (left, bottom, right, top) and pixels per unit.
/// </summary>
public sealed class Sprite
{
    private SKShader? tileShader;
    private SKSamplingOptions tileSampling;

    private Sprite(Texture texture, SKRect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name;
    }

    public string Name { get; set; }

    public Texture Texture { get; }

    public SKRect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public Vector4 Border { get; }

    /// <summary>Set by <see cref="Destroy"/>; a destroyed sprite draws nothing.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Whether there are pixels to draw: a live sprite and texture and a rectangle with an area.</summary>
    internal bool CanDraw => !IsDestroyed && !Texture.IsDisposed && Rect.Width > 0 && Rect.Height > 0;

    /// <summary>
    /// Makes a sprite from a texture. The rectangle (whole texture when none) is cut to the texture;
    /// a rectangle that is not a number gives an empty sprite, which draws nothing. Borders that are
    /// negative or not numbers become 0, and borders wider than the rectangle shrink to fit it.
    /// Pixels per unit that are not positive become 100.
    /// </summary>
    public static Sprite Create(Texture texture, SKRect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = FitRect(rect ?? SKRect.Create(texture.Width, texture.Height), texture);
        var ppu = float.IsFinite(pixelsPerUnit) && pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        return new Sprite(texture, r, pivot ?? new Vector2(0.5f, 0.5f), ppu, FitBorder(border, r), name ?? texture.Name);
    }

    /// <summary>A new sprite over the same region of the same texture, named <paramref name="name"/>.</summary>
    public Sprite Clone(string name) => new(Texture, Rect, Pivot, PixelsPerUnit, Border, name);

    /// <summary>
    /// Ends this sprite: it draws nothing from now on. The texture stays, since an atlas and other
    /// sprites over it may still use it. Safe to repeat.
    /// </summary>
    public void Destroy()
    {
        IsDestroyed = true;
        tileShader?.Dispose();
        tileShader = null;
    }

    /// <summary>A shader that repeats the sprite's pixels, one pixel per unit of its space; made once per sampling.</summary>
    internal SKShader? TileShader(SKSamplingOptions sampling)
    {
        if (!CanDraw)
        {
            return null;
        }
        if (tileShader == null || !tileSampling.Equals(sampling))
        {
            tileShader?.Dispose();
            tileSampling = sampling;
            var image = Texture.Image;
            var full = Rect.Left == 0 && Rect.Top == 0 && Rect.Width == image.Width && Rect.Height == image.Height;
            // A shader repeats whole images, so a region of an atlas is cut out first.
            using var subset = full ? null : image.Subset(SKRectI.Round(Rect));
            tileShader = (subset ?? image).ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, sampling);
        }
        return tileShader;
    }

    /// <summary>The alpha of the pixel at (x, y) of the sprite's rectangle, top-left origin; 0 outside or when unreadable.</summary>
    internal byte AlphaAt(float x, float y)
    {
        if (!CanDraw || !(x >= 0 && y >= 0 && x < Rect.Width && y < Rect.Height))
        {
            return 0;
        }
        using var pixels = Texture.Image.PeekPixels();
        if (pixels == null)
        {
            return 255;
        }
        var px = Math.Clamp((int)(Rect.Left + x), 0, pixels.Width - 1);
        var py = Math.Clamp((int)(Rect.Top + y), 0, pixels.Height - 1);
        return pixels.GetPixelColor(px, py).Alpha;
    }

    private static SKRect FitRect(SKRect rect, Texture texture)
    {
        if (!float.IsFinite(rect.Left) || !float.IsFinite(rect.Top) || !float.IsFinite(rect.Right) || !float.IsFinite(rect.Bottom))
        {
            return SKRect.Empty;
        }
        var r = SKRect.Intersect(rect.Standardized, SKRect.Create(texture.Width, texture.Height));
        return r.Width > 0 && r.Height > 0 ? r : SKRect.Empty;
    }

    private static Vector4 FitBorder(Vector4 border, SKRect rect)
    {
        float l = Positive(border.X), b = Positive(border.Y), r = Positive(border.Z), t = Positive(border.W);
        if (l + r > rect.Width && l + r > 0)
        {
            var f = rect.Width / (l + r);
            l *= f;
            r *= f;
        }
        if (b + t > rect.Height && b + t > 0)
        {
            var f = rect.Height / (b + t);
            b *= f;
            t *= f;
        }
        return new Vector4(l, b, r, t);
    }

    private static float Positive(float v) => float.IsFinite(v) && v > 0 ? v : 0f;
}
