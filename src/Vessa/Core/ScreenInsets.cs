namespace Vessa.Core;

/// <summary>
/// Edges of the screen, in pixels, that the device keeps for itself: the status bar and a cut-out at
/// the top, rounded corners, the home indicator at the bottom. Text and buttons belong inside them.
/// </summary>
public readonly record struct ScreenInsets(int Left, int Top, int Right, int Bottom)
{
    public static ScreenInsets None => default;
}
