using System.Numerics;
using Vessa.Core;
using Vessa.UI;

namespace entry.res;

/// <summary>
/// The size of a layer that has to cover the whole screen: the size asked for, or the canvas the node
/// is drawn on where that is larger. The stored canvas width is capped for the content's layout, so on
/// tablets and short wide screens more of the canvas is visible than it says.
/// </summary>
public static class CanvasCover
{
    public static Vector2 Size(Node node, float width, float height)
    {
        var size = new Vector2(width, height);
        for (var parent = node.Parent; parent != null; parent = parent.Parent)
        {
            if (parent.GetComponent<Canvas>() != null && parent.LayoutRect is { } canvas)
            {
                node.Host.Layout();
                return Vector2.Max(size, canvas.Size);
            }
        }
        return size;
    }
}
