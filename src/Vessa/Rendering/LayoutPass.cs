using System.Numerics;
using Vessa.Core;
using Vessa.UI;

namespace Vessa.Rendering;

/// <summary>
/// Computes every layout rectangle's world placement, once, before drawing: canvases are sized
/// to the screen through their scalers, then each rectangle is placed in its parent's.
/// </summary>
internal sealed class LayoutPass
{
    public void Run(Host host)
    {
        foreach (var root in host.Scene.RootList)
        {
            Visit(host, root, Matrix3x2.Identity, insideCanvas: false);
        }
    }

    private static void Visit(Host host, Node node, Matrix3x2 parentWorld, bool insideCanvas)
    {
        var world = parentWorld;
        var canvas = node.GetComponent<Canvas>();
        if (canvas != null && node.LayoutRect is { } canvasRect && (!insideCanvas || canvas.OverrideSorting))
        {
            var scaler = node.GetComponent<CanvasScaler>();
            var sf = scaler?.ScaleFactorFor(host.Screen.Width, host.Screen.Height) ?? 1f;
            if (sf <= 0 || float.IsNaN(sf))
            {
                sf = 1f;
            }
            canvas.ScaleFactor = sf;
            canvasRect.AnchorMin = new Vector2(0.5f, 0.5f);
            canvasRect.AnchorMax = new Vector2(0.5f, 0.5f);
            canvasRect.Pivot = new Vector2(0.5f, 0.5f);
            canvasRect.AnchoredPosition = Vector2.Zero;
            canvasRect.SizeDelta = new Vector2(host.Screen.Width / sf, host.Screen.Height / sf);
            canvasRect.LocalScale = Vector3.One;
            canvasRect.Rotation = 0;
            // A screen canvas's own space is the root space: origin at the screen's centre.
            world = Matrix3x2.Identity;
            canvasRect.World = world;
            insideCanvas = true;
        }
        else if (node.LayoutRect is { } rect)
        {
            world = rect.LocalMatrix() * parentWorld;
            rect.World = world;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(host, children[i], world, insideCanvas);
        }
    }
}
