using System;
using System.Numerics;
using SkiaSharp;
using Vessa.UI.Layout;

namespace Vessa.UI.Graphics;

/// <summary>
/// Draws a sprite, or a plain colour when it has none, in its node's rectangle: simple (stretched),
/// sliced (nine-slice by the sprite's borders), tiled, or filled (a radial part of it). The colour
/// tints the sprite; the pure-colour material paints the sprite's shape in the colour alone. A
/// rounded-corner effect on the node rounds the shape.
/// </summary>
public sealed class Image : Graphic
{
    private const float MinPixelsPerUnitMultiplier = 0.01f;

    private Sprite? sprite;
    private ImageType type;
    private float pixelsPerUnitMultiplier = 1f;
    private FillMethod fillMethod = FillMethod.Radial360;
    private FillOrigin fillOrigin = FillOrigin.Bottom;
    private float fillAmount = 1f;
    private bool fillClockwise = true;
    private SKPath? wedge;
    private (SKRect Rect, FillOrigin Origin, float Amount, bool Clockwise) wedgeKey;
    private TileBlock? tileBlock;
    private MaskedTiles? maskedTiles;
    private ScaledCopy? scaledCopy;
    private ScaledCopy?[]? pieceCopies;
    private MaskShape? maskShape;
    private SolidPieces? solidPieces;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (sprite != value)
            {
                sprite = value;
                ReleaseTileBlock();
                ReleaseScaledCopy();
                Changed();
            }
        }
    }

    public ImageType Type
    {
        get => type;
        set
        {
            type = value;
            if (type != ImageType.Tiled)
            {
                ReleaseTileBlock();
            }
            ReleaseScaledCopy();
            Changed();
        }
    }

    /// <summary>
    /// Scales the sprite's pixels per unit for sliced and tiled drawing: above 1 the borders and
    /// tiles get smaller, below 1 larger. Values that are not positive count as 1; the least is 0.01.
    /// </summary>
    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        set
        {
            pixelsPerUnitMultiplier = value;
            Changed();
        }
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set
        {
            fillMethod = value;
            Changed();
        }
    }

    public FillOrigin FillOrigin
    {
        get => fillOrigin;
        set
        {
            fillOrigin = value;
            Changed();
        }
    }

    /// <summary>The part shown by a filled image, from 0 (nothing) to 1 (all); other values are clamped, and NaN is 0.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Changed();
        }
    }

    /// <summary>Whether the fill grows clockwise on screen from its origin.</summary>
    public bool FillClockwise
    {
        get => fillClockwise;
        set
        {
            fillClockwise = value;
            Changed();
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixels at 100 pixels per unit scaled by the sprite's own.</summary>
    public void SetNativeSize()
    {
        if (sprite == null || Node.LayoutRect is not { } rect)
        {
            return;
        }
        var ppu = sprite.PixelsPerUnit / 100f;
        rect.SetSizeWithCurrentAnchors(Axis.Horizontal, sprite.Rect.Width / ppu);
        rect.SetSizeWithCurrentAnchors(Axis.Vertical, sprite.Rect.Height / ppu);
    }

    /// <summary>Node units covered by one sprite pixel in sliced borders and tiles.</summary>
    internal float UnitsPerPixel
    {
        get
        {
            var m = float.IsFinite(pixelsPerUnitMultiplier) && pixelsPerUnitMultiplier > 0 ? pixelsPerUnitMultiplier : 1f;
            var ppu = sprite?.PixelsPerUnit ?? 100f;
            return 100f / (ppu * MathF.Max(m, MinPixelsPerUnitMultiplier));
        }
    }

    /// <summary>A mask of this image needs its drawn coverage, not just a rectangle or rounded rectangle.</summary>
    internal bool HasPixelShape => sprite != null || (type == ImageType.Filled && fillAmount < 1f);

    /// <summary>
    /// Sets the context's rounded rectangle to what this image covers, as a mask, when its picture is a
    /// plain or rounded rectangle, so that the mask can clip by geometry.
    /// </summary>
    internal bool TryClipShape(DrawContext context, LayoutBox box)
    {
        if (sprite is not { CanDraw: true } || !IsDrawable(box) || type == ImageType.Tiled || (type == ImageType.Filled && fillAmount < 1f))
        {
            return false;
        }
        var dest = DrawContext.ToDrawRect(box);
        if (!CornerRadii.Of(Node).Fit(dest.Width, dest.Height).IsZero)
        {
            return false;
        }
        return MaskShape.Of(ref maskShape, sprite, type == ImageType.Sliced).TryShape(dest, UnitsPerPixel, context.RoundRect, context.Radii);
    }

    /// <summary>
    /// The device pixels this image covers with opaque colour at <paramref name="opacity"/>, rounded in; empty
    /// when it covers none for sure (translucent, rotated, a part of a fill, a picture with clear pixels).
    /// </summary>
    /// <summary>Whether the image draws as one plain rectangle: no picture, no rounded corners, no part of a fill left out.</summary>
    internal bool IsPlainRect(LayoutBox box) =>
        sprite == null && !(type == ImageType.Filled && fillAmount < 1f) && CornerRadii.Of(Node).Fit(box.Width, box.Height).IsZero;

    internal SKRectI OpaqueDeviceRect(in SKMatrix m, LayoutBox box, float opacity)
    {
        if (!IsDrawable(box) || !TileBlock.CanCopy(m) || DrawContext.AlphaByte(Color.A * opacity) != 255 || (type == ImageType.Filled && fillAmount < 1f))
        {
            return SKRectI.Empty;
        }
        var dest = DrawContext.ToDrawRect(box);
        var covered = SKRect.Empty;
        if (sprite == null)
        {
            covered = dest;
        }
        else if (!sprite.CanDraw)
        {
            return SKRectI.Empty;
        }
        else if (type == ImageType.Sliced)
        {
            covered = LargestSolidPiece(sprite, dest);
        }
        else if (sprite.Texture.Image.AlphaType == SKAlphaType.Opaque)
        {
            covered = dest;
        }
        var corners = CornerRadii.Of(Node).Fit(dest.Width, dest.Height);
        if (!corners.IsZero)
        {
            var r = MathF.Max(MathF.Max(corners.TopLeft, corners.TopRight), MathF.Max(corners.BottomRight, corners.BottomLeft));
            covered.Inflate(-r, -r);
        }
        if (covered.Width <= 0 || covered.Height <= 0)
        {
            return SKRectI.Empty;
        }
        var device = m.MapRect(covered);
        var inner = new SKRectI((int)MathF.Ceiling(device.Left), (int)MathF.Ceiling(device.Top), (int)MathF.Floor(device.Right), (int)MathF.Floor(device.Bottom));
        return inner.Width > 0 && inner.Height > 0 ? inner : SKRectI.Empty;
    }

    internal override void OnDestroyedInternal()
    {
        wedge?.Dispose();
        wedge = null;
        ReleaseTileBlock();
        ReleaseScaledCopy();
    }

    internal override void Draw(DrawContext context, LayoutBox rect, float opacity)
    {
        var paint = context.Paint;
        PreparePaint(context, paint, Color, opacity, Material?.IsPureColor == true);
        DrawShape(context, rect, paint);
        context.ClearTint(paint);
    }

    /// <summary>Draws the image's shape in one colour, its alpha times the image's own.</summary>
    internal void DrawShadow(DrawContext context, LayoutBox rect, float opacity, Color shadow)
    {
        var paint = context.Paint;
        PreparePaint(context, paint, shadow.WithAlpha(shadow.A * Color.A), opacity, pureColor: true);
        DrawShape(context, rect, paint);
        context.ClearTint(paint);
    }

    /// <summary>Draws the image's coverage in opaque white, whatever its colour, for a mask.</summary>
    internal void DrawCoverage(DrawContext context, LayoutBox rect) => DrawShape(context, rect, context.CoveragePaint);

    /// <summary>Whether a point of the node's space (y up) lies on the drawn shape.</summary>
    internal bool ShapeContains(LayoutBox box, Vector2 local)
    {
        if (!IsDrawable(box) || !box.Contains(local))
        {
            return false;
        }
        if (!CornerRadii.Of(Node).Fit(box.Width, box.Height).Contains(box, local))
        {
            return false;
        }
        var dest = DrawContext.ToDrawRect(box);
        var p = new SKPoint(local.X, -local.Y);
        if (type == ImageType.Filled && !RadialFill.Contains(dest, p, fillOrigin, fillAmount, fillClockwise))
        {
            return false;
        }
        if (sprite == null)
        {
            return true;
        }
        var r = sprite.Rect;
        float x, y;
        switch (type)
        {
            case ImageType.Sliced:
                if (!NineSlice.MapToSource(r, sprite.Border, dest, UnitsPerPixel, p, out var s))
                {
                    return false;
                }
                x = s.X - r.Left;
                y = s.Y - r.Top;
                break;
            case ImageType.Tiled:
                var upp = UnitsPerPixel;
                x = Repeat((p.X - dest.Left) / upp, r.Width);
                y = Repeat((p.Y - dest.Top) / upp, r.Height);
                break;
            default:
                x = (p.X - dest.Left) / dest.Width * r.Width;
                y = (p.Y - dest.Top) / dest.Height * r.Height;
                break;
        }
        return sprite.AlphaAt(MathF.Min(x, r.Width - 0.5f), MathF.Min(y, r.Height - 0.5f)) > 0;
    }

    internal static bool IsDrawable(LayoutBox box) =>
        box.Width > 0 && box.Height > 0 && float.IsFinite(box.X) && float.IsFinite(box.Y) && float.IsFinite(box.Width) && float.IsFinite(box.Height);

    private static float Repeat(float v, float period)
    {
        var m = v % period;
        return m < 0 ? m + period : m;
    }

    private void PreparePaint(DrawContext context, SKPaint paint, Color color, float opacity, bool pureColor)
    {
        if (sprite != null)
        {
            context.SetTint(paint, color, opacity, pureColor);
        }
        else
        {
            paint.ColorFilter = null;
            paint.Color = color.ToSKColor(opacity);
        }
    }

    private void DrawShape(DrawContext context, LayoutBox box, SKPaint paint)
    {
        if (!IsDrawable(box))
        {
            return;
        }
        var filled = type == ImageType.Filled;
        if (filled && !(fillAmount > 0f))
        {
            return;
        }
        var canvas = context.Canvas;
        var dest = DrawContext.ToDrawRect(box);
        var corners = CornerRadii.Of(Node).Fit(dest.Width, dest.Height);
        var save = canvas.Save();
        if (context.TakeMaskClip() is { } maskClip)
        {
            if (type == ImageType.Tiled && sprite is { CanDraw: true } && corners.IsZero && canvas.Context == null
                && TileBlock.CanCopy(canvas.TotalMatrix) && MaskedTiles.Draw(ref maskedTiles, this, context, maskClip, sprite, dest, paint))
            {
                canvas.RestoreToCount(save);
                return;
            }
            var m = canvas.TotalMatrix;
            maskClip.ApplyTo(canvas, SKMatrix.Identity, context);
            canvas.SetMatrix(m);
        }
        if (filled && fillAmount < 1f)
        {
            canvas.ClipPath(Wedge(context, dest), SKClipOperation.Intersect, true);
        }
        if (sprite == null)
        {
            if (corners.IsZero && !filled && CoversWholePixels(context, dest, paint))
            {
                // Straight over the background a translucent fill is the opaque colour the blend would make.
                var color = paint.Color;
                paint.Color = context.OverBackground(color);
                canvas.DrawRect(dest, paint);
                paint.Color = color;
            }
            else if (corners.IsZero)
            {
                canvas.DrawRect(dest, paint);
            }
            else
            {
                corners.ApplyTo(context.RoundRect, dest, context.Radii);
                canvas.DrawRoundRect(context.RoundRect, paint);
            }
        }
        else if (sprite.CanDraw)
        {
            if (!corners.IsZero)
            {
                corners.ApplyTo(context.RoundRect, dest, context.Radii);
                canvas.ClipRoundRect(context.RoundRect, SKClipOperation.Intersect, true);
            }
            switch (type)
            {
                case ImageType.Sliced:
                    DrawSliced(context, sprite, dest, paint);
                    break;
                case ImageType.Tiled:
                    DrawTiles(context, sprite, dest, paint);
                    break;
                default:
                    DrawSimple(context, sprite, dest, paint);
                    break;
            }
        }
        canvas.RestoreToCount(save);
    }

    /// <summary>
    /// Whether a translucent plain fill over <paramref name="dest"/> lies straight on the bare background of a
    /// CPU surface, with every edge on a whole device pixel or off the screen, so that no pixel is partly covered.
    /// </summary>
    private static bool CoversWholePixels(DrawContext context, SKRect dest, SKPaint paint)
    {
        var canvas = context.Canvas;
        if (context.BareBackground == null || paint.Color.Alpha == 255 || paint.Color.Alpha == 0 || paint.ColorFilter != null || canvas.Context != null)
        {
            return false;
        }
        var m = canvas.TotalMatrix;
        if (!TileBlock.CanCopy(m))
        {
            return false;
        }
        var device = m.MapRect(dest);
        var screen = canvas.DeviceClipBounds;
        return WholeOrOff(device.Left, screen.Left, true) && WholeOrOff(device.Top, screen.Top, true)
            && WholeOrOff(device.Right, screen.Right, false) && WholeOrOff(device.Bottom, screen.Bottom, false);
    }

    private static bool WholeOrOff(float edge, int limit, bool low) =>
        (low ? edge <= limit : edge >= limit) || edge == MathF.Round(edge);

    /// <summary>The fill's clip path, kept while the fill and the rectangle stay the same.</summary>
    private SKPath Wedge(DrawContext context, SKRect dest)
    {
        var key = (dest, fillOrigin, fillAmount, fillClockwise);
        if (wedge == null || wedgeKey != key)
        {
            wedge?.Dispose();
            wedge = RadialFill.BuildPath(context.PathBuilder, dest, fillOrigin, fillAmount, fillClockwise);
            wedgeKey = key;
        }
        return wedge;
    }

    private void DrawSimple(DrawContext context, Sprite s, SKRect dest, SKPaint paint)
    {
        var canvas = context.Canvas;
        var matrix = canvas.TotalMatrix;
        var sampling = SamplingFor(context, matrix, s.Rect, dest);
        // A GPU surface filters for free; only a CPU surface gains from a copy at device size.
        if (TileBlock.CanCopy(matrix) && canvas.Context == null)
        {
            var device = ScaledCopy.Snap(matrix.MapRect(dest));
            if (ScaledCopy.Fits(device.Width, device.Height, sampling.Mipmap != SKMipmapMode.None))
            {
                if (ScaledCopy.Get(ref scaledCopy, s, s.Rect, device, sampling, context, this) is { } copy)
                {
                    canvas.Save();
                    canvas.ResetMatrix();
                    copy.Draw(canvas, device.Location, paint);
                    canvas.Restore();
                    return;
                }
                canvas.DrawImage(s.Texture.Image, s.Rect, dest, sampling, paint);
                return;
            }
        }
        if (!context.Reference)
        {
            ReleaseScaledCopy();
        }
        canvas.DrawImage(s.Texture.Image, s.Rect, dest, sampling, paint);
    }

    private void DrawSliced(DrawContext context, Sprite s, SKRect dest, SKPaint paint)
    {
        var n = NineSlice.Compute(s.Rect, s.Border, dest, UnitsPerPixel, context.SourcePieces, context.DestPieces);
        // Pieces meet edge to edge; anti-aliased edges would let the background show through the seams.
        var antialias = paint.IsAntialias;
        paint.IsAntialias = false;
        var canvas = context.Canvas;
        var matrix = canvas.TotalMatrix;
        var copyable = TileBlock.CanCopy(matrix) && canvas.Context == null;
        for (var i = 0; i < n; i++)
        {
            var source = context.SourcePieces[i];
            var target = context.DestPieces[i];
            var cut = SKRectI.Empty;
            if (copyable && !context.Covered.IsEmpty)
            {
                var device = matrix.MapRect(target);
                var touched = CoverCut.RoundOut(device);
                cut = SKRectI.Intersect(context.Covered, touched);
                if (cut == touched)
                {
                    continue; // painted over whole
                }
                cut = cut.IsEmpty ? cut : CoverCut.Trim(cut, device);
                if (!cut.IsEmpty)
                {
                    CoverCut.ClipOut(canvas, cut);
                }
            }
            DrawPiece(context, s, i, source, target, matrix, copyable, paint);
            if (!cut.IsEmpty)
            {
                canvas.Restore();
            }
        }
        paint.IsAntialias = antialias;
    }

    private void DrawPiece(DrawContext context, Sprite s, int i, SKRect source, SKRect target, in SKMatrix matrix, bool copyable, SKPaint paint)
    {
        var canvas = context.Canvas;
        if (SolidPieces.Of(ref solidPieces, s).ColorOf(source) is { } solid)
        {
            // A piece of one colour (a panel's middle, usually) fills without sampling the picture.
            var color = paint.Color;
            paint.Color = solid.WithAlpha((byte)(((solid.Alpha * color.Alpha) + 127) / 255));
            canvas.DrawRect(target, paint);
            paint.Color = color;
        }
        else if (!(copyable && DrawPieceCopy(context, matrix, s, i, source, target, SamplingFor(context, matrix, source, target), paint)))
        {
            canvas.DrawImage(s.Texture.Image, source, target, SamplingFor(context, matrix, source, target), paint);
        }
    }

    /// <summary>
    /// Copies a large stretched piece resampled once at its size on screen. Pieces round their edges to
    /// whole pixels alike, so neighbours still meet edge to edge.
    /// </summary>
    private bool DrawPieceCopy(DrawContext context, in SKMatrix matrix, Sprite s, int piece, SKRect source, SKRect target, SKSamplingOptions sampling, SKPaint paint)
    {
        var canvas = context.Canvas;
        var device = ScaledCopy.Snap(matrix.MapRect(target));
        if (!ScaledCopy.FitsPiece(device.Width, device.Height))
        {
            return false;
        }
        pieceCopies ??= new ScaledCopy?[NineSlice.MaxPieces];
        if (ScaledCopy.Get(ref pieceCopies[piece], s, source, device, sampling, context, this) is not { } copy)
        {
            return false;
        }
        canvas.Save();
        canvas.ResetMatrix();
        copy.Draw(canvas, device.Location, paint);
        canvas.Restore();
        return true;
    }

    internal void DrawTiles(DrawContext context, Sprite s, SKRect dest, SKPaint paint)
    {
        var upp = UnitsPerPixel;
        if (!(upp > 0) || !float.IsFinite(upp))
        {
            return;
        }
        var canvas = context.Canvas;
        var matrix = canvas.TotalMatrix;
        if (TileBlock.CanCopy(matrix))
        {
            var periodX = s.Rect.Width * upp * matrix.ScaleX;
            var periodY = s.Rect.Height * upp * matrix.ScaleY;
            var tint = paint.ColorFilter;
            if (TileBlock.Get(ref tileBlock, s, periodX, periodY, context.Sampling, tint) is { } block)
            {
                canvas.Save();
                canvas.ClipRect(dest, SKClipOperation.Intersect, paint.IsAntialias);
                canvas.ResetMatrix();
                var carried = block.Carries(tint);
                if (carried)
                {
                    paint.ColorFilter = null;
                }
                block.Draw(canvas, matrix.MapRect(dest), paint);
                if (carried)
                {
                    paint.ColorFilter = tint;
                }
                canvas.Restore();
                return;
            }
        }
        DrawTiledByShader(context, s, dest, paint, upp);
    }

    /// <summary>Tiles under a rotation, or tiles too large to keep as a block, sample the repeating shader at every pixel.</summary>
    private static void DrawTiledByShader(DrawContext context, Sprite s, SKRect dest, SKPaint paint, float upp)
    {
        if (s.TileShader(context.Sampling) is not { } shader)
        {
            return;
        }
        var canvas = context.Canvas;
        canvas.Save();
        // Tiles start at the top-left corner; one sprite pixel spans upp units.
        canvas.Translate(dest.Left, dest.Top);
        canvas.Scale(upp, upp);
        paint.Shader = shader;
        canvas.DrawRect(new SKRect(0, 0, dest.Width / upp, dest.Height / upp), paint);
        paint.Shader = null;
        canvas.Restore();
    }

    /// <summary>
    /// The context's sampling, without mipmaps where the picture is not shrunk on the device: such a draw
    /// samples the full-size level either way, and asking for mipmaps makes the CPU surface's sampling
    /// about five times slower.
    /// </summary>
    private static SKSamplingOptions SamplingFor(DrawContext context, in SKMatrix matrix, SKRect source, SKRect dest)
    {
        var sampling = context.Sampling;
        if (sampling.Mipmap == SKMipmapMode.None || sampling.UseCubic || !TileBlock.CanCopy(matrix))
        {
            return sampling;
        }
        var magnified = dest.Width * matrix.ScaleX >= source.Width && dest.Height * matrix.ScaleY >= source.Height;
        return magnified ? new SKSamplingOptions(sampling.Filter, SKMipmapMode.None) : sampling;
    }

    /// <summary>The largest piece of a sliced picture that is one opaque colour, where it lands in <paramref name="dest"/>.</summary>
    private SKRect LargestSolidPiece(Sprite s, SKRect dest)
    {
        Span<SKRect> sources = stackalloc SKRect[NineSlice.MaxPieces];
        Span<SKRect> targets = stackalloc SKRect[NineSlice.MaxPieces];
        var n = NineSlice.Compute(s.Rect, s.Border, dest, UnitsPerPixel, sources, targets);
        var best = SKRect.Empty;
        for (var i = 0; i < n; i++)
        {
            var t = targets[i];
            if (t.Width * t.Height > best.Width * best.Height && SolidPieces.Of(ref solidPieces, s).ColorOf(sources[i]) is { Alpha: 255 })
            {
                best = t;
            }
        }
        return best;
    }

    private void ReleaseScaledCopy()
    {
        scaledCopy?.Dispose();
        scaledCopy = null;
        if (pieceCopies != null)
        {
            foreach (var copy in pieceCopies)
            {
                copy?.Dispose();
            }
            pieceCopies = null;
        }
    }

    private void ReleaseTileBlock()
    {
        tileBlock?.Dispose();
        tileBlock = null;
        maskedTiles?.Dispose();
        maskedTiles = null;
    }
}
