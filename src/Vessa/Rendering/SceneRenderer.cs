using System;
using System.Collections.Generic;
using System.Numerics;
using SkiaSharp;
using Vessa.Core;
using Vessa.UI;

namespace Vessa.Rendering;

/// <summary>
/// Draws the scene: the camera's background, then each screen canvas in sorting order, each node's
/// graphic before its children. Inactive nodes and fully transparent subtrees are skipped.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly List<Canvas> canvases = new();
    private readonly DrawContext context = new();

    /// <summary>Graphics drawn in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    public void Draw(Host host, SKCanvas target)
    {
        context.Canvas = target;
        LastDrawCount = 0;
        var camera = host.Scene.FindFirst<Camera>();
        target.ResetMatrix();
        target.Clear((camera?.Background ?? Color.Black).ToSKColor());
        canvases.Clear();
        foreach (var root in host.Scene.RootList)
        {
            CollectCanvases(root, false);
        }
        SortCanvases();
        var screen = SKMatrix.CreateScaleTranslation(1, 1, host.Screen.Width * 0.5f, host.Screen.Height * 0.5f);
        foreach (var canvas in canvases)
        {
            var sf = canvas.ScaleFactor;
            var root = SKMatrix.Concat(screen, SKMatrix.CreateScale(sf, -sf));
            DrawNode(canvas.Node, root, AlphaGroup.EffectiveAlpha(canvas.Node), isCanvasRoot: true);
        }
        target.ResetMatrix();
    }

    public void Dispose() => context.Dispose();

    internal static SKMatrix ToSKMatrix(in Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);

    private void CollectCanvases(Node node, bool insideCanvas)
    {
        if (!node.ActiveInTree)
        {
            return;
        }
        if (node.GetComponent<Canvas>() is { } canvas && (!insideCanvas || canvas.OverrideSorting))
        {
            canvases.Add(canvas);
            insideCanvas = true;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectCanvases(children[i], insideCanvas);
        }
    }

    private void SortCanvases()
    {
        // Stable insertion sort: equal orders keep tree order, and no comparer is allocated.
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            while (j >= 0 && canvases[j].SortingOrder > c.SortingOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    private void DrawNode(Node node, SKMatrix rootMatrix, float opacity, bool isCanvasRoot)
    {
        if (!node.ActiveInTree)
        {
            return;
        }
        if (!isCanvasRoot)
        {
            if (node.GetComponent<Canvas>() is { OverrideSorting: true })
            {
                return; // drawn on its own, in its sorting order
            }
            if (node.GetComponent<AlphaGroup>() is { } group)
            {
                opacity *= group.Alpha;
            }
        }
        if (opacity <= 0f)
        {
            return;
        }
        if (node.LayoutRect is { } rect && node.GetComponent<Graphic>() is { } graphic)
        {
            var m = SKMatrix.Concat(rootMatrix, ToSKMatrix(rect.World));
            m = SKMatrix.Concat(m, SKMatrix.CreateScale(1, -1));
            context.Canvas.SetMatrix(m);
            graphic.Draw(context, rect.Rect, opacity);
            LastDrawCount++;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawNode(children[i], rootMatrix, opacity, isCanvasRoot: false);
        }
    }
}
