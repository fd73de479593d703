using System.Numerics;
using Vessa.Input;

namespace Vessa.UI;

/// <summary>Reads mouse and touch samples for the event system.</summary>
public sealed class PointerInputModule : Core.Component
{
    /// <summary>Where the last sample was, in screen pixels (origin bottom-left).</summary>
    public Vector2 LastPosition { get; private set; }

    public bool IsPressed { get; private set; }

    internal void Handle(in PointerEvent e)
    {
        LastPosition = e.ScreenPosition;
        if (e.Kind == PointerEventKind.Down)
        {
            IsPressed = true;
        }
        else if (e.Kind is PointerEventKind.Up or PointerEventKind.Cancel)
        {
            IsPressed = false;
        }
    }
}
