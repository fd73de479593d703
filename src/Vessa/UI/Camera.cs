using Vessa.UI.Graphics;

namespace Vessa.UI;

/// <summary>The scene's view: clears the screen to its background before the canvases draw.</summary>
public sealed class Camera : Core.Component
{
    private Color background = new(0.1f, 0.1f, 0.12f, 1f);

    public Color Background
    {
        get => background;
        set
        {
            background = value;
            if (IsAttached)
            {
                Host.MarkChanged();
            }
        }
    }
}
