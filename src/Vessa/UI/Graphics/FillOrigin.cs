namespace Vessa.UI.Graphics;

/// <summary>Where a radial fill starts.</summary>
public enum FillOrigin
{
    Bottom = 0,
    Right = 1,
    Top = 2,
    Left = 3,
}
