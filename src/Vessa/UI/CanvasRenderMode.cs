namespace Vessa.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>Drawn in front of a camera, filling the screen.</summary>
    ScreenSpaceCamera,
}
