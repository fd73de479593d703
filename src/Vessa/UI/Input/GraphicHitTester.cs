using System.Numerics;
using Vessa.Core;
using Vessa.UI.Graphics;

namespace Vessa.UI.Input;

/// <summary>
/// Lets the pointer reach the drawn elements of the canvas on its node: finds the top-most element
/// under a screen point, in reverse drawing order.
/// </summary>
public sealed class GraphicHitTester : Component
{
    /// <summary>
    /// The node of the top-most graphic that takes hits at <paramref name="screenPoint"/>, inside every
    /// mask above it and under no alpha group that lets hits through; null when there is none.
    /// </summary>
    public Node? HitTest(Vector2 screenPoint)
    {
        if (!IsAttached || !Node.ActiveInTree || Node.GetComponent<Canvas>() == null)
        {
            return null;
        }
        if (!float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y))
        {
            return null;
        }
        for (var n = Node.Parent; n != null; n = n.Parent)
        {
            if (!Passes(n, screenPoint))
            {
                return null;
            }
        }
        return Search(Node, screenPoint, isCanvasRoot: true);
    }

    private static Node? Search(Node node, Vector2 screenPoint, bool isCanvasRoot)
    {
        if (!node.ActiveInTree)
        {
            return null;
        }
        if (!isCanvasRoot && node.GetComponent<Canvas>() is { OverrideSorting: true })
        {
            return null; // tested on its own, in its sorting order
        }
        if (!Passes(node, screenPoint))
        {
            return null;
        }
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = Search(children[i], screenPoint, isCanvasRoot: false);
            if (hit != null)
            {
                return hit;
            }
        }
        return node.GetComponent<Graphic>() is { TakesHits: true } graphic && graphic.HitTestScreenPoint(screenPoint) ? node : null;
    }

    // A group that lets hits through, or a mask the point lies outside, rules out the whole subtree.
    private static bool Passes(Node node, Vector2 screenPoint)
    {
        if (node.GetComponent<AlphaGroup>() is { BlocksHits: false })
        {
            return false;
        }
        if (node.GetComponent<Mask>() is not { } mask)
        {
            return true;
        }
        // An empty clip shape shows nothing, so nothing below it can be touched.
        if (node.LayoutRect is { } rect && !(rect.Rect.Width > 0 && rect.Rect.Height > 0))
        {
            return false;
        }
        return mask.ContainsScreenPoint(screenPoint);
    }
}
