/*
 * Measures and arranges the group one axis at a time. Measure folds the children's sizes into the
 * group's own minimum and preferred size: a sum along the group's axis, the largest child across
 * it. Arrange takes the size the group's rectangle has now and hands it out through ArrangeAlong
 * or ArrangeAcross. Both passes read child sizes through ChildSizes, and Arrange adds them up
 * again, so no totals are carried from one pass to the other.
 */
using System;

namespace Vessa.UI.Layout;

/// <summary>
/// Lines the active children up along one axis, in child order, with spacing between them. On
/// each axis the group either only places the children (keeping their sizes) or also sizes them
/// from their layout elements; force-expand hands the space left over to the children.
/// </summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Fixed by the subclass; comparing an axis with it decides between summing and taking the
    /// maximum, and between ArrangeAlong and ArrangeAcross.
    /// </summary>
    private readonly Axis along;
    private float spacing;
    private bool controlChildWidth;
    private bool controlChildHeight;
    private bool childForceExpandWidth;
    private bool childForceExpandHeight;

    private protected LinearLayoutGroup(Axis along) => this.along = along;

    /// <summary>Space between neighbouring children along the group's axis.</summary>
    public float Spacing
    {
        get => spacing;
        set => Set(ref spacing, value);
    }

    public bool ControlChildWidth
    {
        get => controlChildWidth;
        set => Set(ref controlChildWidth, value);
    }

    public bool ControlChildHeight
    {
        get => controlChildHeight;
        set => Set(ref controlChildHeight, value);
    }

    public bool ChildForceExpandWidth
    {
        get => childForceExpandWidth;
        set => Set(ref childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => childForceExpandHeight;
        set => Set(ref childForceExpandHeight, value);
    }

    public override bool ControlsChildSize(Axis axis) => axis == Axis.Horizontal ? controlChildWidth : controlChildHeight;

    internal override void Measure(Axis axis)
    {
        var children = Node.Children;
        float min = 0;
        float preferred = 0;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            // A child that takes no part adds neither size nor a gap, so count, not
            // children.Count, drives the spacing.
            if (!TakesPart(children[i], out var rect))
            {
                continue;
            }
            ChildSizes(rect, axis, out var childMin, out var childPreferred);
            if (axis == along)
            {
                min += childMin;
                preferred += childPreferred;
            }
            else
            {
                min = MathF.Max(min, childMin);
                preferred = MathF.Max(preferred, childPreferred);
            }
            count++;
        }
        // Gaps lie only between children: three children get two. Without the check an empty group
        // would subtract one spacing.
        if (axis == along && count > 1)
        {
            min += spacing * (count - 1);
            preferred += spacing * (count - 1);
        }
        var pad = PaddingTotal(axis);
        SetMeasure(axis, min + pad, preferred + pad);
    }

    internal override void Arrange(Axis axis)
    {
        if (Node.LayoutRect is not { } own)
        {
            return;
        }
        var inner = LayoutMath.SizeOn(own, axis) - PaddingTotal(axis);
        if (axis == along)
        {
            ArrangeAlong(axis, inner);
        }
        else
        {
            ArrangeAcross(axis, inner);
        }
    }

    private bool ForceExpand(Axis axis) => axis == Axis.Horizontal ? childForceExpandWidth : childForceExpandHeight;

    private void ChildSizes(LayoutRect rect, Axis axis, out float min, out float preferred)
    {
        if (ControlsChildSize(axis))
        {
            LayoutMath.ElementSizes(rect.Node, axis, out min, out preferred);
        }
        else
        {
            // A child that keeps its size reports it as both minimum and preferred, so shrinking
            // in ArrangeAlong cannot change its slot.
            min = LayoutMath.SizeOn(rect, axis);
            preferred = min;
        }
    }

    private void ArrangeAcross(Axis axis, float inner)
    {
        var control = ControlsChildSize(axis);
        var expand = ForceExpand(axis);
        var start = PaddingStart(axis);
        var align = AlignmentOn(axis);
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!TakesPart(children[i], out var rect))
            {
                continue;
            }
            ChildSizes(rect, axis, out var min, out var preferred);
            // With inner 100, minimum 20 and preferred 60, a controlled child gets 60, or 100 when
            // expanded. With inner 10 it gets 20 either way and overflows. Math.Clamp throws if
            // minimum exceeds preferred, so the element sizes must come in order.
            var size = !control ? preferred : expand ? MathF.Max(inner, min) : Math.Clamp(inner, min, preferred);
            LayoutMath.Place(rect, axis, start + ((inner - size) * align), control ? size : null);
        }
    }

    private void ArrangeAlong(Axis axis, float inner)
    {
        var control = ControlsChildSize(axis);
        var expand = ForceExpand(axis);
        var children = Node.Children;
        float minSum = 0;
        float preferredSum = 0;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (TakesPart(children[i], out var rect))
            {
                ChildSizes(rect, axis, out var min, out var preferred);
                minSum += min;
                preferredSum += preferred;
                count++;
            }
        }
        // Leaves before the division by count below.
        if (count == 0)
        {
            return;
        }
        var gaps = spacing * (count - 1);
        var available = inner - gaps;

        // Short of room, every child shrinks from preferred toward minimum alike; with room to
        // spare, force-expanded children share what is left.
        var t = 1f;
        var extra = 0f;
        if (available < preferredSum)
        {
            // Two children of minimum 20 and preferred 60, inner 100 and spacing 10: available is
            // 90, so t = (90 - 40) / (120 - 40) = 0.625 and each slot is 45. Below the minimum sum
            // t stays 0 and the children overflow. Equal sums would divide by zero, and there t
            // makes no difference.
            t = preferredSum > minSum ? Math.Clamp((available - minSum) / (preferredSum - minSum), 0, 1) : 1;
        }
        else if (expand)
        {
            extra = (available - preferredSum) / count;
        }
        // Equals inner when children shrink partway or expand, which leaves the alignment below
        // nothing to shift.
        var used = minSum + ((preferredSum - minSum) * t) + (extra * count) + gaps;
        var offset = PaddingStart(axis) + ((inner - used) * AlignmentOn(axis));
        var align = AlignmentOn(axis);
        for (var i = 0; i < children.Count; i++)
        {
            if (!TakesPart(children[i], out var rect))
            {
                continue;
            }
            ChildSizes(rect, axis, out var min, out var preferred);
            var slot = min + ((preferred - min) * t) + extra;
            if (control)
            {
                LayoutMath.Place(rect, axis, offset, slot);
            }
            else
            {
                // A child that keeps its size does not fill an expanded slot, so it is aligned
                // inside it: size 30 in a slot of 45 with align 0.5 moves by 7.5.
                LayoutMath.Place(rect, axis, offset + ((slot - preferred) * align), null);
            }
            // Advances by the slot, not the child's size, so the extra space stays with its child.
            offset += slot + spacing;
        }
    }
}
