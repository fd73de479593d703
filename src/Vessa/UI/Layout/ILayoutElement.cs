namespace Vessa.UI.Layout;

/// <summary>
/// A component that knows the size its node would like, in the node's own units. Layout groups and
/// size fitters ask it; a change to what it reports must call <see cref="LayoutRect.MarkDirty"/>.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }
}
