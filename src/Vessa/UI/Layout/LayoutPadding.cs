namespace Vessa.UI.Layout;

/// <summary>Space a layout group keeps free inside each edge of its rectangle, in stage units.</summary>
public readonly record struct LayoutPadding(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;

    public static LayoutPadding All(float value) => new(value, value, value, value);
}
