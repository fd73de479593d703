using System.Diagnostics.CodeAnalysis;
using Vessa.Core;

namespace Vessa.UI.Layout;

/// <summary>
/// Places the active children of its node inside the node's rectangle, and reports the size that
/// needs from the children. The host's layout pass measures groups bottom-up and lets them place
/// their children top-down, widths before heights.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    private LayoutPadding padding;
    private ChildAlignment childAlignment = ChildAlignment.UpperLeft;
    private float minWidth;
    private float preferredWidth;
    private float minHeight;
    private float preferredHeight;

    private protected LayoutGroup()
    {
    }

    public LayoutPadding Padding
    {
        get => padding;
        set => Set(ref padding, value);
    }

    public ChildAlignment ChildAlignment
    {
        get => childAlignment;
        set => Set(ref childAlignment, value);
    }

    /// <summary>As measured by the last layout pass.</summary>
    public float MinWidth => minWidth;

    public float PreferredWidth => preferredWidth;

    public float MinHeight => minHeight;

    public float PreferredHeight => preferredHeight;

    /// <summary>Whether the group sets its children's sizes on <paramref name="axis"/>, not just their places.</summary>
    public abstract bool ControlsChildSize(Axis axis);

    /// <summary>Measures what the children need on <paramref name="axis"/>; their own measures are done.</summary>
    internal abstract void Measure(Axis axis);

    /// <summary>Places the children on <paramref name="axis"/> inside this node's current rectangle.</summary>
    internal abstract void Arrange(Axis axis);

    internal override bool AffectsLayout => true;

    internal override void OnAttachedInternal() => MarkDirty();

    internal override void OnDestroyedInternal() => MarkDirty();

    /// <summary>Whether a child takes part: active, with a layout rectangle.</summary>
    private protected static bool TakesPart(Node child, [NotNullWhen(true)] out LayoutRect? rect)
    {
        rect = child.LayoutRect;
        return rect != null && child.ActiveInTree;
    }

    private protected void SetMeasure(Axis axis, float min, float preferred)
    {
        if (axis == Axis.Horizontal)
        {
            minWidth = min;
            preferredWidth = preferred;
        }
        else
        {
            minHeight = min;
            preferredHeight = preferred;
        }
    }

    /// <summary>0 at the left or upper side of the free space, 1 at the right or lower side.</summary>
    private protected float AlignmentOn(Axis axis)
    {
        var a = (int)childAlignment;
        return axis == Axis.Horizontal ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    private protected float PaddingStart(Axis axis) => axis == Axis.Horizontal ? padding.Left : padding.Top;

    private protected float PaddingTotal(Axis axis) => axis == Axis.Horizontal ? padding.Horizontal : padding.Vertical;

    private protected void MarkDirty() => MarkLayoutChanged();

    private protected override void OnPropertyChanged() => MarkLayoutChanged();
}
