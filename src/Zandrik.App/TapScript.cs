using System.Collections.Generic;
using System.Numerics;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Input;
using Vessa.UI;
using Vessa.UI.Input;

namespace Zandrik.App;

/// <summary>Plays the command line's taps through the real event queue when their time comes.</summary>
internal sealed class TapScript
{
    // A finger of its own, so scripted taps never mix with the mouse's hover.
    private const int TouchId = 7;

    private readonly List<ScriptedTap> taps;
    private int next;

    public TapScript(IEnumerable<ScriptedTap> taps)
    {
        this.taps = new List<ScriptedTap>(taps);
        this.taps.Sort((a, b) => a.Seconds.CompareTo(b.Seconds));
    }

    /// <summary>Queues every tap due by <paramref name="elapsedSeconds"/>, placed through the main hit-tested canvas.</summary>
    public void Play(Host host, double elapsedSeconds)
    {
        while (next < taps.Count && taps[next].Seconds <= elapsedSeconds)
        {
            var tap = taps[next++];
            var canvas = MainCanvas(host);
            if (canvas == null)
            {
                AppLog.Of(host).Warning($"Tap at {tap.Stage.X},{tap.Stage.Y} dropped: no canvas takes touches yet.");
                continue;
            }
            var screen = canvas.StageToScreen(tap.Stage);
            host.PointerEvents.Enqueue(new PointerEvent(PointerEventKind.Down, TouchId, screen, Vector2.Zero));
            host.PointerEvents.Enqueue(new PointerEvent(PointerEventKind.Up, TouchId, screen, Vector2.Zero));
            AppLog.Of(host).Info($"Tap at stage {tap.Stage.X},{tap.Stage.Y} (screen {screen.X:0},{screen.Y:0}).");
        }
    }

    private static Canvas? MainCanvas(Host host)
    {
        Canvas? best = null;
        host.Scene.Walk(node =>
        {
            if (node.ActiveInTree && node.GetComponent<GraphicHitTester>() != null && node.GetComponent<Canvas>() is { } canvas
                && (best == null || canvas.SortingOrder < best.SortingOrder))
            {
                best = canvas;
            }
        });
        return best;
    }
}
