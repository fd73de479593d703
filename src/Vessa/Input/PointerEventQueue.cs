using System.Collections.Generic;

namespace Vessa.Input;

/// <summary>
/// Raw pointer samples gathered between frames; the frame loop drains it at the start of a frame.
/// Main thread only.
/// </summary>
public sealed class PointerEventQueue
{
    private readonly Queue<PointerEvent> events = new();

    public int Count => events.Count;

    public void Enqueue(in PointerEvent pointerEvent) => events.Enqueue(pointerEvent);

    public bool TryDequeue(out PointerEvent pointerEvent) => events.TryDequeue(out pointerEvent);

    public void Clear() => events.Clear();
}
