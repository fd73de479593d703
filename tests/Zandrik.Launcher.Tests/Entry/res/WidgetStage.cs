using System;
using System.Numerics;
using entry.res;
using Vessa.Core;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Input;
using Vessa.Web;

namespace Zandrik.Launcher.Tests.Entry.res;

/// <summary>
/// A headless 1080 × 2400 screen with an event system and one hit-tested canvas at one pixel per unit,
/// where widgets are made in the launcher's creation order and touched at stage coordinates.
/// </summary>
internal sealed class WidgetStage : IDisposable
{
    public WidgetStage(int width = 1080, int height = 2400, string? dataPath = null, WebViewSettings? webView = null)
    {
        T = new TestHost(width, height, dataPath: dataPath, webView: webView);
        var events = T.Node("EventSystem");
        Events = events.AddComponent<EventSystem>();
        events.AddComponent<PointerInputModule>();
        var root = T.Node("Canvas");
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>(s => s.ConstantScaleFactor = 1f);
        root.AddComponent<GraphicHitTester>();
        Root = root;
        Pointer = new PointerDriver(T, Canvas);
        T.Step();
    }

    public TestHost T { get; }

    public EventSystem Events { get; }

    public Canvas Canvas { get; }

    public Node Root { get; }

    public PointerDriver Pointer { get; }

    /// <summary>New node, widget attached, parented, then <c>Create</c> through <paramref name="create"/>.</summary>
    public TWidget Make<TWidget>(string name, Action<TWidget>? create = null, Node? parent = null)
        where TWidget : BaseUI, new()
    {
        var node = T.Node(name);
        var widget = node.AddComponent<TWidget>();
        node.SetParent(parent ?? Root);
        if (create == null)
        {
            widget.Create();
        }
        else
        {
            create(widget);
        }
        return widget;
    }

    public void Tap(Vector2 stage) => Pointer.Tap(stage);

    public void Dispose() => T.Dispose();
}
