namespace Vessa.UI.Layout;

/// <summary>Lines the active children up from left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup()
        : base(Axis.Horizontal)
    {
    }
}
