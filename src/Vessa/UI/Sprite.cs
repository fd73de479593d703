using System.Numerics;
using SkiaSharp;

namespace Vessa.UI;

/// <summary>
/// A region of a texture to draw: its rectangle in texture pixels (top-left origin), a pivot,
/// nine-slice borders in pixels (left, bottom, right, top) and pixels per unit.
/// </summary>
public sealed class Sprite
{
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

    public static Sprite Create(Texture texture, SKRect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null) =>
        new(texture, rect ?? SKRect.Create(texture.Width, texture.Height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, border, name ?? texture.Name);
}
