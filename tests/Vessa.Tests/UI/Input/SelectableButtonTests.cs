/*
 * Checks when a button reports a click, how it treats its listeners and how its tint follows its
 * state. Make builds a scene with one 200 × 100 button and a list that gains the button's name on
 * each click. The tests then drive the pointer and compare that list, the pressed flag or the
 * image colour.
 */
using System.Collections.Generic;
using System.Numerics;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Input;
using Xunit;

namespace Vessa.Tests.UI.Input;

public sealed class SelectableButtonTests
{
    /// <summary>
    /// The caller owns the scene and must dispose of it. The tests bind it to a second variable
    /// because a variable from a deconstructed tuple cannot carry using itself.
    /// </summary>
    private static (UiScene Scene, SelectableButton Button, List<string> Clicks) Make()
    {
        var s = new UiScene();
        var node = s.Box("button", s.Root, Vector2.Zero, new Vector2(200, 100));
        var button = node.AddComponent<SelectableButton>();
        button.TargetGraphic = node.GetComponent<Image>();
        var clicks = new List<string>();
        button.OnClick.AddListener(b => clicks.Add(b.Node.Name));
        return (s, button, clicks);
    }

    [Fact]
    public void ATapOnAnInteractableButtonClicksOnce()
    {
        var (s, button, clicks) = Make();
        using var scene = s;

        // Close to the corner at (100, 50), yet still inside.
        s.Pointer.Tap(new Vector2(90, 40));
        Assert.Equal(new[] { "button" }, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void SwitchedOffOrUnderANonInteractableGroupItReportsNoClickAndStillSwallowsTheTap()
    {
        var (s, button, clicks) = Make();
        using var scene = s;
        s.Listen(s.Root);

        button.Interactable = false;
        s.Pointer.Tap(Vector2.Zero);
        Assert.Empty(clicks);
        Assert.DoesNotContain("Canvas:click", s.Heard); // a disabled button is still the receiver

        // Switched on again so that the group alone accounts for the missing click. Here only the
        // button's own silence is checked, not whether the root hears the tap.
        button.Interactable = true;
        var group = button.Node.AddComponent<AlphaGroup>();
        group.Interactable = false;
        s.Pointer.Tap(Vector2.Zero);
        Assert.Empty(clicks);

        group.Interactable = true;
        s.Pointer.Tap(Vector2.Zero);
        Assert.Single(clicks);
    }

    [Fact]
    public void AReleaseOutsideOrADisableDuringThePressGivesNoClick()
    {
        var (s, button, clicks) = Make();
        using var scene = s;

        s.Pointer.Down(Vector2.Zero);
        Assert.True(button.IsPressed);
        s.Pointer.Move(new Vector2(0, 300));
        s.Pointer.Up(new Vector2(0, 300));
        Assert.False(button.IsPressed);

        // A second press, now released on the button: being disabled in between is the one thing
        // that can hold the click back.
        s.Pointer.Down(Vector2.Zero);
        button.Interactable = false;
        s.Pointer.Up(Vector2.Zero);
        Assert.Empty(clicks);
    }

    [Fact]
    public void ListenersAreHeldOnceAndAThrowingOneDoesNotStopTheOthers()
    {
        var (s, button, clicks) = Make();
        using var scene = s;
        var counter = new Counter();
        // Each mention of counter.Count creates a new delegate, but delegates with the same target
        // and method are equal, so the second is recognised as a duplicate and can be removed
        // later without keeping a reference.
        button.OnClick.AddListener(counter.Count);
        button.OnClick.AddListener(counter.Count);
        button.OnClick.AddListener(_ => throw new System.InvalidOperationException("listener failed"));
        button.OnClick.AddListener(b => clicks.Add("last"));

        s.Pointer.Tap(Vector2.Zero);

        Assert.Equal(1, counter.Value);
        // "button" comes from the listener added in Make, "last" from the one behind the failing
        // listener.
        Assert.Equal(new[] { "button", "last" }, clicks);
        Assert.Contains(s.T.Lines, l => l.Level == Vessa.Logging.LogLevel.Error && l.Message.Contains("listener failed", System.StringComparison.Ordinal));

        button.OnClick.RemoveListener(counter.Count);
        s.Pointer.Tap(Vector2.Zero);
        Assert.Equal(1, counter.Value);
    }

    [Fact]
    public void TheTransitionIsOffByDefaultAndATintFollowsTheState()
    {
        var (s, button, _) = Make();
        using var scene = s;
        var image = button.Node.GetComponent<Image>()!;
        var own = new Color(0.1f, 0.2f, 0.3f, 1f);
        image.Color = own;

        s.Pointer.Down(Vector2.Zero);
        Assert.Equal(own, image.Color);
        s.Pointer.Up(Vector2.Zero);

        // The tint applies at once, without waiting for a pointer event, and replaces the image's
        // own colour. Switching Interactable off below acts just as directly.
        button.Transition = SelectableTransition.ColorTint;
        Assert.Equal(button.NormalColor, image.Color);
        s.Pointer.Down(Vector2.Zero);
        Assert.Equal(button.PressedColor, image.Color);
        s.Pointer.Up(Vector2.Zero);
        Assert.Equal(button.NormalColor, image.Color);
        button.Interactable = false;
        Assert.Equal(button.DisabledColor, image.Color);
    }

    private sealed class Counter
    {
        public int Value { get; private set; }

        public void Count(SelectableButton button) => Value++;
    }
}
