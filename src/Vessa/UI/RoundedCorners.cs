namespace Vessa.UI;

/// <summary>Rounds the corners of the image on the same node with one radius, in canvas units.</summary>
public sealed class RoundedCorners : Core.Component
{
    private float radius;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            if (IsAttached)
            {
                Host.MarkChanged();
            }
        }
    }
}
