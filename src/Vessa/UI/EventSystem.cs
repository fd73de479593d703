using Vessa.Input;

namespace Vessa.UI;

/// <summary>
/// Turns the window's raw pointer samples into pointer events for the nodes. Its input module and
/// the canvas's hit tester decide who receives them.
/// </summary>
public sealed class EventSystem : Core.Component
{
    /// <summary>Raw samples received so far and not yet dispatched.</summary>
    public int Received { get; private set; }

    internal void Process(PointerEventQueue queue)
    {
        var module = Node.GetComponent<PointerInputModule>();
        while (queue.TryDequeue(out var e))
        {
            Received++;
            module?.Handle(e);
        }
    }
}
