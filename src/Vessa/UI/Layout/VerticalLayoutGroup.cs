namespace Vessa.UI.Layout;

/// <summary>Stacks the active children from top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    public VerticalLayoutGroup()
        : base(Axis.Vertical)
    {
    }
}
