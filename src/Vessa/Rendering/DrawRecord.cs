using SkiaSharp;
using Vessa.UI.Layout;

namespace Vessa.Rendering;

/// <summary>
/// What a node looked like when it was drawn: enough to tell, a frame later, whether its pixels may
/// have changed and where on the device they lie.
/// </summary>
internal struct DrawRecord
{
    /// <summary>The frame of the renderer this record belongs to; records of older frames are stale.</summary>
    public int Frame;

    /// <summary>Whether the node drew a graphic (a mask that hides its picture only clips).</summary>
    public bool IsItem;

    /// <summary>Position among the frame's drawn graphics, bottom first.</summary>
    public int Order;

    public SKMatrix Matrix;

    public LayoutBox Box;

    public float Opacity;

    /// <summary>The node's look version when drawn: components bump it when their looks change.</summary>
    public int Look;

    /// <summary>Device pixels the graphic and its shadow may touch, inside the masks above it.</summary>
    public SKRectI Bounds;

    /// <summary>The graphic's rectangle on the device, unrounded.</summary>
    public SKRect Device;

    /// <summary>Device pixels the graphic covers with opaque colour; empty when it is not opaque.</summary>
    public SKRectI Opaque;

    /// <summary>A mask's clip for its children, in device pixels.</summary>
    public SKRectI ChildClip;

    /// <summary>A mask above the node changed its shape, so what shows of the node changed.</summary>
    public bool ClipChanged;

    /// <summary>Drawn the same as in the frame before, at the same place in the order.</summary>
    public bool Clean;

    /// <summary>Lies wholly under the opaque part of a graphic drawn above it, so drawing it changes no pixel.</summary>
    public bool Covered;

    public readonly bool SameLook(in DrawRecord other) =>
        Matrix.Equals(other.Matrix) && Box.Equals(other.Box) && Opacity.Equals(other.Opacity) && Look == other.Look;
}
