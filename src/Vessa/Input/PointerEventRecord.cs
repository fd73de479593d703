using System.Numerics;
using Vessa.Core;

namespace Vessa.Input;

/// <summary>
/// What a pointer handler is told about the pointer. Positions are screen pixels (origin
/// bottom-left, y up). One record follows a pointer from sample to sample, so read it during the call.
/// </summary>
public sealed class PointerEventRecord
{
    public PointerEventRecord(int pointerId, Vector2 position)
    {
        PointerId = pointerId;
        Position = position;
        PressPosition = position;
    }

    public int PointerId { get; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the current (or last) press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous sample of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel steps of this sample; zero for other kinds.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    public bool IsPressed { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>The drawn element under the pointer at this sample, if any.</summary>
    public Node? HitNode { get; internal set; }

    /// <summary>The drawn element that the press landed on, if any.</summary>
    public Node? PressNode { get; internal set; }
}
