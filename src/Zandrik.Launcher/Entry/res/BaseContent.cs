/*
 * Sizes and arranges the node whose children scroll. Each layout method fetches or adds one host
 * component, writes the given settings and returns it for further tuning, so repeated calls adjust
 * one component instead of stacking several. Create must have run before the two size methods,
 * which need the rectangle it stores.
 */
using System.Numerics;
using Vessa.UI;
using Vessa.UI.Layout;

namespace entry.res;

/// <summary>The node that holds a scroll view's content, with the host's layout components on demand.</summary>
public class BaseContent : BaseUI
{
    public override void Create() => base.Create();

    public void SetContentWidth(float width) => SetWidth(width);

    public void SetContentHeight(float height) => SetHeight(height);

    /// <summary>
    /// Sets only the spacing. A horizontal or grid group already on the node is not removed, so
    /// changing the kind of layout means dealing with the old one separately.
    /// </summary>
    public virtual VerticalLayoutGroup SetVerticalLayoutGroup(float spacing)
    {
        var group = Node.GetComponent<VerticalLayoutGroup>() ?? Node.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing;
        return group;
    }

    public virtual HorizontalLayoutGroup SetHorizontalLayoutGroup(float spacing)
    {
        var group = Node.GetComponent<HorizontalLayoutGroup>() ?? Node.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = spacing;
        return group;
    }

    public virtual GridLayoutGroup SetGridLayoutGroup(Vector2 spacing, GridConstraint constraint, int constraintCount, Vector2 cellSize)
    {
        var group = Node.GetComponent<GridLayoutGroup>() ?? Node.AddComponent<GridLayoutGroup>();
        group.Spacing = spacing;
        group.Constraint = constraint;
        group.ConstraintCount = constraintCount;
        group.CellSize = cellSize;
        return group;
    }

    public virtual ContentSizeFitter SetContenSizeFitter(FitMode horizontalFit, FitMode verticalFit)
    {
        var fitter = Node.GetComponent<ContentSizeFitter>() ?? Node.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = horizontalFit;
        fitter.VerticalFit = verticalFit;
        return fitter;
    }
}
