/*
 * Checks how pointer input becomes enter, move, press, release, click and drag events, and which
 * node receives each one. A test builds boxes, attaches handlers and drives the scene's pointer.
 * Recorders attached through Listen append "node:event" to the shared Heard list, so one
 * comparison covers receivers and order together. The small components declared here take on fewer
 * roles than a recorder, which lets a test see the remaining events climb to an ancestor.
 */
using System;
using System.Linq;
using System.Numerics;
using Vessa.Core;
using Vessa.Input;
using Vessa.Logging;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;

namespace Vessa.Tests.UI.Input;

public sealed class PointerInputModuleTests
{
    /// <summary>
    /// Fails on each click, to show what dispatch does with an exception from a handler.
    /// </summary>
    private sealed class Thrower : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventRecord eventRecord) => throw new InvalidOperationException("boom in a click");
    }

    /// <summary>
    /// Takes the click role alone, so a press or release on its node is left for an ancestor that
    /// handles it.
    /// </summary>
    private sealed class ClickOnly : Component, IPointerClickHandler
    {
        public int Clicks { get; private set; }

        public void OnPointerClick(PointerEventRecord eventRecord) => Clicks++;
    }

    /// <summary>
    /// Takes the four drag roles and no press or click role, so a list can own the drag while an
    /// item inside it owns the press.
    /// </summary>
    private sealed class DragRecorder : Component, IDragPrepareHandler, IDragStartHandler, IDragHandler, IDragEndHandler
    {
        /// <summary>
        /// Settable so that a test can hand in the scene's Heard list; drag events then interleave
        /// with those of the recorders and their relative order can be compared.
        /// </summary>
        public System.Collections.Generic.List<string> Heard { get; set; } = new();

        public void OnDragPrepare(PointerEventRecord eventRecord) => Heard.Add(Node.Name + ":prepare");

        public void OnDragStart(PointerEventRecord eventRecord) => Heard.Add(Node.Name + ":dragstart");

        public void OnDrag(PointerEventRecord eventRecord) => Heard.Add(Node.Name + ":drag");

        public void OnDragEnd(PointerEventRecord eventRecord) => Heard.Add(Node.Name + ":dragend");
    }

    /// <summary>
    /// The picture is what the pointer hits, but it has no handlers. The panel has no image and is
    /// reached by climbing from the picture, past which the search goes on to the screen.
    /// </summary>
    [Fact]
    public void AnEventGoesToTheNearestNodeThatTakesItsRole()
    {
        using var s = new UiScene();
        var screen = s.Box("screen", s.Root, Vector2.Zero, new Vector2(400, 400));
        var panel = s.Box("panel", screen, Vector2.Zero, new Vector2(200, 200), image: false);
        s.Box("picture", panel, Vector2.Zero, new Vector2(100, 100));
        s.Listen(screen);
        var panelClicks = panel.AddComponent<ClickOnly>();
        var secondClicks = panel.AddComponent<ClickOnly>();

        s.Pointer.Tap(Vector2.Zero);

        // The panel takes clicks only: press and release go on up to the screen, the click stops at the panel
        // and reaches both of its click components.
        Assert.Equal(new[] { "screen:enter", "screen:down", "screen:up", "screen:exit" }, s.Heard);
        Assert.Equal(1, panelClicks.Clicks);
        Assert.Equal(1, secondClicks.Clicks);
    }

    /// <summary>
    /// The button covers x -50 to 50 and the other box 250 to 350. The slip of 3 stage units is 6
    /// pixels at the canvas scale of 2, and it leaves the pointer on the button.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, true)]
    [InlineData(0, 0, 300, 0, false)] // released outside
    [InlineData(300, 0, 0, 0, false)] // pressed outside
    [InlineData(0, 0, 3, 0, true)] // a small slip is still a click
    public void AClickNeedsThePressAndTheReleaseOnTheSameReceiver(float pressX, float pressY, float releaseX, float releaseY, bool clicked)
    {
        using var s = new UiScene();
        var button = s.Box("button", s.Root, Vector2.Zero, new Vector2(100, 100));
        s.Box("elsewhere", s.Root, new Vector2(300, 0), new Vector2(100, 100));
        var clicks = button.AddComponent<ClickOnly>();

        s.Pointer.Down(new Vector2(pressX, pressY));
        s.Pointer.Move(new Vector2(releaseX, releaseY));
        s.Pointer.Up(new Vector2(releaseX, releaseY));

        Assert.Equal(clicked ? 1 : 0, clicks.Clicks);
    }

    /// <summary>
    /// Hover follows the pointer while the release stays with the pressed node: the other box gets
    /// enter and move, the button gets up, and neither gets a click. The closing exit comes because
    /// this pointer, unlike the mouse, stops hovering once it is lifted.
    /// </summary>
    [Fact]
    public void TheReleaseGoesWhereThePressWentWhereverThePointerIs()
    {
        using var s = new UiScene();
        var button = s.Box("button", s.Root, Vector2.Zero, new Vector2(100, 100));
        var other = s.Box("other", s.Root, new Vector2(200, 0), new Vector2(100, 100));
        s.Listen(button);
        s.Listen(other);

        s.Pointer.Down(Vector2.Zero);
        s.Pointer.Move(new Vector2(200, 0));
        s.Pointer.Up(new Vector2(200, 0));

        Assert.Equal(
            new[] { "button:enter", "button:down", "button:exit", "other:enter", "other:move", "button:up", "other:exit" },
            s.Heard);
        // Event records hold screen pixels, so the expected stage points are converted first: (0,
        // 0) becomes (540, 1200) and (200, 0) becomes (940, 1200).
        var record = button.GetComponent<Recorder>()!.Last!;
        Assert.Equal(s.Canvas.StageToScreen(Vector2.Zero), record.PressPosition);
        Assert.Equal(s.Canvas.StageToScreen(new Vector2(200, 0)), record.Position);
        Assert.Equal(s.Pointer.PointerId, record.PointerId);
    }

    /// <summary>
    /// Going from left to right stays within the screen box, so the screen hears no exit. At x =
    /// 500 the pointer is beyond its edge at 200, and the exits run from the child up to the
    /// parent.
    /// </summary>
    [Fact]
    public void TheMouseEntersMovesAndExitsButANodeIsNotLeftWhileThePointerIsOverItsChildren()
    {
        using var s = new UiScene(PointerEvent.MouseId);
        var screen = s.Box("screen", s.Root, Vector2.Zero, new Vector2(400, 400));
        var left = s.Box("left", screen, new Vector2(-100, 0), new Vector2(100, 100));
        var right = s.Box("right", screen, new Vector2(100, 0), new Vector2(100, 100));
        s.Listen(screen);
        s.Listen(left);
        s.Listen(right);

        s.Pointer.Move(new Vector2(-100, 0));
        s.Pointer.Move(new Vector2(100, 0));
        s.Pointer.Tap(new Vector2(100, 0));
        s.Pointer.Move(new Vector2(500, 0));

        Assert.Equal(
            new[]
            {
                "screen:enter", "left:enter", "left:move",
                "left:exit", "right:enter", "right:move",
                "right:down", "right:up", "right:click", // the mouse still hovers after its release
                "right:exit", "screen:exit",
            },
            s.Heard);
    }

    /// <summary>
    /// The list hears its prepare event at the press, before it is known whether a drag will
    /// follow. Since the item gets its release when the drag begins, lifting the pointer later
    /// brings it neither a second up nor a click.
    /// </summary>
    [Fact]
    public void ADragPastTheThresholdGoesToTheNearestDragHandlerAndCancelsTheClick()
    {
        using var s = new UiScene();
        var list = s.Box("list", s.Root, Vector2.Zero, new Vector2(400, 400));
        var item = s.Box("item", list, Vector2.Zero, new Vector2(100, 100));
        list.AddComponent<DragRecorder>(d => d.Heard = s.Heard);
        s.Listen(item);

        s.Pointer.Down(Vector2.Zero);
        s.Pointer.Move(new Vector2(0, 2)); // 4 pixels: under the threshold
        s.Pointer.Move(new Vector2(0, 20));
        s.Pointer.Move(new Vector2(0, 30));
        s.Pointer.Up(new Vector2(0, 30));

        Assert.Equal(
            new[]
            {
                "item:enter", "item:down", "list:prepare",
                "item:move",
                "item:move", "item:up", "list:dragstart", "list:drag", // the press ends when the drag begins
                "item:move", "list:drag",
                "list:dragend", "item:exit",
            },
            s.Heard);
    }

    /// <summary>
    /// The node still hears up, so a handler that set a pressed state on down can clear it; only
    /// the click is left out.
    /// </summary>
    [Fact]
    public void ACancelledPressIsReleasedWithoutAClick()
    {
        using var s = new UiScene();
        var button = s.Box("button", s.Root, Vector2.Zero, new Vector2(100, 100));
        s.Listen(button);

        s.Pointer.Down(Vector2.Zero);
        s.Pointer.Cancel();

        Assert.Equal(new[] { "button:enter", "button:down", "button:up", "button:exit" }, s.Heard);
    }

    [Fact]
    public void NodesUnderANonInteractableGroupArePassedOverAndTouchOffLetsTheTapThrough()
    {
        using var s = new UiScene();
        var background = s.Box("background", s.Root, Vector2.Zero, new Vector2(500, 500));
        var popup = s.Box("popup", s.Root, Vector2.Zero, new Vector2(300, 300));
        var panel = s.Box("panel", popup, Vector2.Zero, new Vector2(200, 200));
        var group = panel.AddComponent<AlphaGroup>();
        s.Listen(background);
        s.Listen(popup);
        var panelClicks = panel.AddComponent<ClickOnly>();

        // The panel is still hit, but its handler is passed over and the click climbs to its
        // parent. The background is a sibling of the popup, not an ancestor, so it hears nothing.
        group.Interactable = false;
        s.Pointer.Tap(Vector2.Zero);
        Assert.Equal(0, panelClicks.Clicks);
        Assert.Contains("popup:click", s.Heard);
        Assert.DoesNotContain("background:click", s.Heard);

        // The first tap left "popup:click" in the list, which would defeat the last check. Panel
        // and popup must both let hits through, since either one would otherwise cover the
        // background.
        s.Heard.Clear();
        group.BlocksHits = false;
        popup.GetComponent<Image>()!.TakesHits = false;
        s.Pointer.Tap(Vector2.Zero);
        Assert.Contains("background:click", s.Heard);
        Assert.DoesNotContain("popup:click", s.Heard);
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedWithItsStackAndDispatchGoesOn()
    {
        using var s = new UiScene();
        var button = s.Box("button", s.Root, Vector2.Zero, new Vector2(100, 100));
        // Added ahead of the counting component on the same node, so the count shows that the
        // click still reaches the node's other handler.
        button.AddComponent<Thrower>();
        var after = button.AddComponent<ClickOnly>();

        s.Pointer.Tap(Vector2.Zero);
        s.Pointer.Tap(Vector2.Zero);

        Assert.Equal(2, after.Clicks);
        var errors = s.T.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        // One entry for each tap: the failing handler is called again the second time, not dropped
        // after its first exception.
        Assert.Equal(2, errors.Count);
        Assert.Contains("Thrower.OnPointerClick on node \"button\" failed", errors[0].Message, StringComparison.Ordinal);
        Assert.Contains("boom in a click", errors[0].Message, StringComparison.Ordinal);
        Assert.Contains(" at ", errors[0].Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The test destroys the button between press and release. The pending release then has no
    /// receiver, the later tap finds no button, and not even an exit is heard.
    /// </summary>
    [Fact]
    public void AHandlerThatDestroysItsNodeEndsThatNodesEventsSafely()
    {
        using var s = new UiScene();
        var button = s.Box("button", s.Root, Vector2.Zero, new Vector2(100, 100));
        s.Listen(button);
        button.AddComponent<ClickOnly>();
        s.Pointer.Down(Vector2.Zero);
        button.Destroy();
        s.Pointer.Up(Vector2.Zero);
        s.Pointer.Tap(Vector2.Zero);

        Assert.Equal(new[] { "button:enter", "button:down" }, s.Heard);
        Assert.DoesNotContain(s.T.Lines, l => l.Level == LogLevel.Error);
    }
}
