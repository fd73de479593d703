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
/// <remarks>
/// Into a surface that keeps its last frame, a frame redraws only its damage: the old and new device
/// bounds of every graphic that changed its looks, its place, its place in the order or the masks above
/// it, came or went, less what an unchanged opaque graphic above it hides. Each frame first walks the
/// tree to record how every graphic is drawn (<see cref="DrawRecord"/>), compares that with the records
/// of the frame before, then draws the whole tree clipped to the damage, skipping graphics outside it.
/// Any frame, whole or not, skips a graphic that lies wholly under the opaque part of one drawn above it.
/// </remarks>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Anti-aliased edges and sub-pixel placement reach this far past a graphic's bounds.</summary>
    private const int EdgePixels = 2;

    private readonly List<Canvas> canvases = new();
    private readonly DrawContext context = new();
    private readonly SKRegion damage = new();
    private readonly List<DamageRect> damageRects = new();
    private readonly List<Node> opaques = new();
    private readonly List<Node> sideItems = new();
    private List<Node> items = new();
    private List<Node> lastItems = new();
    private int frame;
    private int lastFrame = -1;
    private SKSurface? lastSurface;
    private SKSizeI lastSize;
    private SKColor? background;

    /// <summary>Graphics drawn in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>The device bounds of what the last frame drew; empty when it drew nothing.</summary>
    public SKRectI LastDamageBounds { get; private set; }

    /// <summary>Whether the last frame drew the whole screen.</summary>
    public bool LastDrawWasWhole { get; private set; }

    /// <summary>Draws the whole scene into <paramref name="target"/>, which need not be the surface frames go to.</summary>
    public void Draw(Host host, SKCanvas target)
    {
        RecordAside(host);
        DrawWhole(host, target, reference: false);
    }

    public void Dispose()
    {
        context.Dispose();
        damage.Dispose();
    }

    internal static SKMatrix ToSKMatrix(in Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);

    /// <summary>
    /// The frame into <paramref name="surface"/>: its damage only, or all of it when <paramref name="whole"/>,
    /// when the surface is not the one drawn last, or on the first frame. Returns whether it drew.
    /// </summary>
    internal bool DrawChanged(Host host, SKSurface surface, bool whole)
    {
        var size = new SKSizeI(host.Screen.Width, host.Screen.Height);
        whole |= lastFrame < 0 || !ReferenceEquals(surface, lastSurface) || size != lastSize;
        Record(host);
        var target = surface.Canvas;
        if (whole)
        {
            DrawWhole(host, target, reference: false);
            LastDamageBounds = new SKRectI(0, 0, size.Width, size.Height);
        }
        else
        {
            FindDamage(size);
            if (damage.IsEmpty)
            {
                LastDrawCount = 0;
                LastDamageBounds = SKRectI.Empty;
            }
            else
            {
                // One rectangle around it all: the culling, the clip and what copies may cover stay the same.
                damage.SetRect(ClipFor(damage.Bounds, size));
                LastDamageBounds = damage.Bounds;
                target.Save();
                target.ResetMatrix();
                target.ClipRect(damage.Bounds, SKClipOperation.Intersect, false);
                context.Damage = damage;
                DrawWhole(host, target, reference: false);
                context.Damage = null;
                target.Restore();
            }
        }
        LastDrawWasWhole = whole;
        Commit();
        lastSurface = surface;
        lastSize = size;
        return whole || !damage.IsEmpty;
    }

    /// <summary>The whole frame as a whole redraw would draw it now, leaving every kept picture as it is.</summary>
    internal void DrawReference(Host host, SKCanvas target)
    {
        RecordAside(host);
        DrawWhole(host, target, reference: true);
    }

    private void DrawWhole(Host host, SKCanvas target, bool reference)
    {
        context.Canvas = target;
        context.Reference = reference;
        LastDrawCount = 0;
        var camera = host.Scene.FindFirst<Camera>();
        target.ResetMatrix();
        var clear = (camera?.Background ?? Color.Black).ToSKColor();
        target.Clear(clear);
        background = clear.Alpha == 255 ? clear : null;
        CollectCanvases(host);
        var screen = ScreenRect(host);
        context.ScreenClip = screen;
        foreach (var canvas in canvases)
        {
            DrawNode(canvas.Node, RootMatrix(host, canvas), AlphaGroup.EffectiveAlpha(canvas.Node), isCanvasRoot: true, screen);
        }
        host.Overlays.Draw(target, host.Screen);
        target.ResetMatrix();
        context.Reference = false;
        context.EndFrame();
    }

    private static SKRectI ScreenRect(Host host) => new(0, 0, host.Screen.Width, host.Screen.Height);

    private static SKMatrix RootMatrix(Host host, Canvas canvas)
    {
        var screen = SKMatrix.CreateScaleTranslation(1, 1, host.Screen.Width * 0.5f, host.Screen.Height * 0.5f);
        var sf = canvas.ScaleFactor;
        return SKMatrix.Concat(screen, SKMatrix.CreateScale(sf, -sf));
    }

    private static SKMatrix NodeMatrix(in SKMatrix rootMatrix, LayoutRect rect)
    {
        var m = SKMatrix.Concat(rootMatrix, ToSKMatrix(rect.World));
        return SKMatrix.Concat(m, SKMatrix.CreateScale(1, -1));
    }

    private void CollectCanvases(Host host)
    {
        canvases.Clear();
        foreach (var root in host.Scene.RootList)
        {
            CollectCanvases(root, false);
        }
        SortCanvases();
    }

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

    /// <summary>Walks the tree as drawing does and keeps each drawn graphic's record of this frame.</summary>
    private void Record(Host host)
    {
        (lastItems, items) = (items, lastItems);
        Record(host, items);
    }

    /// <summary>
    /// Records the scene for a drawing outside the frames, leaving the frames' lists as they are: the next
    /// frame records again before it compares.
    /// </summary>
    private void RecordAside(Host host) => Record(host, sideItems);

    private void Record(Host host, List<Node> into)
    {
        frame++;
        into.Clear();
        opaques.Clear();
        CollectCanvases(host);
        var screen = ScreenRect(host);
        foreach (var canvas in canvases)
        {
            RecordNode(into, canvas.Node, RootMatrix(host, canvas), AlphaGroup.EffectiveAlpha(canvas.Node), isCanvasRoot: true, screen, clipChanged: false, masked: false);
        }
        for (var i = 0; i < into.Count; i++)
        {
            ref var r = ref into[i].Pending;
            r.Covered = r.IsItem && !r.Bounds.IsEmpty && Hidden(r.Bounds, r.Order, -1, unchangedOnly: false);
        }
    }

    private void RecordNode(List<Node> into, Node node, SKMatrix rootMatrix, float opacity, bool isCanvasRoot, SKRectI clip, bool clipChanged, bool masked)
    {
        if (!Shows(node, isCanvasRoot, ref opacity))
        {
            return;
        }
        if (node.LayoutRect is { } rect)
        {
            var m = NodeMatrix(rootMatrix, rect);
            var box = rect.Rect;
            var placed = IsFinite(m);
            var graphic = node.GetComponent<Graphic>();
            var mask = node.GetComponent<Mask>();
            var isItem = placed && graphic != null && (mask == null || mask.ShowMaskGraphic);
            if (isItem || mask != null)
            {
                ref var r = ref node.Pending;
                r.Frame = frame;
                r.IsItem = isItem;
                r.Order = isItem ? into.Count : -1;
                r.Matrix = placed ? m : default;
                r.Box = box;
                r.Opacity = opacity;
                r.Look = node.LookVersion;
                r.ClipChanged = clipChanged;
                r.Clean = false;
                r.Covered = false;
                r.Bounds = SKRectI.Empty;
                r.Opaque = SKRectI.Empty;
                r.ChildClip = SKRectI.Empty;
                if (isItem)
                {
                    r.Bounds = GraphicBounds(graphic!, node.GetComponent<Shadow>(), m, box, clip);
                    r.Device = m.MapRect(DrawContext.ToDrawRect(box));
                    r.Opaque = masked || graphic is not Image image ? SKRectI.Empty : image.OpaqueDeviceRect(m, box, opacity);
                    r.Opaque.Intersect(clip);
                    if (!r.Opaque.IsEmpty)
                    {
                        opaques.Add(node);
                    }
                    into.Add(node);
                }
                if (mask != null)
                {
                    if (placed && Image.IsDrawable(box))
                    {
                        r.ChildClip = Inflated(m.MapRect(DrawContext.ToDrawRect(box)), clip);
                    }
                    clip = r.ChildClip;
                    masked = true;
                    clipChanged |= node.Drawn.Frame != lastFrame || !r.SameLook(node.Drawn) || r.ChildClip != node.Drawn.ChildClip;
                    if (!isItem)
                    {
                        into.Add(node); // kept for its clip, compared next frame
                    }
                }
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            RecordNode(into, children[i], rootMatrix, opacity, isCanvasRoot: false, clip, clipChanged, masked);
        }
    }

    /// <summary>
    /// Whether the node and its subtree are drawn here, with its alpha group's alpha taken into
    /// <paramref name="opacity"/>: not when inactive, fully transparent, or a canvas drawn on its own in its sorting order.
    /// </summary>
    private static bool Shows(Node node, bool isCanvasRoot, ref float opacity)
    {
        if (!node.ActiveInTree)
        {
            return false;
        }
        if (!isCanvasRoot)
        {
            if (node.GetComponent<Canvas>() is { OverrideSorting: true })
            {
                return false;
            }
            if (node.GetComponent<AlphaGroup>() is { } group)
            {
                opacity *= group.Alpha;
            }
        }
        return opacity > 0f;
    }

    private static SKRectI GraphicBounds(Graphic graphic, Shadow? shadow, in SKMatrix m, LayoutBox box, SKRectI clip)
    {
        var local = graphic.DrawnBounds(box);
        if (local.IsEmpty)
        {
            return SKRectI.Empty;
        }
        if (shadow is { IsVisible: true })
        {
            var offset = local;
            offset.Offset(shadow.Distance.X, -shadow.Distance.Y);
            local.Union(offset);
        }
        return Inflated(m.MapRect(local), clip);
    }

    /// <summary>Device bounds rounded out and grown by the edge pixels, inside <paramref name="clip"/>; all of it when not finite.</summary>
    private static SKRectI Inflated(SKRect device, SKRectI clip)
    {
        if (!(float.IsFinite(device.Left) && float.IsFinite(device.Top) && float.IsFinite(device.Right) && float.IsFinite(device.Bottom)))
        {
            return clip;
        }
        var l = Math.Max((int)MathF.Floor(device.Left) - EdgePixels, clip.Left);
        var t = Math.Max((int)MathF.Floor(device.Top) - EdgePixels, clip.Top);
        var r = Math.Min((int)MathF.Ceiling(device.Right) + EdgePixels, clip.Right);
        var b = Math.Min((int)MathF.Ceiling(device.Bottom) + EdgePixels, clip.Bottom);
        return l < r && t < b ? new SKRectI(l, t, r, b) : SKRectI.Empty;
    }

    /// <summary>Compares this frame's records with the last frame's and puts what changed into <see cref="damage"/>.</summary>
    private void FindDamage(SKSizeI size)
    {
        damageRects.Clear();
        var highestOld = -1;
        for (var i = 0; i < items.Count; i++)
        {
            var node = items[i];
            ref var now = ref node.Pending;
            if (!now.IsItem)
            {
                continue;
            }
            ref readonly var before = ref node.Drawn;
            if (before.Frame != lastFrame || !before.IsItem)
            {
                damageRects.Add(new DamageRect(now.Bounds, now.Order, -1));
                continue;
            }
            var reordered = before.Order < highestOld;
            highestOld = Math.Max(highestOld, before.Order);
            if (!reordered && !now.ClipChanged && now.Bounds == before.Bounds && now.SameLook(before))
            {
                now.Clean = true;
                continue;
            }
            damageRects.Add(new DamageRect(before.Bounds, now.Order, before.Order));
            damageRects.Add(new DamageRect(now.Bounds, now.Order, before.Order));
        }
        for (var i = 0; i < lastItems.Count; i++)
        {
            var node = lastItems[i];
            if (node.Drawn.IsItem && !(node.Pending.Frame == frame && node.Pending.IsItem))
            {
                damageRects.Add(new DamageRect(node.Drawn.Bounds, -1, node.Drawn.Order));
            }
        }
        damage.SetEmpty();
        var screen = new SKRectI(0, 0, size.Width, size.Height);
        foreach (var d in damageRects)
        {
            var rect = d.Rect;
            rect.Intersect(screen);
            if (!rect.IsEmpty && !Hidden(rect, d.NewOrder, d.OldOrder, unchangedOnly: true))
            {
                damage.Op(rect, SKRegionOperation.Union);
            }
        }
    }

    /// <summary>
    /// The damage's bounds, widened where an edge would leave a one-pixel column of a graphic inside:
    /// the raster draws such a column through its coverage path, one level off a whole redraw.
    /// </summary>
    private SKRectI ClipFor(SKRectI bounds, SKSizeI size)
    {
        for (var pass = 0; pass < 4; pass++)
        {
            var moved = false;
            for (var i = 0; i < items.Count; i++)
            {
                ref readonly var r = ref items[i].Pending;
                if (!r.IsItem)
                {
                    continue;
                }
                if (bounds.Left > 0 && Math.Abs(r.Device.Right - (bounds.Left + 1)) < 0.01f)
                {
                    bounds.Left--;
                    moved = true;
                }
                if (bounds.Right < size.Width && Math.Abs(r.Device.Left - (bounds.Right - 1)) < 0.01f)
                {
                    bounds.Right++;
                    moved = true;
                }
            }
            if (!moved)
            {
                break;
            }
        }
        return bounds;
    }

    /// <summary>
    /// Whether an opaque graphic drawn above the one at <paramref name="newOrder"/> covers the rectangle; with
    /// <paramref name="unchangedOnly"/>, only one unchanged since the last frame and above <paramref name="oldOrder"/> there too.
    /// </summary>
    private bool Hidden(SKRectI rect, int newOrder, int oldOrder, bool unchangedOnly)
    {
        for (var i = 0; i < opaques.Count; i++)
        {
            ref readonly var o = ref opaques[i].Pending;
            if (o.Order > newOrder && o.Opaque.Contains(rect)
                && (!unchangedOnly || (o.Clean && opaques[i].Drawn.Order > oldOrder)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>This frame's records become the ones the next frame compares with.</summary>
    private void Commit()
    {
        for (var i = 0; i < items.Count; i++)
        {
            items[i].Drawn = items[i].Pending;
        }
        lastFrame = frame;
    }

    private void DrawNode(Node node, SKMatrix rootMatrix, float opacity, bool isCanvasRoot, SKRectI maskClip)
    {
        if (!Shows(node, isCanvasRoot, ref opacity))
        {
            return;
        }
        var canvas = context.Canvas;
        var save = -1;
        var damaged = context.Damage;
        if (node.LayoutRect is { } rect)
        {
            var m = NodeMatrix(rootMatrix, rect);
            var box = rect.Rect;
            var placed = IsFinite(m);
            var graphic = node.GetComponent<Graphic>();
            var mask = node.GetComponent<Mask>();
            if (placed && graphic != null && (mask == null || mask.ShowMaskGraphic) && !node.Pending.Covered
                && (damaged == null || damaged.Intersects(node.Pending.Bounds)))
            {
                canvas.SetMatrix(m);
                context.MaskClip = maskClip;
                var shadow = node.GetComponent<Shadow>();
                if (shadow is { IsVisible: true })
                {
                    DrawShadow(graphic, shadow, m, box, opacity);
                }
                else if (LastDrawCount == 0 && maskClip == context.ScreenClip)
                {
                    context.BareBackground = background;
                }
                var excluded = damaged == null && shadow is not { IsVisible: true } && maskClip == context.ScreenClip && canvas.Context == null
                    ? Exclusion(node.Pending, graphic, box)
                    : SKRectI.Empty;
                if (!excluded.IsEmpty)
                {
                    CoverCut.ClipOut(canvas, excluded);
                }
                graphic.Draw(context, box, opacity);
                if (!excluded.IsEmpty)
                {
                    canvas.Restore();
                }
                context.Covered = SKRectI.Empty;
                context.BareBackground = null;
                LastDrawCount++;
            }
            if (mask != null)
            {
                if (damaged != null && !damaged.Intersects(node.Pending.ChildClip))
                {
                    return; // nothing below the mask shows outside it
                }
                var defer = node.Children.Count == 1 && canvas.Context == null && TakesMaskClip(node.Children[0]);
                save = BeginMask(graphic, placed ? m : default, placed && Image.IsDrawable(box), box, defer);
                if (placed && Image.IsDrawable(box))
                {
                    maskClip = Inflated(m.MapRect(DrawContext.ToDrawRect(box)), maskClip);
                }
                else
                {
                    maskClip = SKRectI.Empty;
                }
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawNode(children[i], rootMatrix, opacity, isCanvasRoot: false, maskClip);
        }
        if (save >= 0)
        {
            context.PendingMaskClip = null;
            canvas.RestoreToCount(save);
        }
    }

    /// <summary>
    /// The largest opaque part of a graphic drawn above that lies on this one, to leave out of its drawing in
    /// a whole redraw: a plain rectangle or a text is clipped here; a sliced image gets it to leave out of
    /// each piece (<see cref="DrawContext.Covered"/>). Empty for other graphics or where it would not pay.
    /// </summary>
    private SKRectI Exclusion(in DrawRecord r, Graphic graphic, LayoutBox box)
    {
        var rect = graphic is Image image && image.IsPlainRect(box);
        var sliced = graphic is Image { Type: ImageType.Sliced };
        if (!rect && !sliced && graphic is not UI.Text.TextComponent)
        {
            return SKRectI.Empty;
        }
        var best = SKRectI.Empty;
        var bestPixels = CoverCut.MinPixels - 1;
        for (var i = 0; i < opaques.Count; i++)
        {
            ref readonly var o = ref opaques[i].Pending;
            if (o.Order <= r.Order)
            {
                continue;
            }
            var cut = SKRectI.Intersect(o.Opaque, r.Bounds);
            var pixels = (long)cut.Width * cut.Height;
            if (pixels > bestPixels)
            {
                best = cut;
                bestPixels = pixels;
            }
        }
        if (sliced)
        {
            context.Covered = best;
            return SKRectI.Empty;
        }
        return rect && !best.IsEmpty ? CoverCut.Trim(best, r.Device) : best;
    }

    /// <summary>
    /// Whether a mask over just <paramref name="child"/> leaves its clip to it: a tiled image with nothing
    /// drawn before or after it under the mask keeps its clipped tiles as a raster and copies that.
    /// </summary>
    private static bool TakesMaskClip(Node child) =>
        child.Children.Count == 0 && child.GetComponent<Graphic>() is Image { Type: ImageType.Tiled }
        && child.GetComponent<Mask>() == null && child.GetComponent<Shadow>() is not { IsVisible: true };

    /// <summary>
    /// Starts clipping what follows to the mask's shape and returns the count to restore. Plain and
    /// rounded rectangles, drawn or pictured, clip by geometry; other pictures and fills clip by their
    /// drawn coverage, through a layer holding the shape and a second one, above it, that keeps only
    /// what falls on it.
    /// </summary>
    private int BeginMask(Graphic? graphic, SKMatrix m, bool drawable, LayoutBox box, bool defer)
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
                if (defer)
                {
                    context.PendingMaskClip = GeometricClip.Of(m, context.RoundRect);
                    return save;
                }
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
            if (defer)
            {
                context.PendingMaskClip = GeometricClip.OfRect(m, dest);
                return save;
            }
            canvas.ClipRect(dest, SKClipOperation.Intersect, true);
        }
        else
        {
            corners.ApplyTo(context.RoundRect, dest, context.Radii);
            if (defer)
            {
                context.PendingMaskClip = GeometricClip.Of(m, context.RoundRect);
                return save;
            }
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

    private readonly record struct DamageRect(SKRectI Rect, int NewOrder, int OldOrder);

    private static bool IsFinite(in SKMatrix m) =>
        float.IsFinite(m.ScaleX) && float.IsFinite(m.SkewX) && float.IsFinite(m.TransX)
        && float.IsFinite(m.SkewY) && float.IsFinite(m.ScaleY) && float.IsFinite(m.TransY);
}
