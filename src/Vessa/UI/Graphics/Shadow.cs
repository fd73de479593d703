using System.Numerics;

namespace Vessa.UI.Graphics;

/// <summary>
/// Draws the node's graphic a second time underneath, in one colour and moved by a distance in the
/// node's units (x right, y up). The shadow's alpha is multiplied by the graphic's own alpha.
/// </summary>
public sealed class Shadow : Core.Component
{
    private Color color = new(0f, 0f, 0f, 0.5f);
    private Vector2 distance = new(1f, -1f);

    public Color Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                Changed();
            }
        }
    }

    public Vector2 Distance
    {
        get => distance;
        set
        {
            if (distance != value)
            {
                distance = value;
                Changed();
            }
        }
    }

    /// <summary>Whether there is anything to draw: some alpha and a usable offset.</summary>
    internal bool IsVisible => color.A > 0 && float.IsFinite(distance.X) && float.IsFinite(distance.Y);

    private void Changed()
    {
        if (IsAttached)
        {
            Host.MarkLookChanged(Node);
        }
    }
}
