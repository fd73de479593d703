namespace Vessa.UI.Layout;

/// <summary>What a content size fitter sizes its rectangle to along one axis.</summary>
public enum FitMode
{
    /// <summary>The fitter leaves this axis alone.</summary>
    Unconstrained = 0,

    /// <summary>The largest minimum size that the node's layout elements report.</summary>
    MinimumSize = 1,

    /// <summary>The largest preferred size that the node's layout elements report.</summary>
    PreferredSize = 2,
}
