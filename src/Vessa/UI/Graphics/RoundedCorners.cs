namespace Vessa.UI.Graphics;

/// <summary>
/// Rounds all four corners of the image on the same node by one radius, in the node's units.
/// A radius larger than half the shorter side gives a pill.
/// </summary>
public sealed class RoundedCorners : Core.Component
{
    private float radius;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Refresh();
        }
    }

    /// <summary>Replaces a radius that cannot be drawn (negative, NaN, infinite) by 0.</summary>
    public void Validate() => radius = CornerRadii.Sanitize(radius);

    /// <summary>Redraws the image with the current radius.</summary>
    public void Refresh()
    {
        if (IsAttached)
        {
            Host.MarkLookChanged(Node);
        }
    }

    internal CornerRadii Radii => new(radius, radius, radius, radius);
}
