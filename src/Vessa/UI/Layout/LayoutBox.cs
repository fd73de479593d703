using System.Numerics;

namespace Vessa.UI.Layout;

/// <summary>An axis-aligned box: (X, Y) is the bottom-left corner, y grows upward.</summary>
public readonly record struct LayoutBox(float X, float Y, float Width, float Height)
{
    public Vector2 Size => new(Width, Height);

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
