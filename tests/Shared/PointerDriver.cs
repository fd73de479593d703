using System.Numerics;
using Vessa.Core;
using Vessa.Input;
using Vessa.UI;

namespace Vessa.Testing;

/// <summary>
/// Touches a test host at stage coordinates of a screen canvas (origin at the canvas centre, y up,
/// canvas units) through the real pointer queue, stepping a frame after each sample.
/// </summary>
internal sealed class PointerDriver
{
    private readonly TestHost host;
    private readonly Canvas canvas;
    private Vector2 last;

    public PointerDriver(TestHost host, Canvas canvas, int pointerId = 1)
    {
        this.host = host;
        this.canvas = canvas;
        PointerId = pointerId;
    }

    public int PointerId { get; }

    /// <summary>The stage point at the centre of a node's rectangle.</summary>
    public Vector2 CentreOf(Node node)
    {
        host.Host.Layout();
        var rect = node.LayoutRect!;
        return canvas.ScreenToStage(rect.LocalToScreen(rect.Rect.Center));
    }

    public void Down(Vector2 stage) => Send(PointerEventKind.Down, stage);

    public void Move(Vector2 stage) => Send(PointerEventKind.Move, stage);

    public void Up(Vector2 stage) => Send(PointerEventKind.Up, stage);

    public void Up() => Send(PointerEventKind.Up, last);

    public void Cancel() => Send(PointerEventKind.Cancel, last);

    public void Wheel(Vector2 stage, Vector2 steps)
    {
        last = stage;
        host.Host.PointerEvents.Enqueue(new PointerEvent(PointerEventKind.Wheel, PointerId, canvas.StageToScreen(stage), steps));
        host.Step();
    }

    public void Tap(Vector2 stage)
    {
        Down(stage);
        Up(stage);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in even steps over <paramref name="frames"/> frames to <paramref name="to"/>, and keeps the press.</summary>
    public void DragTo(Vector2 from, Vector2 to, int frames)
    {
        Down(from);
        for (var i = 1; i <= frames; i++)
        {
            Move(Vector2.Lerp(from, to, i / (float)frames));
        }
    }

    /// <summary>A drag that ends with a release at <paramref name="to"/>.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        DragTo(from, to, frames);
        Up(to);
    }

    private void Send(PointerEventKind kind, Vector2 stage)
    {
        last = stage;
        host.Host.PointerEvents.Enqueue(new PointerEvent(kind, PointerId, canvas.StageToScreen(stage), Vector2.Zero));
        host.Step();
    }
}
