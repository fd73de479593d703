using System;
using System.Numerics;

namespace Vessa.UI.Layout;

/// <summary>
/// A node's layout rectangle: anchors in the parent's rectangle, a pivot, the pivot's offset from
/// the anchors, a size, scale and rotation. Units are the canvas's (stage units); y grows upward.
/// Setters only mark the layout dirty; the host computes world placement once before drawing.
/// </summary>
public sealed class LayoutRect : Core.Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector3 localScale = Vector3.One;
    private float rotation;
    private Vector2 tilt;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    /// <summary>The point of the rectangle that its position names, from (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value);
    }

    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Set(ref anchoredPosition, value);
    }

    /// <summary>Size beyond what the anchors span; with point anchors, the size itself.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Set(ref sizeDelta, value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => Set(ref localScale, value);
    }

    /// <summary>Rotation about the screen's normal, in degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get => rotation;
        set => Set(ref rotation, value);
    }

    /// <summary>
    /// Rotation as angles in degrees about x, y and z (z is <see cref="Rotation"/>). Seen straight on, a
    /// turn about x or y squashes or mirrors the rectangle: 180 degrees about y mirrors it left to right.
    /// </summary>
    public Vector3 EulerAngles
    {
        get => new(tilt.X, tilt.Y, rotation);
        set
        {
            if (tilt != new Vector2(value.X, value.Y) || rotation != value.Z)
            {
                tilt = new Vector2(value.X, value.Y);
                rotation = value.Z;
                MarkDirty();
            }
        }
    }

    /// <summary>Bottom-left corner's offset from the bottom-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var delta = value - OffsetMin;
            sizeDelta -= delta;
            anchoredPosition += delta * (Vector2.One - pivot);
            MarkDirty();
        }
    }

    /// <summary>Top-right corner's offset from the top-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var delta = value - OffsetMax;
            sizeDelta += delta;
            anchoredPosition += delta * pivot;
            MarkDirty();
        }
    }

    /// <summary>The rectangle in its own space, relative to the pivot (x, y is the bottom-left corner).</summary>
    public LayoutBox Rect
    {
        get
        {
            var size = Size;
            return new LayoutBox(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            var parentSize = ParentBox().Size;
            return ((anchorMax - anchorMin) * parentSize) + sizeDelta;
        }
    }

    /// <summary>From this rectangle's own space (relative to the pivot) to the canvas root's space; valid after the layout pass.</summary>
    public Matrix3x2 World { get; internal set; } = Matrix3x2.Identity;

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentBox().Size;
        var i = (int)axis;
        var span = (anchorMax - anchorMin) * parentSize;
        var d = sizeDelta;
        if (i == 0)
        {
            d.X = size - span.X;
        }
        else
        {
            d.Y = size - span.Y;
        }
        SizeDelta = d;
    }

    /// <summary>The pivot's position in the parent rectangle's space.</summary>
    public Vector2 PositionInParent()
    {
        var p = ParentBox();
        var min = new Vector2(p.X + (anchorMin.X * p.Width), p.Y + (anchorMin.Y * p.Height));
        var max = new Vector2(p.X + (anchorMax.X * p.Width), p.Y + (anchorMax.Y * p.Height));
        return Vector2.Lerp(min, max, pivot) + anchoredPosition;
    }

    /// <summary>This rectangle's placement in its parent's space.</summary>
    public Matrix3x2 LocalMatrix()
    {
        var m = Matrix3x2.CreateScale(localScale.X, localScale.Y);
        if (tilt != Vector2.Zero)
        {
            // Turned about z, then x, then y; an orthographic view keeps the x and y of the result.
            const float toRadians = MathF.PI / 180f;
            var r = Matrix4x4.CreateFromYawPitchRoll(tilt.Y * toRadians, tilt.X * toRadians, rotation * toRadians);
            m *= new Matrix3x2(r.M11, r.M12, r.M21, r.M22, 0, 0);
        }
        else if (rotation != 0)
        {
            m *= Matrix3x2.CreateRotation(rotation * MathF.PI / 180f);
        }
        return m * Matrix3x2.CreateTranslation(PositionInParent());
    }

    /// <summary>
    /// Sets position, rotation and scale so that the rectangle lands at <paramref name="world"/> under its
    /// current parent, whose placement the last layout pass computed. Anchors, pivot and size stay. A
    /// rectangle turned about x or y keeps its angles and scale and only moves; a turned one under an
    /// unevenly scaled parent would need a shear, so it keeps its position and its x axis; under a parent
    /// squashed to nothing it keeps its local placement.
    /// </summary>
    internal void PlaceAt(Matrix3x2 world)
    {
        if (!Matrix3x2.Invert(ParentWorld(), out var toParent))
        {
            return;
        }
        var local = world * toParent;
        if (tilt == Vector2.Zero)
        {
            // The local matrix is scale, then rotation: its first row is sx (cos, sin), its second sy (-sin, cos).
            var angle = MathF.Atan2(local.M12, local.M11);
            var (sin, cos) = MathF.SinCos(angle);
            var scaleX = MathF.Sqrt((local.M11 * local.M11) + (local.M12 * local.M12));
            var scaleY = (-local.M21 * sin) + (local.M22 * cos);
            LocalScale = new Vector3(scaleX, scaleY, localScale.Z);
            Rotation = angle * 180f / MathF.PI;
        }
        var anchorPoint = PositionInParent() - anchoredPosition;
        AnchoredPosition = local.Translation - anchorPoint;
    }

    /// <summary>
    /// Maps a screen point (pixels, origin bottom-left, y up) into this rectangle's own space, through the
    /// scale of the canvas it lies on. Valid after the layout pass; false when the placement cannot be inverted.
    /// </summary>
    public bool TryScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        var screen = IsAttached ? Host.Screen : null;
        if (screen == null || !Matrix3x2.Invert(World, out var inverse))
        {
            return false;
        }
        var sf = CanvasScale();
        var canvasPoint = (screenPoint - new Vector2(screen.Width * 0.5f, screen.Height * 0.5f)) / sf;
        local = Vector2.Transform(canvasPoint, inverse);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    /// <summary>Maps a point of this rectangle's own space to screen pixels (origin bottom-left, y up).</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        var screen = IsAttached ? Host.Screen : null;
        var centre = screen == null ? Vector2.Zero : new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
        return (Vector2.Transform(local, World) * CanvasScale()) + centre;
    }

    /// <summary>Whether a screen point falls inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => TryScreenToLocal(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>The scale factor of the nearest canvas at or above this node; 1 when there is none.</summary>
    public float CanvasScale()
    {
        IScaledRoot? outermost = null;
        for (var n = IsAttached ? Node : null; n != null; n = n.Parent)
        {
            if (n.GetComponent<IScaledRoot>() is { } canvas)
            {
                outermost = canvas;
                if (canvas.OverrideSorting)
                {
                    break;
                }
            }
        }
        return outermost is { ScaleFactor: > 0 } c ? c.ScaleFactor : 1f;
    }

    public void MarkDirty() => MarkLayoutChanged();

    /// <summary>The world placement of the nearest ancestor with a rectangle, as the layout pass hands it down.</summary>
    private Matrix3x2 ParentWorld()
    {
        for (var p = IsAttached ? Node.Parent : null; p != null; p = p.Parent)
        {
            if (p.LayoutRect is { } rect)
            {
                return rect.World;
            }
        }
        return Matrix3x2.Identity;
    }

    internal LayoutBox ParentBox()
    {
        for (var p = IsAttached ? Node.Parent : null; p != null; p = p.Parent)
        {
            if (p.LayoutRect is { } rect)
            {
                return rect.Rect;
            }
        }
        return default;
    }

    internal override void OnAttachedInternal()
    {
        if (Node.LayoutRect != null && Node.LayoutRect != this)
        {
            throw new InvalidOperationException($"Node \"{Node.Name}\" already has a layout rectangle.");
        }
        Node.LayoutRect = this;
        MarkDirty();
    }

    internal override void OnDestroyedInternal()
    {
        if (Node.LayoutRect == this)
        {
            Node.LayoutRect = null;
        }
    }

    private protected override void OnPropertyChanged() => MarkLayoutChanged();
}
