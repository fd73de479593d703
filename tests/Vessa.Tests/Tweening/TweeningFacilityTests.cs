/*
 * Tests fades of an AlphaGroup: their timing, completion callbacks, killing, takeover, and what
 * happens when a node is destroyed or a callback throws. Each test builds a TestHost, makes groups
 * with Group, starts fades on the group or on the host's Tweens, and advances frames with Step. At
 * 60 frames a second, a one-second fade should need 60 steps, and the expected alphas follow from
 * straight-line interpolation.
 */
using System;
using Vessa.Core;
using Vessa.Logging;
using Vessa.Testing;
using Vessa.Tweening;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;

namespace Vessa.Tests.Tweening;

public sealed class TweeningFacilityTests
{
    /// <summary>
    /// Runs an action from inside a frame, so a test can start a fade while the host is in the
    /// middle of a step. The action is cleared after it has run, so later frames do not start it
    /// again.
    /// </summary>
    private sealed class Starter : ScriptComponent
    {
        public Action? Once { get; set; }

        protected internal override void OnFrame()
        {
            Once?.Invoke();
            Once = null;
        }
    }

    /// <summary>
    /// Sets the alpha before any fade exists, which gives the fade a known starting value.
    /// </summary>
    private static AlphaGroup Group(TestHost t, string name, float alpha)
    {
        var group = t.Node(name).AddComponent<AlphaGroup>();
        group.Alpha = alpha;
        return group;
    }

    [Fact]
    public void AOneSecondFadeTakesSixtyFramesAndCompletesOnce()
    {
        using var t = new TestHost();
        var group = Group(t, "screen", 0.2f);
        var completions = 0;
        var tween = group.Fade(1, 1).OnComplete(() => completions++);

        t.Step(30);
        // Half of the way from 0.2 to 1: 0.2 + 0.8 * 0.5 = 0.6.
        Assert.Equal(0.6f, group.Alpha, 3);
        // Frame 59 of 60: the fade must not finish early through rounding.
        t.Step(29);
        Assert.Equal(0, completions);
        Assert.True(tween.IsRunning);

        t.Step();
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1, completions);
        Assert.Equal(TweenState.Completed, tween.State);

        // Another second of frames shows that the callback is not repeated.
        t.Step(60);
        Assert.Equal(1, completions);
        Assert.Equal(0, t.Host.Tweens.RunningCount);
    }

    [Theory]
    [InlineData(0.05, 0.05)] // a short frame counts whole
    [InlineData(0.1, 0.1)]
    [InlineData(0.5, 0.1)] // a slow screen build: the fade moves on by one capped frame, not half its length
    [InlineData(30, 0.1)] // the process paused
    public void AStalledFrameMovesAFadeOnByAtMostTheFrameCap(double stall, double counted)
    {
        using var t = new TestHost();
        var group = Group(t, "screen", 0);
        t.Step();
        var tween = group.Fade(1, 1);
        // Taken after the first step, so the check below measures the stalled frame by itself.
        var before = t.Host.Time.Time;

        t.Step(1, stall);

        Assert.Equal(counted, t.Host.Time.DeltaTime, 9);
        Assert.Equal(before + counted, t.Host.Time.Time, 9);
        // The fade goes from 0 to 1 in one second, so its alpha equals the seconds counted: a
        // stall of 30 gives 0.1.
        Assert.Equal((float)counted, group.Alpha, 4);
        Assert.True(tween.IsRunning);
        t.Step(60);
        Assert.Equal(1f, group.Alpha);
    }

    /// <summary>
    /// A fade does not advance in the frame that makes it. Made in frame N, the one-second fade
    /// gets its 60th advance in frame N + 60, and the zero-length one completes in N + 1.
    /// </summary>
    [Fact]
    public void AFadeMadeDuringAFrameCompletesInALaterOne()
    {
        using var t = new TestHost();
        var group = Group(t, "screen", 1);
        long madeIn = 0;
        long completedIn = 0;
        var zeroCompletedIn = 0L;
        var other = Group(t, "other", 1);
        t.Node("driver").AddComponent<Starter>().Once = () =>
        {
            madeIn = t.Host.Time.FrameCount;
            t.Host.Tweens.Fade(group, 0, 1, () => completedIn = t.Host.Time.FrameCount);
            t.Host.Tweens.Fade(other, 0, 0, () => zeroCompletedIn = t.Host.Time.FrameCount);
        };
        // One frame for the driver to start the fades and 60 more to finish the longer one.
        t.Step(61);
        Assert.Equal(madeIn + 1, zeroCompletedIn);
        Assert.Equal(madeIn + 60, completedIn);
    }

    [Fact]
    public void KillStopsWhereItIsWithoutCompleting()
    {
        using var t = new TestHost();
        var group = Group(t, "screen", 1);
        var untouched = Group(t, "other", 1);
        var completed = false;
        var tween = t.Host.Tweens.Fade(group, 0, 1, () => completed = true);
        var otherTween = t.Host.Tweens.Fade(untouched, 0, 1);
        t.Step(30);

        // Kill returns how many fades it stopped; the other group's fade must not be counted or
        // touched.
        Assert.Equal(1, t.Host.Tweens.Kill(group));
        t.Step(60);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.False(completed);
        Assert.Equal(TweenState.Killed, tween.State);
        Assert.Equal(TweenState.Completed, otherTween.State);
        // The group's one fade is already dead, so nothing is left to kill.
        Assert.Equal(0, group.KillFades());
    }

    /// <summary>
    /// Starting a second fade kills the first, whose callback must then stay silent. The second
    /// starts from the 0.5 reached, so halfway through its own second it stands at 0.25.
    /// </summary>
    [Fact]
    public void ANewFadeTakesOverFromWhereTheRunningOneGot()
    {
        using var t = new TestHost();
        var group = Group(t, "screen", 0);
        var calls = "";
        var first = group.Fade(1, 1, () => calls += "first;");
        t.Step(30);
        var second = group.Fade(0, 1, () => calls += "second;");
        Assert.Equal(TweenState.Killed, first.State);
        Assert.Equal(0.5f, second.From, 3);

        t.Step(30);
        Assert.Equal(0.25f, group.Alpha, 3);
        t.Step(30);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal("second;", calls);
    }

    /// <summary>
    /// Zero, negative and non-finite durations share one rule: the fade jumps to its target and
    /// completes on the next step.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void NoDurationCompletesOnTheNextAdvance(float seconds)
    {
        using var t = new TestHost();
        var group = Group(t, "screen", 0.3f);
        var completions = 0;
        group.Fade(0.8f, seconds, () => completions++);
        // Fade itself must leave the alpha alone; the jump belongs to the step that follows.
        Assert.Equal(0.3f, group.Alpha);
        t.Step();
        Assert.Equal((0.8f, 1), (group.Alpha, completions));
    }

    [Fact]
    public void ADestroyedGroupsFadeEndsQuietly()
    {
        using var t = new TestHost();
        var group = Group(t, "screen", 1);
        var completed = false;
        var tween = group.Fade(0, 1, () => completed = true);
        t.Step(10);
        group.Node.Destroy();
        t.Step(60);
        Assert.False(completed);
        // Ended is a state apart from Killed and Completed: the target went away, so no callback
        // runs and no warning is logged.
        Assert.Equal(TweenState.Ended, tween.State);
        Assert.Equal(0, t.Host.Tweens.RunningCount);
        Assert.DoesNotContain(t.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedWithItsStackAndOthersGoOn()
    {
        using var t = new TestHost();
        var bad = Group(t, "bad", 1);
        var good = Group(t, "good", 1);
        var goodDone = false;
        // Both fades last 30 frames and so complete in the same step, with the throwing one made
        // first. The good callback is reached only if the exception is contained.
        bad.Fade(0, 0.5f, () => throw new InvalidOperationException("callback broke"));
        good.Fade(0, 0.5f, () => goodDone = true);
        t.Step(30);
        Assert.True(goodDone);
        var error = Assert.Single(t.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("callback broke", error.Message, StringComparison.Ordinal);
        // The message must name the node, in quotes, so that a reader of the log can tell whose
        // callback failed.
        Assert.Contains("\"bad\"", error.Message, StringComparison.Ordinal);
        Assert.Contains(" at ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ACompletionMayKillAndFadeAgainAndDestroyTheNode()
    {
        // The launcher's pattern: on completion, kill the group's fades, then act.
        using var t = new TestHost();
        var screen = Group(t, "screen", 0.2f);
        var events = "";
        screen.Fade(1, 1, () =>
        {
            events += "in;";
            // Runs inside the completion of the very fade it might kill. The fade made next must
            // survive this call and start afresh.
            screen.KillFades();
            screen.Fade(0, 1, () =>
            {
                events += "out;";
                screen.KillFades();
                screen.Node.Destroy();
            });
        });
        t.Step(60);
        Assert.Equal("in;", events);
        // Still exactly 1: the second fade was made in this step's completion and has not advanced
        // yet.
        Assert.Equal(1f, screen.Alpha);
        t.Step(60);
        Assert.Equal("in;out;", events);
        Assert.True(screen.IsDestroyed);
        Assert.Equal(0, t.Host.Tweens.RunningCount);
        // No line of any level may be logged, so destroying the node inside a callback must pass
        // without complaint.
        Assert.Empty(t.Lines);
    }

    [Fact]
    public void EveryStepOfAFadeIsDrawn()
    {
        using var t = new TestHost(16, 16);
        var group = Group(t, "screen", 1);
        // Something to see: a fade of a group with nothing drawn in it changes no pixel, and draws nothing.
        var canvas = t.Node("canvas");
        canvas.AddComponent<Vessa.UI.Canvas>();
        group.Node.SetParent(canvas);
        group.Node.AddComponent<Vessa.UI.Layout.LayoutRect>().SizeDelta = new System.Numerics.Vector2(8, 8);
        group.Node.AddComponent<Vessa.UI.Graphics.Image>();
        // This step and draw settle the new scene and clear NeedsDraw, so the fade is the one
        // thing that can set it again below.
        t.Step();
        using var surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(16, 16));
        t.Host.DrawIfChanged(surface);
        Assert.False(t.Host.NeedsDraw);

        group.Fade(0, 1);
        // One step moves the alpha from 1 to about 0.983, and even that small change must ask for
        // a draw.
        t.Step();
        Assert.True(t.Host.NeedsDraw);
        Assert.True(t.Host.DrawIfChanged(surface));
    }
}
