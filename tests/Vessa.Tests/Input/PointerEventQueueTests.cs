/*
 * Checks the way of pointer samples from the host's queue through the event system to the boxes
 * under them. Each listening box adds "name:event" to the scene's Heard list, so one list shows
 * both which events came and in what order. The samples are either put into the queue directly or
 * sent by a pointer driver.
 */
using System.Numerics;
using Vessa.Input;
using Vessa.Tests.UI;
using Xunit;

namespace Vessa.Tests.Input;

public sealed class PointerEventQueueTests
{
    [Fact]
    public void SamplesQueuedBetweenFramesAreAllDispatchedInOrderAtTheStartOfTheNextFrame()
    {
        using var s = new UiScene();
        var button = s.Box("button", s.Root, Vector2.Zero, new Vector2(100, 100));
        s.Listen(button);
        var at = s.Canvas.StageToScreen(Vector2.Zero);
        s.T.Host.PointerEvents.Enqueue(new PointerEvent(PointerEventKind.Down, 1, at, Vector2.Zero));
        s.T.Host.PointerEvents.Enqueue(new PointerEvent(PointerEventKind.Up, 1, at, Vector2.Zero));
        // Queueing alone must dispatch nothing; only the step below does.
        Assert.Empty(s.Heard);

        s.T.Step();

        // Only a Down and an Up were queued: enter, click and exit are derived from them, all
        // within one frame.
        Assert.Equal(new[] { "button:enter", "button:down", "button:up", "button:click", "button:exit" }, s.Heard);
        Assert.Equal(0, s.T.Host.PointerEvents.Count);
        Assert.Equal(2, s.Events.Received);
    }

    [Fact]
    public void SamplesThatArriveWhileTheEventSystemIsOffAreDroppedNotReplayed()
    {
        using var s = new UiScene();
        var button = s.Box("button", s.Root, Vector2.Zero, new Vector2(100, 100));
        s.Listen(button);
        s.Events.Node.SetActive(false);
        s.Pointer.Tap(Vector2.Zero);

        s.Events.Node.SetActive(true);
        // Had the samples been kept while the node was inactive, this frame would deliver them.
        s.T.Step();

        Assert.Empty(s.Heard);
        Assert.Equal(0, s.Events.Received);
    }

    [Fact]
    public void PointersAreTrackedApartSoOneFingersReleaseDoesNotClickForAnother()
    {
        using var s = new UiScene();
        var left = s.Box("left", s.Root, new Vector2(-100, 0), new Vector2(100, 100));
        var right = s.Box("right", s.Root, new Vector2(100, 0), new Vector2(100, 100));
        s.Listen(left);
        s.Listen(right);
        var second = new Testing.PointerDriver(s.T, s.Canvas, pointerId: 2);

        s.Pointer.Down(new Vector2(-100, 0));
        second.Down(new Vector2(100, 0));
        second.Up(new Vector2(-100, 0)); // finger 2 lifts over the left box: no click anywhere
        s.Pointer.Up(new Vector2(-100, 0));

        // Finger 2 moves from right to left before it lifts, hence "right:exit" and "left:enter".
        // Its up still goes to the right box, where it was pressed, and without a click. The first
        // "left:exit" is finger 2 leaving; finger 1 then gets its own up, click and exit.
        Assert.Equal(
            new[]
            {
                "left:enter", "left:down", "right:enter", "right:down",
                "right:exit", "left:enter", "right:up", "left:exit",
                "left:up", "left:click", "left:exit",
            },
            s.Heard);
    }
}
