using System.Numerics;

namespace Vessa.Input;

/// <summary>
/// One raw pointer sample in simulated screen pixels: origin at the bottom-left corner, y upward,
/// the same orientation as stage units. Pointer <see cref="MouseId"/> is the mouse, which keeps
/// hovering after a release; every other id is a touch that ends with its release.
/// </summary>
public readonly record struct PointerEvent(PointerEventKind Kind, int PointerId, Vector2 ScreenPosition, Vector2 WheelDelta)
{
    public const int MouseId = 0;
}
