using System;
using System.Collections.Generic;
using System.Numerics;
using SkiaSharp;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;

namespace Vessa.Rendering;

/// <summary>
/// Draws the scene: the camera's background, then each screen canvas in sorting order, each node's
/// shadow and graphic before its children, and a mask's children clipped to its shape. Inactive
/// nodes, fully transparent subtrees and rectangles without an area are skipped. The host's own
/// overlays (system dialogs) come last, above every canvas.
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
        host.Overlays.Draw(target, host.Screen);
        target.ResetMatrix();
        context.EndFrame();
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
        if (!(opacity > 0f))
        {
            return;
        }
        var canvas = context.Canvas;
        var save = -1;
        if (node.LayoutRect is { } rect)
        {
            var m = SKMatrix.Concat(rootMatrix, ToSKMatrix(rect.World));
            m = SKMatrix.Concat(m, SKMatrix.CreateScale(1, -1));
            var box = rect.Rect;
            var placed = IsFinite(m);
            var graphic = node.GetComponent<Graphic>();
            var mask = node.GetComponent<Mask>();
            if (placed && graphic != null && (mask == null || mask.ShowMaskGraphic))
            {
                canvas.SetMatrix(m);
                if (node.GetComponent<Shadow>() is { IsVisible: true } shadow)
                {
                    DrawShadow(graphic, shadow, m, box, opacity);
                }
                graphic.Draw(context, box, opacity);
                LastDrawCount++;
            }
            if (mask != null)
            {
                save = BeginMask(graphic, placed ? m : default, placed && Image.IsDrawable(box), box);
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawNode(children[i], rootMatrix, opacity, isCanvasRoot: false);
        }
        if (save >= 0)
        {
            canvas.RestoreToCount(save);
        }
    }

    /// <summary>
    /// Starts clipping what follows to the mask's shape and returns the count to restore. Plain and
    /// rounded rectangles, drawn or pictured, clip by geometry; other pictures and fills clip by their
    /// drawn coverage, through a layer holding the shape and a second one, above it, that keeps only
    /// what falls on it.
    /// </summary>
    private int BeginMask(Graphic? graphic, SKMatrix m, bool drawable, LayoutBox box)
    {
        var canvas = context.Canvas;
        var save = canvas.Save();
        if (!drawable)
        {
            canvas.ClipRect(SKRect.Empty);
            return save;
        }
        canvas.SetMatrix(m);
        var dest = DrawContext.ToDrawRect(box);
        if (graphic is Image image && image.HasPixelShape)
        {
            if (image.TryClipShape(context, box))
            {
                canvas.ClipRoundRect(context.RoundRect, SKClipOperation.Intersect, true);
                return save;
            }
            canvas.SaveLayer(dest, null);
            image.DrawCoverage(context, box);
            canvas.SaveLayer(dest, context.SourceInPaint);
            return save;
        }
        var corners = graphic is Image ? CornerRadii.Of(graphic.Node).Fit(dest.Width, dest.Height) : default;
        if (corners.IsZero)
        {
            canvas.ClipRect(dest, SKClipOperation.Intersect, true);
        }
        else
        {
            corners.ApplyTo(context.RoundRect, dest, context.Radii);
            canvas.ClipRoundRect(context.RoundRect, SKClipOperation.Intersect, true);
        }
        return save;
    }

    private void DrawShadow(Graphic graphic, Shadow shadow, SKMatrix m, LayoutBox box, float opacity)
    {
        var canvas = context.Canvas;
        var d = shadow.Distance;
        canvas.SetMatrix(SKMatrix.Concat(m, SKMatrix.CreateTranslation(d.X, -d.Y)));
        if (graphic is Image image)
        {
            image.DrawShadow(context, box, opacity, shadow.Color);
        }
        else
        {
            // Other graphics draw themselves; their layer is turned into the shadow's colour. Text may
            // spill past its rectangle, so the layer reaches one rectangle's size beyond it.
            var dest = DrawContext.ToDrawRect(box);
            dest.Inflate(MathF.Max(dest.Width, 0), MathF.Max(dest.Height, 0));
            var layer = canvas.SaveLayer(dest, context.ColorLayerPaint(shadow.Color, 1f));
            graphic.Draw(context, box, opacity);
            canvas.RestoreToCount(layer);
            context.LayerPaint.ColorFilter = null;
        }
        canvas.SetMatrix(m);
    }

    private static bool IsFinite(in SKMatrix m) =>
        float.IsFinite(m.ScaleX) && float.IsFinite(m.SkewX) && float.IsFinite(m.TransX)
        && float.IsFinite(m.SkewY) && float.IsFinite(m.ScaleY) && float.IsFinite(m.TransY);
}
