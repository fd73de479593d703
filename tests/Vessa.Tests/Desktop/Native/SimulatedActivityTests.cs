/*
 * Tests the simulated Android activity: how it answers messages from the program and how its
 * permission dialog behaves. The first test uses a bare host in Deny mode, where answers need no
 * dialog. The others use PermissionScene in Ask mode: they request the permission, wait for the
 * dialog, drive it through the pointer and check what the listener received. Answers arrive from
 * the activity's own thread, so the tests wait for them instead of reading the listener straight
 * after a call.
 */
using System;
using System.Linq;
using System.Numerics;
using System.Threading.Tasks;
using Vessa.Desktop.Native;
using Vessa.Native;
using Vessa.Testing;
using Vessa.Tests.Native;
using Vessa.Tests.Net;
using Xunit;

namespace Vessa.Tests.Desktop.Native;

public sealed class SimulatedActivityTests
{
    private const string Result = SimulatedNativeApp.PermissionResultEvent;

    [Fact]
    public async Task AnswersComeFromTheActivitysOwnThreadInTheOrderAsked()
    {
        // Deny mode answers each request with "0" without asking, so no pointer or frame is
        // needed.
        using var t = new TestHost(nativeSide: new NativeSideSettings { Permission = NativePermissionMode.Deny });
        var listener = new TestListener();
        var activity = t.Host.Java.FindClass(JavaBridge.PlayerClassName).GetStatic<JavaObjectHandle>(JavaBridge.CurrentActivityField);
        activity.Call("SetNativeForVessaListener", listener);
        var native = (SimulatedActivity)t.Host.NativeApp!;

        activity.Call("VessaSendMessageToNative", "GetReadPhonePermission", "");
        // Pushed between two messages from the program, to show that both directions share one
        // queue order.
        native.SendToProgram("pushed", "{\"n\":1}");
        activity.Call("VessaSendMessageToNative", "somethingElse", "{}");
        // Waits for two calls and a log line because the unknown event never reaches the listener;
        // its only trace is in the log.
        await Stepping.WaitAsync(() => listener.Calls.Count >= 2 && t.Lines.Any(l => l.Message.Contains("somethingElse", StringComparison.Ordinal)));

        // The thread name recorded with each call shows that both came from the activity's thread.
        Assert.Equal(new (string, string, string?)[] { (Result, "0", native.ThreadName), ("pushed", "{\"n\":1}", native.ThreadName) }, listener.Calls.ToArray());
        Assert.Contains(t.Lines, l => l.Message == "Native side: no handler for \"somethingElse\" (payload \"{}\"); ignored.");
        // Received holds what the program sent, handled or not; the pushed event goes the other
        // way and is not in it.
        Assert.Equal(new[] { "GetReadPhonePermission", "somethingElse" }, native.Received.Select(m => m.EventName));
    }

    [Theory]
    [InlineData(true, "1")]
    [InlineData(false, "0")]
    public async Task TheDialogAnswersByTheButtonTappedThroughThePointerPath(bool allow, string expected)
    {
        using var scene = new PermissionScene();
        var dialog = await scene.AskAsync();
        var screen = scene.T.Host.Screen;
        // While it shows, the dialog is one of the host's overlays, which lets it take touches
        // before the canvas.
        Assert.True(scene.T.Host.Overlays.Contains(dialog));

        // Dimmed area, card and the other button's edge: nothing answers, and the node behind hears nothing.
        scene.Pointer.Tap(new Vector2(0, 900));
        // Stage y grows upwards, so this lands 200 units above the centre of the button.
        scene.Pointer.Tap(scene.StageAt(dialog.AllowButton(screen)) + new Vector2(0, 200));
        var button = allow ? dialog.AllowButton(screen) : dialog.DenyButton(screen);
        var other = allow ? dialog.DenyButton(screen) : dialog.AllowButton(screen);
        // A press that slides off its button onto the other one answers nothing.
        scene.Pointer.Down(scene.StageAt(other));
        // Down on one button and up on the other: a tap counts only if both happen on the same
        // button.
        scene.Pointer.Up(scene.StageAt(button));
        // Gives a wrong answer some frames to show up before the lists are checked for being
        // empty.
        scene.T.Step(3);
        Assert.Empty(scene.Listener.Calls);
        Assert.Empty(scene.Heard);

        scene.Pointer.Tap(scene.StageAt(button));
        await Stepping.UntilAsync(scene.T, () => !scene.Listener.Calls.IsEmpty);

        // Single also fails if the tap was answered twice.
        Assert.Equal((Result, expected, scene.Activity.ThreadName), Assert.Single(scene.Listener.Calls));
        Assert.False(scene.T.Host.Overlays.Contains(dialog));
        Assert.Null(scene.Activity.Dialog);
        // The tap that closes the dialog must not reach the node behind it either.
        Assert.Empty(scene.Heard);
        // Once it is gone the launcher's nodes take touches again.
        scene.Pointer.Tap(new Vector2(0, 900));
        Assert.Contains("Behind:click", scene.Heard);
        if (!allow)
        {
            // A refusal is not remembered: the next request asks again.
            Assert.NotSame(dialog, await scene.AskAsync());
        }
    }

    [Fact]
    public async Task APressHeldWhenTheDialogOpensIsCancelledNotClicked()
    {
        using var scene = new PermissionScene();
        // Pressed before the request, so Behind has already heard the "down" when the dialog opens
        // over it.
        scene.Pointer.Down(new Vector2(0, 900));
        var dialog = await scene.AskAsync();

        scene.Pointer.Up(new Vector2(0, 900));
        var module = scene.T.Host.Scene.FindFirst<Vessa.UI.Input.PointerInputModule>()!;

        // The module has let go of the press, so the release just sent does not become a click on
        // Behind.
        Assert.False(module.IsPressed);
        Assert.Contains("Behind:down", scene.Heard);
        Assert.DoesNotContain("Behind:click", scene.Heard);
        Assert.True(scene.T.Host.Overlays.Contains(dialog));
    }

    [Fact]
    public async Task RequestsMadeWhileTheDialogShowsAreAllAnsweredByOneTap()
    {
        using var scene = new PermissionScene();
        var dialog = await scene.AskAsync();
        scene.ActivityHandle.Call("VessaSendMessageToNative", SimulatedNativeApp.PermissionRequestEvent, "");
        // The second request joins the open dialog and raises its count; tapping before that could
        // leave it unanswered.
        await Stepping.UntilAsync(scene.T, () => dialog.Requests == 2);

        scene.Pointer.Tap(scene.StageAt(dialog.AllowButton(scene.T.Host.Screen)));
        await Stepping.UntilAsync(scene.T, () => scene.Listener.Calls.Count == 2);
        // Extra frames would bring out a third answer, which the count below rules out.
        scene.T.Step(3);

        Assert.All(scene.Listener.Calls, c => Assert.Equal((Result, "1"), (c.Event, c.Payload)));
        Assert.Equal(2, scene.Listener.Calls.Count);

        // Allowed once, the permission is held: a later request is answered without a dialog.
        scene.ActivityHandle.Call("VessaSendMessageToNative", SimulatedNativeApp.PermissionRequestEvent, "");
        await Stepping.UntilAsync(scene.T, () => scene.Listener.Calls.Count == 3);
        Assert.Null(scene.Activity.Dialog);
        Assert.Equal(0, scene.T.Host.Overlays.Count);
    }

    // Small screens keep the comparisons quick; the card scales with the screen.
    [Theory]
    [InlineData(540, 1200, "permission_dialog", true)]
    [InlineData(360, 640, "permission_dialog_small", false)]
    [InlineData(800, 500, "permission_dialog_wide", false)]
    public async Task TheDialogIsDrawnAboveTheCanvas(int width, int height, string golden, bool pressToo)
    {
        using var scene = new PermissionScene(width, height);
        var dialog = await scene.AskAsync();
        // The block disposes the idle picture before the pressed one is taken.
        using (var idle = scene.T.Host.Snapshot())
        {
            GoldenImage.AssertMatches(idle, golden);
        }
        // Only the first size is also compared in its pressed state.
        if (pressToo)
        {
            // Down without an up keeps the button in its pressed look while the snapshot is taken.
            scene.Pointer.Down(scene.StageAt(dialog.AllowButton(scene.T.Host.Screen)));
            using var pressed = scene.T.Host.Snapshot();
            GoldenImage.AssertMatches(pressed, golden + "_pressed");
        }
    }
}
