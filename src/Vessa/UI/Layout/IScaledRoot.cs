namespace Vessa.UI.Layout;

/// <summary>
/// A root that scales the rectangles under it to the screen (the canvas). Rectangles find their scale
/// through it, so layout does not depend on the canvas that sits above it.
/// </summary>
internal interface IScaledRoot
{
    /// <summary>Screen pixels per unit of the rectangles under it.</summary>
    float ScaleFactor { get; }

    /// <summary>Whether this root stands on its own rather than inside an outer one.</summary>
    bool OverrideSorting { get; }
}
