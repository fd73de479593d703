namespace Vessa.Core;

/// <summary>The simulated device screen, in pixels.</summary>
public sealed class ScreenInfo
{
    internal ScreenInfo(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>The edges the device keeps for itself; none on a desktop.</summary>
    public ScreenInsets SafeArea { get; internal set; }
}
