using System.Numerics;
using Vessa.UI.Layout;

namespace Vessa.UI.Graphics;

/// <summary>A component that draws in its node's rectangle.</summary>
public abstract class Graphic : Core.Component
{
    private Color color = Color.White;
    private Material? material;
    private bool takesHits = true;

    public Color Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                Changed();
            }
        }
    }

    public Material? Material
    {
        get => material;
        set
        {
            material = value;
            Changed();
        }
    }

    /// <summary>The hit switch: whether the pointer can land on this graphic.</summary>
    public bool TakesHits
    {
        get => takesHits;
        set => takesHits = value;
    }

    /// <summary>Whether a screen point (pixels, origin bottom-left) lands on this graphic; empty or broken rectangles take none.</summary>
    public virtual bool HitTestScreenPoint(Vector2 screenPoint)
    {
        if (!IsAttached || Node.LayoutRect is not { } rect)
        {
            return false;
        }
        var box = rect.Rect;
        if (!(box.Width > 0 && box.Height > 0 && float.IsFinite(box.Width) && float.IsFinite(box.Height)))
        {
            return false;
        }
        return rect.TryScreenToLocal(screenPoint, out var local) && box.Contains(local);
    }

    internal abstract void Draw(DrawContext context, LayoutBox rect, float opacity);

    /// <summary>What <see cref="Draw"/> may touch, in the graphic's drawing space (y down): its rectangle unless it spills past it.</summary>
    internal virtual SkiaSharp.SKRect DrawnBounds(LayoutBox rect) => DrawContext.ToDrawRect(rect);

    protected void Changed() => MarkLookChanged();
}
