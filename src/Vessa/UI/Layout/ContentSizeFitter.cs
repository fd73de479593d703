using Vessa.Core;

namespace Vessa.UI.Layout;

/// <summary>
/// Sizes its node's rectangle, per axis, to the minimum or preferred size that the node's layout
/// elements (a layout group, a text) report. An axis whose size the parent's layout group sets is left to the group.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    private FitMode horizontalFit;
    private FitMode verticalFit;

    public FitMode HorizontalFit
    {
        get => horizontalFit;
        set => Set(ref horizontalFit, value);
    }

    public FitMode VerticalFit
    {
        get => verticalFit;
        set => Set(ref verticalFit, value);
    }

    /// <summary>Runs after the node's own layout elements have measured <paramref name="axis"/>.</summary>
    internal void Fit(Axis axis)
    {
        var mode = axis == Axis.Horizontal ? horizontalFit : verticalFit;
        if (mode == FitMode.Unconstrained || Node.LayoutRect is not { } rect)
        {
            return;
        }
        // Two owners of one size would undo each other on every pass.
        if (Node.Parent?.GetComponent<LayoutGroup>() is { } parentGroup && parentGroup.ControlsChildSize(axis))
        {
            return;
        }
        // Nothing to measure: keep the size rather than collapse to nothing.
        if (!LayoutMath.ElementSizes(Node, axis, out var min, out var preferred))
        {
            return;
        }
        rect.SetSizeWithCurrentAnchors(axis, mode == FitMode.MinimumSize ? min : preferred);
    }

    internal override void OnAttachedInternal() => MarkDirty();

    private void MarkDirty() => MarkLayoutChanged();

    private protected override void OnPropertyChanged() => MarkLayoutChanged();
}
