using System;
using System.Collections.Generic;
using Vessa.Core;
using Vessa.Logging;
using Vessa.UI;
using Vessa.UI.Graphics;

namespace Vessa.Tweening;

/// <summary>
/// The host's fades of alpha groups. They advance once a frame, after the posted callbacks and
/// before layout; a fade made during a frame starts moving in the next one. A group has at most
/// one running fade: a new fade takes over from where the running one got to.
/// </summary>
public sealed class TweeningFacility
{
    private readonly List<Tween> running = new();
    private readonly FrameTime time;
    private readonly HostLog log;
    private readonly Action<Tween, Exception> onCallbackFailed;

    internal TweeningFacility(FrameTime time, HostLog log)
    {
        this.time = time;
        this.log = log;
        onCallbackFailed = (tween, ex) => this.log.Error($"The completion callback of a fade on node \"{(tween.Target.IsAttached ? tween.Target.Node.Name : "?")}\" failed.", ex);
    }

    /// <summary>How many fades are running.</summary>
    public int RunningCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < running.Count; i++)
            {
                if (running[i].IsRunning)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>
    /// Fades <paramref name="group"/> from its current opacity to <paramref name="to"/> over
    /// <paramref name="seconds"/>; zero or less completes on the next advance. A running fade of
    /// the group is killed first.
    /// </summary>
    public Tween Fade(AlphaGroup group, float to, float seconds, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(group);
        Kill(group);
        var duration = seconds > 0 && float.IsFinite(seconds) ? seconds : 0;
        var tween = new Tween(group, to, duration, time.FrameCount, time.Time, onComplete, onCallbackFailed);
        running.Add(tween);
        return tween;
    }

    /// <summary>Kills the running fades of <paramref name="group"/> without completing them; returns how many.</summary>
    public int Kill(AlphaGroup group)
    {
        var killed = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var tween = running[i];
            if (tween.IsRunning && tween.Target == group)
            {
                tween.Kill();
                killed++;
            }
        }
        return killed;
    }

    internal void Advance(double now)
    {
        if (running.Count == 0)
        {
            return;
        }
        // Fades made by completion callbacks land past this count and wait for the next frame.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = running[i];
            if (tween.IsRunning && tween.StartFrame < time.FrameCount)
            {
                tween.Advance(now);
            }
        }
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            if (running[i].IsRunning)
            {
                running[kept++] = running[i];
            }
        }
        running.RemoveRange(kept, running.Count - kept);
    }
}
