/*
 * Turns the node tree into the ScaleFactor and World values that SceneRenderer draws with. Run
 * makes four kinds of recursive walk over the scene's roots, and their order matters: sizing
 * canvases gives the outermost sizes, measuring and arranging work inside them, and placing reads
 * the final rectangles. The class has no fields; results pass between the walks on the nodes' own
 * components.
 */
using System.Numerics;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.UI;
using Vessa.UI.Layout;

namespace Vessa.Rendering;

/// <summary>
/// Computes every layout rectangle's world placement, once, before drawing: canvases are sized
/// to the screen through their scalers; then, widths before heights, layout groups and size
/// fitters measure bottom-up and groups place their children top-down; last each rectangle is
/// placed in its parent's.
/// </summary>
internal sealed class LayoutPass
{
    public void Run(Host host)
    {
        var roots = host.Scene.RootList;
        for (var i = 0; i < roots.Count; i++)
        {
            SizeCanvases(host, roots[i], insideCanvas: false);
        }
        // Heights come second: a text's preferred height depends on the width it was given.
        for (var axis = Axis.Horizontal; axis <= Axis.Vertical; axis++)
        {
            for (var i = 0; i < roots.Count; i++)
            {
                Measure(roots[i], axis);
            }
            for (var i = 0; i < roots.Count; i++)
            {
                Arrange(roots[i], axis);
            }
        }
        for (var i = 0; i < roots.Count; i++)
        {
            Place(roots[i], Matrix3x2.Identity, insideCanvas: false);
        }
    }

    /// <summary>
    /// A canvas nested in another counts only with OverrideSorting; otherwise it is laid out like
    /// any other rectangle. True guarantees that both the canvas and LayoutRect are non-null, which
    /// the callers' "!" rely on.
    /// </summary>
    private static bool IsScreenCanvas(Node node, bool insideCanvas, out Canvas? canvas)
    {
        canvas = node.GetComponent<Canvas>();
        return canvas != null && node.LayoutRect != null && (!insideCanvas || canvas.OverrideSorting);
    }

    private static void SizeCanvases(Host host, Node node, bool insideCanvas)
    {
        if (IsScreenCanvas(node, insideCanvas, out var canvas))
        {
            var canvasRect = node.LayoutRect!;
            var scaler = node.GetComponent<CanvasScaler>();
            var sf = scaler?.ScaleFactorFor(host.Screen.Width, host.Screen.Height) ?? 1f;
            // The factor divides the screen size below, so zero or NaN would give an unusable
            // size.
            if (sf <= 0 || float.IsNaN(sf))
            {
                sf = 1f;
            }
            canvas!.ScaleFactor = sf;
            canvasRect.AnchorMin = new Vector2(0.5f, 0.5f);
            canvasRect.AnchorMax = new Vector2(0.5f, 0.5f);
            canvasRect.Pivot = new Vector2(0.5f, 0.5f);
            canvasRect.AnchoredPosition = Vector2.Zero;
            // Size in canvas units: a 1920x1080 screen at factor 2 gives 960x540. These fields are
            // overwritten on every run, so values set elsewhere on a screen canvas do not last.
            canvasRect.SizeDelta = new Vector2(host.Screen.Width / sf, host.Screen.Height / sf);
            canvasRect.LocalScale = Vector3.One;
            canvasRect.Rotation = 0;
            insideCanvas = true;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            SizeCanvases(host, children[i], insideCanvas);
        }
    }

    /// <summary>
    /// Children go first, so the group and then the fitter see a subtree already measured on this
    /// axis. Inactive subtrees are skipped here and in Arrange, but still sized and placed.
    /// </summary>
    private static void Measure(Node node, Axis axis)
    {
        if (!node.ActiveInTree)
        {
            return;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Measure(children[i], axis);
        }
        node.GetComponent<LayoutGroup>()?.Measure(axis);
        node.GetComponent<ContentSizeFitter>()?.Fit(axis);
    }

    /// <summary>
    /// Parents go first, the reverse of Measure, so a nested group arranges within the space its
    /// parent just gave it.
    /// </summary>
    private static void Arrange(Node node, Axis axis)
    {
        if (!node.ActiveInTree)
        {
            return;
        }
        node.GetComponent<LayoutGroup>()?.Arrange(axis);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Arrange(children[i], axis);
        }
    }

    private static void Place(Node node, Matrix3x2 parentWorld, bool insideCanvas)
    {
        var world = parentWorld;
        if (IsScreenCanvas(node, insideCanvas, out _))
        {
            // A screen canvas's own space is the root space: origin at the screen's centre.
            world = Matrix3x2.Identity;
            // The scale factor is not part of World; SceneRenderer applies it in its root matrix.
            node.LayoutRect!.World = world;
            insideCanvas = true;
        }
        else if (node.LayoutRect is { } rect)
        {
            // Local comes first in the product: an offset of 10 under a parent scaled by 2 lands
            // at 20. Nodes without a LayoutRect pass the parent's matrix on unchanged.
            world = rect.LocalMatrix() * parentWorld;
            rect.World = world;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Place(children[i], world, insideCanvas);
        }
    }
}
