namespace Vessa.UI.Input;

/// <summary>How a scroll rectangle treats its content's edges.</summary>
public enum ScrollMovement
{
    /// <summary>The content moves freely past the viewport's edges.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past an edge, with resistance, and springs back.</summary>
    Elastic,

    /// <summary>The content stops at the edges.</summary>
    Clamped,
}
