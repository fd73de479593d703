/*
 * Fills the node's rectangle with a sprite or, without one, a flat colour, rounding the corners
 * when the node has a RoundedCorners component of positive radius. Each property setter stores its
 * value and signals through Changed. Draw puts the flat colour straight onto the context's paint,
 * while a sprite is tinted through the context and clipped to the rounded shape.
 */
using SkiaSharp;

namespace Vessa.UI;

/// <summary>Draws a sprite, or a plain colour when it has none, in its node's rectangle.</summary>
public sealed class Image : Graphic
{
    private Sprite? sprite;
    private ImageType type;
    private float pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            // Assigning the sprite already held skips Changed; the other two setters call it on
            // each assignment.
            if (sprite != value)
            {
                sprite = value;
                Changed();
            }
        }
    }

    public ImageType Type
    {
        get => type;
        set
        {
            type = value;
            Changed();
        }
    }

    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        set
        {
            pixelsPerUnitMultiplier = value;
            Changed();
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixels divided by its pixels per unit.</summary>
    public void SetNativeSize()
    {
        if (sprite == null || Node.LayoutRect is not { } rect)
        {
            return;
        }
        // At 100 pixels per unit a pixel takes one layout unit; a sprite 300 pixels wide at 200
        // gives ppu 2 and a width of 150.
        var ppu = sprite.PixelsPerUnit / 100f;
        rect.SetSizeWithCurrentAnchors(Axis.Horizontal, sprite.Rect.Width / ppu);
        rect.SetSizeWithCurrentAnchors(Axis.Vertical, sprite.Rect.Height / ppu);
    }

    internal override void Draw(Rendering.DrawContext context, LayoutBox rect, float opacity)
    {
        var dest = Rendering.DrawContext.ToDrawRect(rect);
        var radius = Node.GetComponent<RoundedCorners>()?.Radius ?? 0f;
        var paint = context.Paint;
        var pure = Material?.IsPureColor == true;
        if (sprite == null)
        {
            paint.Color = Color.ToSKColor(opacity);
            if (radius > 0)
            {
                context.Canvas.DrawRoundRect(dest, radius, radius, paint);
            }
            else
            {
                context.Canvas.DrawRect(dest, paint);
            }
            return;
        }
        var canvas = context.Canvas;
        // Minus one means no clip was pushed, since Save never returns a negative count.
        var save = -1;
        if (radius > 0)
        {
            save = canvas.Save();
            context.RoundRect.SetRect(dest, radius, radius);
            canvas.ClipRoundRect(context.RoundRect, SKClipOperation.Intersect, true);
        }
        context.SetTint(paint, Color, opacity, pure);
        canvas.DrawImage(sprite.Texture.Image, sprite.Rect, dest, context.Sampling, paint);
        context.ClearTint(paint);
        if (save >= 0)
        {
            // Lifts the clip, which would otherwise cut off later drawing on this canvas.
            canvas.RestoreToCount(save);
        }
    }
}
