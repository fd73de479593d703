using System;
using System.Globalization;
using System.Linq;
using System.Numerics;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.UI;
using Vessa.UI.Layout;

namespace Vessa.Tests.UI;

internal static class LayoutFixture
{
    /// <summary>A node with a layout rectangle of the given size under <paramref name="parent"/> (or a root).</summary>
    public static Node Rect(Host host, string name, float width, float height, Node? parent = null)
    {
        var node = new Node(name, host);
        node.SetParent(parent);
        node.AddComponent<LayoutRect>().SizeDelta = new Vector2(width, height);
        return node;
    }

    public static Node Element(Host host, string name, Node parent, float minW, float prefW, float minH, float prefH)
    {
        var node = Rect(host, name, 100, 100, parent);
        node.AddComponent<FixedElement>(e =>
        {
            e.MinWidth = minW;
            e.PreferredWidth = prefW;
            e.MinHeight = minH;
            e.PreferredHeight = prefH;
        });
        return node;
    }

    /// <summary>
    /// The child's box in its parent's rectangle as "x,y,w,h": x from the left edge, y from the top
    /// edge downward, the way a layout group counts.
    /// </summary>
    public static string Box(Node child)
    {
        var rect = child.LayoutRect!;
        var parent = child.Parent!.LayoutRect!.Rect;
        var size = rect.Size;
        var pivotAt = rect.PositionInParent();
        var left = pivotAt.X - (rect.Pivot.X * size.X) - parent.X;
        var top = parent.YMax - (pivotAt.Y + ((1 - rect.Pivot.Y) * size.Y));
        return string.Join(",", new[] { left, top, size.X, size.Y }.Select(v => MathF.Round(v, 2).ToString(CultureInfo.InvariantCulture)));
    }

    public static string Boxes(Node parent) => string.Join(";", parent.Children.Where(c => c.ActiveSelf).Select(Box));
}
