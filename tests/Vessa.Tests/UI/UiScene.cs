using System;
using System.Collections.Generic;
using System.Numerics;
using Vessa.Core;
using Vessa.Input;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Input;
using Vessa.UI.Layout;

namespace Vessa.Tests.UI;

/// <summary>
/// A headless screen of 1080 × 2400 pixels with an event system and one hit-tested canvas at two
/// pixels per unit (540 × 1200 units), touched through a pointer driver.
/// </summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int pointerId = 1)
    {
        T = new TestHost(1080, 2400);
        var events = T.Node("EventSystem");
        Events = events.AddComponent<EventSystem>();
        events.AddComponent<PointerInputModule>();
        Canvas = AddCanvas("Canvas", 0);
        Root = Canvas.Node;
        Pointer = new PointerDriver(T, Canvas, pointerId);
        T.Step();
    }

    public TestHost T { get; }

    public EventSystem Events { get; }

    public Canvas Canvas { get; }

    public Node Root { get; }

    public PointerDriver Pointer { get; }

    public List<string> Heard { get; } = new();

    public Canvas AddCanvas(string name, int sortingOrder, bool hitTester = true)
    {
        var node = T.Node(name);
        var canvas = node.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = sortingOrder;
        node.AddComponent<CanvasScaler>(s => s.ConstantScaleFactor = 2f);
        if (hitTester)
        {
            node.AddComponent<GraphicHitTester>();
        }
        return canvas;
    }

    /// <summary>A node with a rectangle centred at <paramref name="position"/> in its parent, drawn by a plain image unless told otherwise.</summary>
    public Node Box(string name, Node parent, Vector2 position, Vector2 size, bool image = true)
    {
        var node = T.Node(name);
        node.SetParent(parent);
        var rect = node.AddComponent<LayoutRect>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        if (image)
        {
            node.AddComponent<Image>();
        }
        return node;
    }

    public Node? HitAt(Vector2 stage) => Events.HitTest(Canvas.StageToScreen(stage));

    public Recorder Listen(Node node) => node.AddComponent<Recorder>(r => r.Heard = Heard);

    public void Dispose() => T.Dispose();
}
