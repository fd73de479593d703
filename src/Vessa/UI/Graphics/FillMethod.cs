namespace Vessa.UI.Graphics;

/// <summary>How a filled image reveals its part of the sprite.</summary>
public enum FillMethod
{
    /// <summary>A sweep around the centre over a full turn, from the fill origin.</summary>
    Radial360,
}
