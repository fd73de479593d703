using System.Numerics;

namespace Vessa.Input;

/// <summary>
/// One raw pointer sample in simulated screen pixels: origin at the bottom-left corner, y upward,
/// the same orientation as stage units.
/// </summary>
public readonly record struct PointerEvent(PointerEventKind Kind, int PointerId, Vector2 ScreenPosition, Vector2 WheelDelta);
