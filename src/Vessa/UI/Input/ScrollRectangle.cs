using System;
using System.Numerics;
using Vessa.Core;
using Vessa.Input;
using Vessa.UI.Layout;

namespace Vessa.UI.Input;

/// <summary>
/// Scrolls a content rectangle inside a viewport rectangle: dragging moves the content, a fling
/// goes on with decelerating inertia, and elastic edges let the content be pulled past them and
/// spring back. Moves once a frame on the host clock. Positions are the content's anchored
/// position, in the units of the content's parent rectangle.
/// </summary>
public sealed class ScrollRectangle : ScriptComponent, IDragPrepareHandler, IDragStartHandler, IDragHandler, IDragEndHandler, IScrollHandler
{
    private const float RubberBand = 0.55f;
    private const float StopSpeed = 1f;
    private const float SnapDistance = 0.01f;

    private Vector2 velocity;
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 previousPosition;
    private bool dragging;
    private PointerEventRecord? dragPointer;
    private bool hasPrevious;

    public LayoutRect? Content { get; set; }

    /// <summary>The visible area; the scroll rectangle's own node's rectangle when unset.</summary>
    public LayoutRect? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>About how long, in seconds, the content takes to spring back to an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of its speed a fling keeps after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 50f;

    /// <summary>The content's speed, in units per second.</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = Finite(value);
    }

    public bool IsDragging => dragging;

    /// <summary>Heard once a frame in which the content moved, with the normalized position.</summary>
    public ListenerList<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// Where the view lies in the content, per axis from 0 to 1: 0 shows the left or bottom edge,
    /// 1 the right or top edge.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>Stops the current movement, such as the inertia after a fling.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    public void OnDragPrepare(PointerEventRecord eventRecord) => velocity = Vector2.Zero;

    public void OnDragStart(PointerEventRecord eventRecord)
    {
        if (Content is not { } content || !TryPointerInParent(eventRecord.Position, out pointerStart))
        {
            return;
        }
        contentStart = content.AnchoredPosition;
        dragging = true;
        dragPointer = eventRecord;
    }

    public void OnDrag(PointerEventRecord eventRecord)
    {
        if (!dragging || Content is not { } content || !TryPointerInParent(eventRecord.Position, out var pointer))
        {
            return;
        }
        var position = contentStart + (pointer - pointerStart);
        var offset = Offset(position - content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovement.Elastic && TryBounds(out var view, out _))
        {
            position.X -= Rubber(offset.X, view.Width);
            position.Y -= Rubber(offset.Y, view.Height);
        }
        SetPosition(position);
    }

    public void OnDragEnd(PointerEventRecord eventRecord)
    {
        dragging = false;
        dragPointer = null;
    }

    public void OnScroll(PointerEventRecord eventRecord)
    {
        if (Content is not { } content)
        {
            return;
        }
        var delta = Finite(eventRecord.ScrollDelta) * ScrollSensitivity;
        var position = content.AnchoredPosition - delta; // a step up brings the content's upper part into view
        position += Offset(position - content.AnchoredPosition);
        velocity = Vector2.Zero;
        SetPosition(position);
    }

    protected internal override void OnFrame()
    {
        if (Content is not { } content)
        {
            hasPrevious = false;
            return;
        }
        if (dragging && dragPointer is { IsDragging: false })
        {
            OnDragEnd(dragPointer); // the drag ended while this node was inactive and could not hear it
        }
        var dt = (float)Host.Time.DeltaTime;
        var position = content.AnchoredPosition;
        if (!dragging && dt > 0)
        {
            var offset = Offset(Vector2.Zero);
            if (offset != Vector2.Zero || velocity != Vector2.Zero)
            {
                for (var axis = 0; axis < 2; axis++)
                {
                    if (MovementType == ScrollMovement.Elastic && offset[axis] != 0)
                    {
                        var speed = velocity[axis];
                        position[axis] = SpringBack(position[axis], position[axis] + offset[axis], ref speed, dt);
                        velocity[axis] = speed;
                    }
                    else if (Inertia)
                    {
                        var speed = velocity[axis] * MathF.Pow(DecelerationRate, dt);
                        speed = MathF.Abs(speed) < StopSpeed || !float.IsFinite(speed) ? 0 : speed;
                        velocity[axis] = speed;
                        position[axis] += speed * dt;
                    }
                    else
                    {
                        velocity[axis] = 0;
                    }
                }
                if (MovementType == ScrollMovement.Clamped)
                {
                    var clamp = Offset(position - content.AnchoredPosition);
                    position += clamp;
                    velocity = new Vector2(clamp.X != 0 ? 0 : velocity.X, clamp.Y != 0 ? 0 : velocity.Y);
                }
                SetPosition(position);
            }
        }
        position = content.AnchoredPosition;
        if (dragging && Inertia && dt > 0 && hasPrevious)
        {
            var measured = (position - previousPosition) / dt;
            velocity = Finite(Vector2.Lerp(velocity, measured, MathF.Min(1f, dt * 10f)));
        }
        if (hasPrevious && position != previousPosition)
        {
            OnValueChanged.Invoke(NormalizedPosition, Host.Log);
        }
        previousPosition = position;
        hasPrevious = true;
    }

    private static Vector2 Finite(Vector2 v) => new(float.IsFinite(v.X) ? v.X : 0, float.IsFinite(v.Y) ? v.Y : 0);

    // Resistance grows with the pull: the content follows less and less of the pointer past an edge.
    private static float Rubber(float overStretch, float viewSize)
    {
        if (!(viewSize > 0))
        {
            return 0;
        }
        var pull = MathF.Abs(overStretch);
        return MathF.Sign(overStretch) * (RubberBand * pull * viewSize / (viewSize + (RubberBand * pull)));
    }

    private static Vector2 BoxMin(LayoutBox box) => new(box.X, box.Y);

    private static Vector2 BoxMax(LayoutBox box) => new(box.XMax, box.YMax);

    private static LayoutBox Bounds(LayoutBox box, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(box.X, box.Y), m);
        var b = Vector2.Transform(new Vector2(box.XMax, box.Y), m);
        var c = Vector2.Transform(new Vector2(box.X, box.YMax), m);
        var d = Vector2.Transform(new Vector2(box.XMax, box.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new LayoutBox(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    // A critically damped spring towards target that arrives in about Elasticity seconds.
    private float SpringBack(float current, float target, ref float speed, float dt)
    {
        var smoothTime = Elasticity;
        if (!(smoothTime > 0))
        {
            speed = 0;
            return target;
        }
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (speed + (omega * change)) * dt;
        speed = (speed - (omega * temp)) * decay;
        var next = target + ((change + temp) * decay);
        if (MathF.Abs(next - target) < SnapDistance || (target - current > 0) == (next > target) || !float.IsFinite(next))
        {
            speed = 0;
            return target;
        }
        return next;
    }

    private void SetPosition(Vector2 position)
    {
        if (Content is not { } content)
        {
            return;
        }
        var current = content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }
        if (!Vertical)
        {
            position.Y = current.Y;
        }
        position = new Vector2(float.IsFinite(position.X) ? position.X : current.X, float.IsFinite(position.Y) ? position.Y : current.Y);
        if (position != current)
        {
            content.AnchoredPosition = position;
        }
    }

    private LayoutRect? ViewRect() => Viewport ?? (IsAttached ? Node.LayoutRect : null);

    // The view's and the content's boxes in the content's parent space, where the anchored position lives.
    private bool TryBounds(out LayoutBox view, out LayoutBox content)
    {
        view = default;
        content = default;
        if (Content is not { } c || ViewRect() is not { } v || !TryParentToView(c, v, out var parentToView)
            || !Matrix3x2.Invert(parentToView, out var viewToParent))
        {
            return false;
        }
        view = Bounds(v.Rect, viewToParent);
        content = Bounds(c.Rect, c.LocalMatrix());
        // Content smaller than the view counts as view-sized, grown about its pivot.
        var excess = Vector2.Max(Vector2.Zero, view.Size - content.Size);
        var pivot = c.Pivot;
        content = new LayoutBox(
            content.X - (excess.X * pivot.X),
            content.Y - (excess.Y * pivot.Y),
            content.Width + excess.X,
            content.Height + excess.Y);
        return float.IsFinite(view.Width) && float.IsFinite(view.Height) && float.IsFinite(content.Width) && float.IsFinite(content.Height);
    }

    private static bool TryParentToView(LayoutRect content, LayoutRect view, out Matrix3x2 parentToView)
    {
        parentToView = Matrix3x2.Identity;
        var n = content.Node.Parent;
        while (n != null && n != view.Node)
        {
            if (n.LayoutRect is { } rect)
            {
                parentToView *= rect.LocalMatrix();
            }
            n = n.Parent;
        }
        if (n != null)
        {
            return true;
        }
        // The view is not above the content: go through the world placements of the last layout.
        LayoutRect? parent = null;
        for (var p = content.Node.Parent; p != null && parent == null; p = p.Parent)
        {
            parent = p.LayoutRect;
        }
        if (parent == null || !Matrix3x2.Invert(view.World, out var worldToView))
        {
            return false;
        }
        parentToView = parent.World * worldToView;
        return true;
    }

    // How far the content, moved by delta, must move back to cover the view on the scrolling axes.
    private Vector2 Offset(Vector2 delta)
    {
        if (MovementType == ScrollMovement.Unrestricted)
        {
            return Vector2.Zero;
        }
        if (!TryBounds(out var view, out var content))
        {
            return Vector2.Zero;
        }
        var min = BoxMin(content) + delta;
        var max = BoxMax(content) + delta;
        var viewMin = BoxMin(view);
        var viewMax = BoxMax(view);
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            if ((axis == 0 && !Horizontal) || (axis == 1 && !Vertical))
            {
                continue;
            }
            if (min[axis] > viewMin[axis])
            {
                offset[axis] = viewMin[axis] - min[axis];
            }
            else if (max[axis] < viewMax[axis])
            {
                offset[axis] = viewMax[axis] - max[axis];
            }
        }
        return offset;
    }

    private bool TryPointerInParent(Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        if (Content is not { } c || ViewRect() is not { } v || !TryParentToView(c, v, out var parentToView)
            || !Matrix3x2.Invert(parentToView, out var viewToParent) || !v.TryScreenToLocal(screenPoint, out var inView))
        {
            return false;
        }
        local = Vector2.Transform(inView, viewToParent);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    private float GetNormalized(int axis)
    {
        if (!TryBounds(out var view, out var content))
        {
            return 0;
        }
        var hidden = content.Size[axis] - view.Size[axis];
        var below = BoxMin(view)[axis] - BoxMin(content)[axis];
        if (hidden <= 0)
        {
            return below > 0 ? 1 : 0;
        }
        return below / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is not { } c || !float.IsFinite(value) || !TryBounds(out var view, out var content))
        {
            return;
        }
        var hidden = content.Size[axis] - view.Size[axis];
        var wantedMin = BoxMin(view)[axis] - (value * hidden);
        var move = wantedMin - BoxMin(content)[axis];
        if (MathF.Abs(move) < SnapDistance)
        {
            return;
        }
        var position = c.AnchoredPosition;
        position[axis] += move;
        velocity[axis] = 0;
        c.AnchoredPosition = position;
    }
}
