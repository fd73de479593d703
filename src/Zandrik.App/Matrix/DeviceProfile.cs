using System;
using Vessa.Core;

namespace Zandrik.App.Matrix;

/// <summary>
/// A shape of device a player holds: its screen in pixels, its density and the edges it keeps for
/// itself (status bar and cut-out, rounded corners, home indicator).
/// </summary>
public sealed record DeviceProfile(string Name, string Shape, int Width, int Height, int Dpi, ScreenInsets Insets)
{
    /// <summary>Ends the name of a profile turned a quarter, its top edge to the left.</summary>
    public const string TurnedSuffix = "-turned";

    /// <summary>The smallest tap area a finger hits reliably: 44 points, about 7 mm.</summary>
    public float MinTapPixels => 44f * Dpi / 160f;

    /// <summary>Pixels per density-independent point.</summary>
    public float PixelsPerPoint => Dpi / 160f;

    public bool IsTurned => Name.EndsWith(TurnedSuffix, StringComparison.Ordinal);

    /// <summary>The same device held the other way: portrait becomes landscape, the insets go round with it.</summary>
    public DeviceProfile Turned() => this with
    {
        Name = Name + TurnedSuffix,
        Shape = Shape + ", turned",
        Width = Height,
        Height = Width,
        Insets = new ScreenInsets(Insets.Top, Insets.Right, Insets.Bottom, Insets.Left),
    };
}
