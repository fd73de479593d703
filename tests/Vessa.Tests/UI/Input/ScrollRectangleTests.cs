/*
 * Checks how a scroll view moves its content by drag, fling, wheel and direct assignment, and how
 * it behaves at its edges. ScrollScene builds one view for each test; the pointer drives it, and
 * Step advances time so that inertia and spring-back can run. Most checks read the content's
 * anchored position: y is 0 with the top in view and grows to 1400 at the bottom, and x runs from
 * -300 to 300. DragTo leaves the pointer down, while Drag also releases it.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Vessa.Core;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Input;
using Vessa.UI.Layout;
using Xunit;

namespace Vessa.Tests.UI.Input;

public sealed class ScrollRectangleTests
{
    // A 400 × 600 scroll view whose stretched, masked viewport holds a 1000 × 2000 content anchored at its top.
    private sealed class ScrollScene : IDisposable
    {
        public ScrollScene()
        {
            // The view spans x -200 to 200 and y -300 to 300 on the stage. Its image is fully
            // transparent.
            var view = S.Box("scroll", S.Root, Vector2.Zero, new Vector2(400, 600));
            view.GetComponent<Image>()!.Color = Color.Clear;
            Scroll = view.AddComponent<ScrollRectangle>();
            var viewport = S.Box("viewport", view, Vector2.Zero, Vector2.Zero);
            // Anchors at both corners with a zero size make the viewport exactly as large as the
            // view.
            viewport.LayoutRect!.AnchorMin = Vector2.Zero;
            viewport.LayoutRect.AnchorMax = Vector2.One;
            viewport.AddComponent<Mask>(m => m.ShowMaskGraphic = false);
            var content = S.Box("content", viewport, Vector2.Zero, new Vector2(1000, 2000), image: false);
            Content = content.LayoutRect!;
            // With anchor and pivot at the top centre, an anchored position of zero puts the
            // content's top on the viewport's top.
            Content.AnchorMin = Content.AnchorMax = Content.Pivot = new Vector2(0.5f, 1);
            Scroll.Viewport = viewport.LayoutRect;
            Scroll.Content = Content;
            // The content's centre lies 1000 below its top, so 850 above it is 150 below the top:
            // stage y 150, with the button reaching from 100 to 200. Drags from y = 0 or lower
            // start clear of it.
            Button = S.Box("button", content, new Vector2(0, 850), new Vector2(300, 100)).AddComponent<SelectableButton>();
            Button.OnClick.AddListener(_ => Clicks++);
            // Runs one step before a test reads positions or sends input to the new tree.
            S.T.Step();
        }

        /// <summary>
        /// The initializer runs before the constructor body, which already needs the scene.
        /// </summary>
        public UiScene S { get; } = new();

        public ScrollRectangle Scroll { get; }

        public LayoutRect Content { get; }

        public SelectableButton Button { get; }

        public int Clicks { get; private set; }

        public Vector2 Position => Content.AnchoredPosition;

        public void Dispose() => S.Dispose();
    }

    /// <summary>
    /// Ten moves of 10 units on each axis. Both axes have room for the expected 90, so an axis that
    /// stays at 0 was switched off, not stopped by an edge.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void ADiagonalDragMovesOnlyAlongTheSwitchedOnAxes(bool horizontal, bool vertical)
    {
        using var v = new ScrollScene();
        v.Scroll.Horizontal = horizontal;
        v.Scroll.Vertical = vertical;
        v.Scroll.Inertia = false;

        v.S.Pointer.DragTo(new Vector2(0, -200), new Vector2(100, -100), 10);

        // The drag starts a step in, once past the threshold: the content follows the remaining 90 units.
        Assert.Equal(horizontal ? 90 : 0, v.Position.X, 2);
        Assert.Equal(vertical ? 90 : 0, v.Position.Y, 2);
        v.S.Pointer.Up();
    }

    [Fact]
    public void AFlingGoesOnAfterTheReleaseSlowsDownAndStops()
    {
        using var v = new ScrollScene();
        v.S.Pointer.Drag(new Vector2(0, -250), new Vector2(0, 50), 10);
        var atRelease = v.Position.Y;
        Assert.True(v.Scroll.Velocity.Y > 500, $"velocity {v.Scroll.Velocity}");

        var steps = new List<float>();
        var last = atRelease;
        // The limit of 360 steps ends the loop if the content never comes to rest, and the
        // velocity check after it then fails.
        for (var i = 0; i < 6 * 60 && v.Scroll.Velocity != Vector2.Zero; i++)
        {
            v.S.T.Step();
            steps.Add(v.Position.Y - last);
            last = v.Position.Y;
        }

        Assert.Equal(Vector2.Zero, v.Scroll.Velocity);
        Assert.True(last > atRelease + 200, $"inertia carried it from {atRelease} to {last}");
        // Compares distance per step: the last step before rest must cover less than a tenth of
        // the first one after the release.
        Assert.True(steps[^1] < steps[0] / 10, "it slows down");
        v.S.T.Step(30);
        Assert.Equal(last, v.Position.Y);
        Assert.Equal(0, v.Position.X);
    }

    [Fact]
    public void WithoutInertiaOrAfterStopMovementTheContentStaysWhereTheDragLeftIt()
    {
        using var v = new ScrollScene();
        v.Scroll.Inertia = false;
        v.S.Pointer.Drag(new Vector2(0, -250), new Vector2(0, 50), 10);
        var atRelease = v.Position.Y;
        v.S.T.Step(10);
        Assert.Equal(atRelease, v.Position.Y);

        // The second drag goes on from where the first ended. With inertia on again, only
        // StopMovement keeps the content from gliding on.
        v.Scroll.Inertia = true;
        v.S.Pointer.Drag(new Vector2(0, -250), new Vector2(0, 50), 10);
        v.Scroll.StopMovement();
        var stopped = v.Position.Y;
        v.S.T.Step(10);
        Assert.Equal(stopped, v.Position.Y);
    }

    [Fact]
    public void APressOnAMovingListStopsIt()
    {
        using var v = new ScrollScene();
        v.S.Pointer.Drag(new Vector2(0, -250), new Vector2(0, 50), 10);
        v.S.T.Step(5);
        v.S.Pointer.Down(new Vector2(150, -250));
        // Read right after the press, with the pointer still down, so any remaining glide would
        // show up in the next ten steps.
        var held = v.Position.Y;
        v.S.T.Step(10);
        Assert.Equal(held, v.Position.Y);
        v.S.Pointer.Up();
    }

    [Fact]
    public void AnElasticEdgeResistsThePullAndSpringsBack()
    {
        using var v = new ScrollScene();
        var values = new List<Vector2>();
        v.Scroll.OnValueChanged.AddListener(values.Add);

        // Eleven moves of 20 units, the first of which starts the drag, leave 200 units of pull. A
        // negative y means the top edge has come down into the view.
        v.S.Pointer.DragTo(new Vector2(0, 0), new Vector2(0, -220), 11); // pulls the top edge down into the view
        var pulled = v.Position.Y;
        Assert.InRange(pulled, -199, -20); // less than the pointer's 200 units
        v.S.Pointer.Up();
        v.S.T.Step(60);

        Assert.Equal(0, v.Position.Y, 3);
        Assert.Equal(Vector2.Zero, v.Scroll.Velocity);
        Assert.NotEmpty(values);
        // A normalized y of 1 is the top, so listeners were told of the final resting place too.
        Assert.Equal(1, values[^1].Y, 3);
        var count = values.Count;
        v.S.T.Step(10);
        Assert.Equal(count, values.Count); // a still list reports nothing
    }

    [Fact]
    public void AClampedListNeverLeavesItsEdges()
    {
        using var v = new ScrollScene();
        v.Scroll.MovementType = ScrollMovement.Clamped;

        v.S.Pointer.DragTo(new Vector2(0, 0), new Vector2(0, -220), 11);
        Assert.Equal(0, v.Position.Y);
        v.S.Pointer.Move(new Vector2(0, 2000)); // past the far end: content is 2000, the view 600
        Assert.Equal(1400, v.Position.Y, 3);
        v.S.Pointer.Up();
        // Steps after the release show that leftover speed does not push the content past the edge
        // either.
        v.S.T.Step(30);
        Assert.Equal(1400, v.Position.Y, 3);
    }

    [Fact]
    public void TheNormalizedPositionReadsAndMovesTheContent()
    {
        using var v = new ScrollScene();
        Assert.Equal(1, v.Scroll.VerticalNormalizedPosition, 4); // top-anchored: the top is in view
        Assert.Equal(0.5f, v.Scroll.HorizontalNormalizedPosition, 4);

        // Zero is the bottom, 2000 - 600 = 1400 units down. The next assignment gives x = 300,
        // which brings the left edge into view, and y = 0.5 · 1400 = 700.
        v.Scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(1400, v.Position.Y, 3);
        v.Scroll.NormalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(new Vector2(300, 700), v.Position);
        Assert.Equal(new Vector2(0, 0.5f), v.Scroll.NormalizedPosition);
        v.S.T.Step(30);
        Assert.Equal(new Vector2(300, 700), v.Position); // inside the edges: nothing springs
    }

    [Fact]
    public void ADragThatStartsOnAButtonScrollsAndCancelsTheClick()
    {
        using var v = new ScrollScene();
        var onButton = v.S.Pointer.CentreOf(v.Button.Node);

        v.S.Pointer.Down(onButton);
        Assert.True(v.Button.IsPressed);
        // 40 units are 80 pixels, well past the drag threshold. The content follows from here, so
        // the next move, 60 units further, satisfies the check for more than 50.
        v.S.Pointer.Move(onButton + new Vector2(0, 40));
        Assert.False(v.Button.IsPressed); // the press ends as the drag begins
        v.S.Pointer.Move(onButton + new Vector2(0, 100));
        v.S.Pointer.Up(onButton + new Vector2(0, 100));

        Assert.Equal(0, v.Clicks);
        Assert.True(v.Position.Y > 50);

        v.Scroll.StopMovement();
        v.S.T.Step();
        // The centre is computed again because the button has moved with the content. This click
        // shows that the drag cancelled one press, not the button.
        v.S.Pointer.Tap(v.S.Pointer.CentreOf(v.Button.Node));
        Assert.Equal(1, v.Clicks);
    }

    [Fact]
    public void TheWheelScrollsWithinTheEdges()
    {
        using var v = new ScrollScene();
        // Two steps move the content 100 units, 50 for each. Ten steps back would be 500, but the
        // content stops at 0 at once, without the overshoot that a drag gets.
        v.S.Pointer.Wheel(Vector2.Zero, new Vector2(0, -2)); // two steps down
        Assert.Equal(100, v.Position.Y, 3);
        v.S.Pointer.Wheel(Vector2.Zero, new Vector2(0, 10));
        Assert.Equal(0, v.Position.Y, 3);
    }

    [Fact]
    public void AListHiddenDuringADragIsNotLeftDragging()
    {
        using var v = new ScrollScene();
        v.S.Pointer.DragTo(new Vector2(0, -200), new Vector2(0, -100), 5);
        Assert.True(v.Scroll.IsDragging);
        // Hidden in mid-drag, so the release arrives while the list is inactive.
        v.Scroll.Node.SetActive(false);
        v.S.Pointer.Up();
        v.Scroll.Node.SetActive(true);
        v.Content.AnchoredPosition = new Vector2(0, -300); // pulled past the top edge

        // The spring-back from -300 shows that the list moves by itself again after being shown.
        v.S.T.Step(60);

        Assert.False(v.Scroll.IsDragging);
        Assert.Equal(0, v.Position.Y, 3);
    }
}
