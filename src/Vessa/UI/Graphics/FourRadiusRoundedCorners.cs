using System.Numerics;

namespace Vessa.UI.Graphics;

/// <summary>
/// Rounds the corners of the image on the same node, each by its own radius, in the node's units.
/// The first to fourth radius round the top-left, top-right, bottom-right and bottom-left corners
/// (clockwise from the top-left, as seen on screen). Radii that together exceed a side are scaled
/// down evenly so that the curves meet without overlapping.
/// </summary>
public sealed class FourRadiusRoundedCorners : Core.Component
{
    private Vector4 radii;

    /// <summary>X top-left, Y top-right, Z bottom-right, W bottom-left.</summary>
    public Vector4 Radii
    {
        get => radii;
        set
        {
            radii = value;
            Refresh();
        }
    }

    /// <summary>Replaces each radius that cannot be drawn (negative, NaN, infinite) by 0.</summary>
    public void Validate() => radii = new Vector4(
        CornerRadii.Sanitize(radii.X),
        CornerRadii.Sanitize(radii.Y),
        CornerRadii.Sanitize(radii.Z),
        CornerRadii.Sanitize(radii.W));

    /// <summary>Redraws the image with the current radii.</summary>
    public void Refresh()
    {
        if (IsAttached)
        {
            Host.MarkLookChanged(Node);
        }
    }

    internal CornerRadii Corners => new(radii.X, radii.Y, radii.Z, radii.W);
}
