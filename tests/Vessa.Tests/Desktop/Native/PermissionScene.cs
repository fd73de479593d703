/*
 * Sets up the scene shared by the permission dialog tests. The constructor builds camera, event
 * system and canvas, then reaches the simulated activity in two ways: directly, to inspect it, and
 * through the Java bridge, as a program would. It registers the listener before any request can be
 * made and steps one frame so that the scene is ready for input. A test then calls AskAsync, taps
 * through Pointer and reads Listener for the answers and Heard for the touches that reached the
 * canvas.
 */
using System;
using System.Numerics;
using System.Threading.Tasks;
using SkiaSharp;
using Vessa.Core;
using Vessa.Desktop.Native;
using Vessa.Native;
using Vessa.Testing;
using Vessa.Tests.Native;
using Vessa.Tests.Net;
using Vessa.Tests.UI;
using Vessa.Tests.UI.Text;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Input;
using Vessa.UI.Layout;

namespace Vessa.Tests.Desktop.Native;

/// <summary>
/// An Android host whose native side asks the user: a launcher-like canvas with a full-screen node that
/// records its touches, and a listener handed to the activity through the Java bridge.
/// </summary>
internal sealed class PermissionScene : IDisposable
{
    public PermissionScene(int width = 1080, int height = 2400)
    {
        // Ask mode makes a request open a dialog instead of being answered at once.
        T = new TestHost(width, height, dataPath: TextScene.PackageFolder(), nativeSide: new NativeSideSettings { Permission = NativePermissionMode.Ask });
        T.Host.Resources.DefaultFontPath = TextScene.FontPath;
        T.Node("Camera").AddComponent<Camera>().Background = new Color(0.06f, 0.07f, 0.1f);
        var events = T.Node("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<PointerInputModule>();
        var canvasNode = T.Node("Canvas");
        Canvas = canvasNode.AddComponent<Canvas>();
        // Keeps the canvas 1080 units wide at any screen width: at 540 pixels the factor is 0.5.
        canvasNode.AddComponent<CanvasScaler>().ConstantScaleFactor = width / 1080f;
        canvasNode.AddComponent<GraphicHitTester>();
        // The height comes to 2400 pixels at any width: for 540 it is 4800 units, times 0.5. The
        // node therefore covers any screen up to that height, and a touch that passes the dialog
        // is heard.
        Behind = Box("Behind", canvasNode, Vector2.Zero, new Vector2(1080, 2400 * 1080f / width), new Color(0.93f, 0.95f, 0.98f));
        Behind.AddComponent<Recorder>(r => r.Heard = Heard);
        Box("Bar", canvasNode, new Vector2(0, -700), new Vector2(800, 40), new Color(0.2f, 0.55f, 0.95f));
        Pointer = new PointerDriver(T, Canvas);
        Activity = (SimulatedActivity)T.Host.NativeApp!;
        // Walks from the player class to its current activity in the same way as code on a device.
        ActivityHandle = T.Host.Java.FindClass(JavaBridge.PlayerClassName).GetStatic<JavaObjectHandle>(JavaBridge.CurrentActivityField);
        ActivityHandle.Call("SetNativeForVessaListener", Listener);
        T.Step();
    }

    public TestHost T { get; }

    public Canvas Canvas { get; }

    public Node Behind { get; }

    /// <summary>
    /// Filled by the recorder on Behind. The initialiser runs before the constructor body, so the
    /// list exists when the recorder takes it.
    /// </summary>
    public System.Collections.Generic.List<string> Heard { get; } = new();

    public PointerDriver Pointer { get; }

    public SimulatedActivity Activity { get; }

    public JavaObjectHandle ActivityHandle { get; }

    public TestListener Listener { get; } = new();

    /// <summary>Asks for the permission and steps until the dialog is up.</summary>
    public async Task<PermissionDialog> AskAsync()
    {
        ActivityHandle.Call("VessaSendMessageToNative", SimulatedNativeApp.PermissionRequestEvent, "");
        // The dialog does not open within the call, so frames are stepped until the activity shows
        // one.
        await Stepping.UntilAsync(T, () => Activity.Dialog != null);
        return Activity.Dialog!;
    }

    /// <summary>The stage point at the centre of a rectangle in screen pixels (origin top-left).</summary>
    public Vector2 StageAt(SKRect screenRect) =>
        Canvas.ScreenToStage(new Vector2(screenRect.MidX, T.Host.Screen.Height - screenRect.MidY));

    public void Dispose() => T.Dispose();

    /// <summary>
    /// Makes a coloured rectangle under the parent, with position and size in canvas units.
    /// </summary>
    private Node Box(string name, Node parent, Vector2 position, Vector2 size, Color color)
    {
        var node = T.Node(name);
        node.SetParent(parent);
        var rect = node.AddComponent<LayoutRect>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        node.AddComponent<Image>().Color = color;
        return node;
    }
}
