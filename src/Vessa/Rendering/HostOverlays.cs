using System;
using System.Collections.Generic;
using SkiaSharp;
using Vessa.Core;
using Vessa.Input;

namespace Vessa.Rendering;

/// <summary>The overlays the host shows above the canvases, later ones on top. Main thread only.</summary>
public sealed class HostOverlays
{
    private readonly List<IHostOverlay> shown = new();
    private readonly HashSet<int> cancelled = new();
    private readonly Action changed;

    internal HostOverlays(Action changed) => this.changed = changed;

    public int Count => shown.Count;

    public bool Contains(IHostOverlay overlay) => shown.Contains(overlay);

    public void Show(IHostOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        shown.Remove(overlay);
        shown.Add(overlay);
        cancelled.Clear();
        changed();
    }

    public void Hide(IHostOverlay overlay)
    {
        if (shown.Remove(overlay))
        {
            changed();
        }
    }

    /// <summary>An overlay's looks changed: the screen is drawn again.</summary>
    public void Invalidate() => changed();

    /// <summary>
    /// Hands the queued pointer samples to the top overlay; false (and the queue untouched) when none is
    /// shown. The first sample of each pointer after an overlay appears puts a cancel into
    /// <paramref name="nodeCancels"/>, so that a press the nodes hold does not stay pressed.
    /// </summary>
    internal bool TakePointerEvents(PointerEventQueue queue, ScreenInfo screen, PointerEventQueue nodeCancels)
    {
        if (shown.Count == 0)
        {
            return false;
        }
        while (shown.Count > 0 && queue.TryDequeue(out var e))
        {
            if (cancelled.Add(e.PointerId))
            {
                nodeCancels.Enqueue(e with { Kind = PointerEventKind.Cancel, WheelDelta = default });
            }
            shown[^1].HandlePointer(e, screen);
        }
        return true;
    }

    internal void Draw(SKCanvas canvas, ScreenInfo screen)
    {
        for (var i = 0; i < shown.Count; i++)
        {
            canvas.ResetMatrix();
            shown[i].Draw(canvas, screen);
        }
        canvas.ResetMatrix();
    }
}
