using System.Numerics;

namespace Vessa.UI;

/// <summary>Clips the node's children to the shape of the node's graphic.</summary>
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
                    Host.MarkChanged();
                }
            }
        }
    }

    /// <summary>Whether a screen point (pixels, origin bottom-left) lies inside the clip shape.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var rect = Node.LayoutRect;
        if (rect == null)
        {
            return true;
        }
        return rect.ContainsScreenPoint(screenPoint);
    }
}
