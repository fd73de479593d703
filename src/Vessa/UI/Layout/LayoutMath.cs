using System;
using Vessa.Core;

namespace Vessa.UI.Layout;

/// <summary>Shared arithmetic of the layout groups and the size fitter.</summary>
internal static class LayoutMath
{
    /// <summary>The largest minimum and preferred size on <paramref name="axis"/> among the node's layout elements; false when it has none.</summary>
    public static bool ElementSizes(Node node, Axis axis, out float min, out float preferred)
    {
        min = 0;
        preferred = 0;
        var any = false;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || components[i].IsDestroyed)
            {
                continue;
            }
            any = true;
            if (axis == Axis.Horizontal)
            {
                min = MathF.Max(min, element.MinWidth);
                preferred = MathF.Max(preferred, element.PreferredWidth);
            }
            else
            {
                min = MathF.Max(min, element.MinHeight);
                preferred = MathF.Max(preferred, element.PreferredHeight);
            }
        }
        preferred = MathF.Max(min, preferred);
        return any;
    }

    public static float SizeOn(LayoutRect rect, Axis axis) => axis == Axis.Horizontal ? rect.Size.X : rect.Size.Y;

    /// <summary>
    /// Puts a child at <paramref name="offset"/> from its parent's left edge (horizontal) or top edge
    /// (vertical, growing downward), anchored to that corner; <paramref name="size"/> null keeps its size.
    /// </summary>
    public static void Place(LayoutRect child, Axis axis, float offset, float? size)
    {
        var anchorMin = child.AnchorMin;
        var anchorMax = child.AnchorMax;
        var sizeDelta = child.SizeDelta;
        var position = child.AnchoredPosition;
        var pivot = child.Pivot;
        if (axis == Axis.Horizontal)
        {
            var width = size ?? child.Size.X;
            anchorMin.X = 0;
            anchorMax.X = 0;
            sizeDelta.X = width;
            position.X = offset + (pivot.X * width);
        }
        else
        {
            var height = size ?? child.Size.Y;
            anchorMin.Y = 1;
            anchorMax.Y = 1;
            sizeDelta.Y = height;
            position.Y = -offset - ((1 - pivot.Y) * height);
        }
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.SizeDelta = sizeDelta;
        child.AnchoredPosition = position;
    }

    /// <summary>A row of <paramref name="count"/> cells with gaps between them.</summary>
    public static float Span(int count, float cell, float spacing) => count <= 0 ? 0 : (count * cell) + ((count - 1) * spacing);

    public static int CeilDiv(int value, int divisor) => divisor <= 0 ? value : (value / divisor) + (value % divisor != 0 ? 1 : 0);
}
