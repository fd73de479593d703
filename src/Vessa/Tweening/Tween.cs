using System;
using Vessa.UI;
using Vessa.UI.Graphics;

namespace Vessa.Tweening;

/// <summary>
/// The handle of one fade: an alpha group moving linearly from the opacity it had when the fade
/// was made to a target. It completes once (setting the target exactly, then calling its
/// completion callback), or is killed, or ends quietly when its group is destroyed.
/// </summary>
public sealed class Tween
{
    private readonly Action<Tween, Exception> onCallbackFailed;
    private Action? onComplete;
    private TweenState state = TweenState.Running;

    internal Tween(AlphaGroup target, float to, float duration, long startFrame, double startTime, Action? onComplete, Action<Tween, Exception> onCallbackFailed)
    {
        Target = target;
        From = target.Alpha;
        To = to;
        Duration = duration;
        StartFrame = startFrame;
        StartTime = startTime;
        this.onComplete = onComplete;
        this.onCallbackFailed = onCallbackFailed;
    }

    public AlphaGroup Target { get; }

    public float From { get; }

    public float To { get; }

    /// <summary>Seconds; zero when the fade completes on its first advance.</summary>
    public float Duration { get; }

    /// <summary>Seconds the fade has run.</summary>
    public double Elapsed { get; private set; }

    public TweenState State => state;

    public bool IsRunning => state == TweenState.Running;

    /// <summary>The frame in which the fade was made; it moves from the next frame on.</summary>
    internal long StartFrame { get; }

    /// <summary>The frame time when the fade was made; elapsed time counts from there on the host's clock.</summary>
    internal double StartTime { get; }

    /// <summary>Sets the callback that runs once when the fade completes (not when it is killed).</summary>
    public Tween OnComplete(Action? callback)
    {
        onComplete = callback;
        return this;
    }

    /// <summary>Stops the fade where it is, without completing it; its callback is not called.</summary>
    public void Kill()
    {
        if (state == TweenState.Running)
        {
            state = TweenState.Killed;
        }
    }

    internal void Advance(double now)
    {
        if (Target.IsDestroyed || !Target.IsAttached)
        {
            state = TweenState.Ended;
            return;
        }
        Elapsed = Math.Max(0, now - StartTime);
        // A tolerance: sixty sixtieths of a second add up to a hair under one in floating point.
        if (Elapsed + 1e-6 < Duration)
        {
            Target.Alpha = From + ((To - From) * (float)(Elapsed / Duration));
            return;
        }
        Target.Alpha = To;
        state = TweenState.Completed;
        var callback = onComplete;
        onComplete = null;
        if (callback == null)
        {
            return;
        }
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            onCallbackFailed(this, ex);
        }
    }
}
