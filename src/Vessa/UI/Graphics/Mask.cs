using System.Numerics;

namespace Vessa.UI.Graphics;

/// <summary>
/// Clips the node's children to the shape of the node's graphic (its rectangle when it has none),
/// with soft edges; masks inside masks clip to where all of them overlap.
/// </summary>
public sealed class Mask : Core.Component
{
    private bool showMaskGraphic = true;

    /// <summary>Whether the mask's own graphic is drawn, or only used as the clip shape.</summary>
    public bool ShowMaskGraphic
    {
        get => showMaskGraphic;
        set
        {
            if (showMaskGraphic != value)
            {
                showMaskGraphic = value;
                if (IsAttached)
                {
                    Host.MarkLookChanged(Node);
                }
            }
        }
    }

    /// <summary>
    /// Whether a screen point (pixels, origin bottom-left) lies inside the clip shape: the rectangle,
    /// rounded by the node's rounded-corner effect, and for a picture only where it has coverage.
    /// A node without a rectangle clips nothing.
    /// </summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var rect = Node.LayoutRect;
        if (rect == null)
        {
            return true;
        }
        if (!rect.TryScreenToLocal(screenPoint, out var local))
        {
            return false;
        }
        var box = rect.Rect;
        if (Node.GetComponent<Graphic>() is Image image)
        {
            return image.ShapeContains(box, local);
        }
        return Image.IsDrawable(box) && box.Contains(local);
    }
}
