/*
 * Flattens a host's canvases into a list of drawing commands when constructed, then replays that
 * list on each draw. The constructor lays the host out and walks every active root canvas depth
 * first, so list order is paint order: a node's shadow, its graphic, its mask's clip, its
 * children, then the matching restore. Positions, colours and opacity are resolved to screen
 * values during the walk, so later changes to the tree are not seen. All commands share one paint
 * and must hand it back in its usual state. Skia objects made for the commands live until the
 * whole is disposed.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using SkiaSharp;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Rendering;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;
using Vessa.UI.Text;

namespace Vessa.Bench;

/// <summary>
/// The primitives a laid-out host tree draws, read off its nodes once and drawn straight with SkiaSharp
/// in screen pixels: rectangles, rounded rectangles, pictures (plain, nine pieces, tiled, clipped to a
/// fill's wedge) and one text blob per line, with masks as clips. No tree walk, no matrices, no caches
/// to check: the floor that the host's renderer is measured against. What it cannot mirror it refuses,
/// so the two never quietly draw different things.
/// </summary>
internal sealed class RawTree : IDisposable
{
    /// <summary>
    /// In paint order. Each Clip is followed later by its own Restore, and such pairs nest as the
    /// masks do.
    /// </summary>
    private readonly List<Primitive> items = new();
    /// <summary>
    /// Paths, blobs, filters, shaders and rounded shapes made during the walk. The commands hold
    /// references to them, so none may be released before the last draw.
    /// </summary>
    private readonly List<IDisposable> owned = new();
    /// <summary>
    /// Between commands it is an anti-aliased fill with no shader and no colour filter. Only its
    /// colour may differ, because a command that paints sets its own.
    /// </summary>
    private readonly SKPaint paint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKSamplingOptions sampling = new(SKFilterMode.Linear, SKMipmapMode.Linear);
    private readonly SKColor background;
    private readonly int screenHeight;

    /// <summary>
    /// Does all the measuring and object creation, so that Draw only issues canvas calls. Throws
    /// NotSupportedException on content it cannot mirror.
    /// </summary>
    public RawTree(Host host)
    {
        // Must come first: the walk reads the rectangles and text lines that layout produces.
        host.Layout();
        screenHeight = host.Screen.Height;
        background = (host.Scene.FindFirst<Camera>()?.Background ?? Color.Black).ToSKColor();
        foreach (var root in host.Scene.RootList)
        {
            if (root.GetComponent<Canvas>() is { } canvas && root.ActiveInTree)
            {
                Walk(root, canvas.ScaleFactor, 1f);
            }
            else if (root.ChildCount > 0)
            {
                // A root that is not an active canvas is passed over only when childless, as a
                // bare camera node is. An inactive canvas with children is refused too.
                throw new NotSupportedException($"Only canvases at the root are mirrored, not \"{root.Name}\".");
            }
        }
    }

    /// <summary>
    /// The counts are taken while the list is built, not while it is drawn, so repeated draws leave
    /// them alone. A shadow counts as one more shape of its image's kind.
    /// </summary>
    public int Rects { get; private set; }

    public int RoundRects { get; private set; }

    /// <summary>
    /// A sliced or tiled picture counts once, however many pieces or repeats it paints.
    /// </summary>
    public int Pictures { get; private set; }

    /// <summary>
    /// One per non-empty line; an outline draws the same blob again and is not counted.
    /// </summary>
    public int TextBlobs { get; private set; }

    public int Clips { get; private set; }

    public void Draw(SKSurface surface)
    {
        var canvas = surface.Canvas;
        canvas.Clear(background);
        foreach (var item in items)
        {
            item.Draw(canvas, paint, sampling);
        }
        // Submits the recorded drawing here, so that it is not left pending on the surface when
        // the call returns.
        surface.Flush();
    }

    public void Dispose()
    {
        foreach (var d in owned)
        {
            d.Dispose();
        }
        paint.Dispose();
    }

    /// <summary>
    /// Scales only the alpha: 0.8 at opacity 0.5 gives 0.4, with the colour channels untouched.
    /// </summary>
    private static Color Faded(Color c, float opacity) => c with { A = c.A * opacity };

    /// <summary>
    /// Returns its argument, so a creation can be registered in the expression that uses it.
    /// </summary>
    private T Own<T>(T disposable)
        where T : IDisposable
    {
        owned.Add(disposable);
        return disposable;
    }

    /// <summary>
    /// Opacity arrives as the product of the groups above: a group of 0.5 inside another of 0.5
    /// draws at 0.25. Both early returns drop the whole subtree and come before a clip is pushed,
    /// so they cannot leave one open.
    /// </summary>
    private void Walk(Node node, float scale, float opacity)
    {
        if (!node.ActiveInTree)
        {
            return;
        }
        if (node.GetComponent<AlphaGroup>() is { } group)
        {
            opacity *= group.Alpha;
        }
        // Written as a negation so that NaN is skipped along with zero and negative values.
        if (!(opacity > 0f))
        {
            return;
        }
        var clipped = false;
        if (node.LayoutRect is { } rect)
        {
            var dest = ScreenRect(rect);
            var graphic = node.GetComponent<Graphic>();
            var mask = node.GetComponent<Mask>();
            // A mask with its graphic hidden draws nothing here, yet still clips its children
            // below.
            if (graphic != null && (mask == null || mask.ShowMaskGraphic))
            {
                if (node.GetComponent<Shadow>() is { IsVisible: true } shadow)
                {
                    // The graphic again underneath, moved and in the shadow's one colour.
                    if (graphic is not Image shadowed)
                    {
                        throw new NotSupportedException($"Shadows of {graphic.GetType().Name} are not mirrored (\"{node.Name}\").");
                    }
                    var moved = dest;
                    // The distance is in canvas units with y upward, the screen's y runs downward.
                    // At scale 2, a distance of (2, -3) moves the shadow 4 pixels right and 6
                    // down.
                    moved.Offset(shadow.Distance.X * scale, -shadow.Distance.Y * scale);
                    AddImage(shadowed, moved, scale, opacity, shadow.Color.WithAlpha(shadow.Color.A * shadowed.Color.A));
                }
                Add(graphic, rect, dest, scale, opacity);
            }
            if (mask != null)
            {
                // Pushed after the node's own graphic, so the clip limits the children and not the
                // graphic itself.
                clipped = true;
                PushClip(graphic, node, dest, scale);
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], scale, opacity);
        }
        if (clipped)
        {
            // Goes in after the last child, so that siblings drawn later are not cut by this mask.
            items.Add(new Restore());
        }
    }

    /// <summary>The rectangle's box on screen, y downward.</summary>
    private SKRect ScreenRect(LayoutRect rect)
    {
        var box = rect.Rect;
        var bottomLeft = rect.LocalToScreen(new Vector2(box.X, box.Y));
        var topRight = rect.LocalToScreen(new Vector2(box.XMax, box.YMax));
        // Flipping y swaps the roles of the corners: on a screen 2400 high, a top edge at 2300
        // upward becomes 100 downward. Two opposite corners suffice for a box whose sides are
        // parallel to the screen's.
        return new SKRect(bottomLeft.X, screenHeight - topRight.Y, topRight.X, screenHeight - bottomLeft.Y);
    }

    /// <summary>
    /// Scales the radii to screen pixels before fitting them to the box, which is in pixels
    /// already. Null means square corners, which lets callers take the plain rectangle path.
    /// </summary>
    private SKRoundRect? Rounded(Node node, SKRect dest, float scale)
    {
        var c = CornerRadii.Of(node);
        var corners = new CornerRadii(c.TopLeft * scale, c.TopRight * scale, c.BottomRight * scale, c.BottomLeft * scale).Fit(dest.Width, dest.Height);
        if (corners.IsZero)
        {
            return null;
        }
        var rr = Own(new SKRoundRect());
        corners.ApplyTo(rr, dest, new SKPoint[4]);
        return rr;
    }

    /// <summary>
    /// Only an Image can give a rounded clip; a mask with another graphic, or with none, clips to
    /// the plain box.
    /// </summary>
    private void PushClip(Graphic? graphic, Node node, SKRect dest, float scale)
    {
        if (graphic is Image { HasPixelShape: true })
        {
            throw new NotSupportedException($"Masks by a picture's coverage are not mirrored (\"{node.Name}\").");
        }
        Clips++;
        items.Add(new Clip(dest, graphic is Image ? Rounded(node, dest, scale) : null));
    }

    private void Add(Graphic graphic, LayoutRect rect, SKRect dest, float scale, float opacity)
    {
        switch (graphic)
        {
            case Image image:
                AddImage(image, dest, scale, opacity);
                break;
            case TextComponent text:
                AddText(text, rect, dest, scale, opacity);
                break;
            default:
                throw new NotSupportedException($"{graphic.GetType().Name} is not mirrored.");
        }
    }

    /// <param name="shadow">Given, the picture is drawn as a shadow: its coverage in this one colour.</param>
    private void AddImage(Image image, SKRect dest, float scale, float opacity, Color? shadow = null)
    {
        // The negated comparisons also reject NaN sizes and amounts. Returning here keeps an empty
        // picture out of both the list and the counts.
        if (!(dest.Width > 0 && dest.Height > 0) || (image.Type == ImageType.Filled && !(image.FillAmount > 0f)))
        {
            return;
        }
        SKPath? wedge = null;
        // Only a partial fill needs a wedge: an amount of 0.25 gets one, while 1 leaves it null
        // and saves a clip per draw. It is built on the given box, so a shadow's wedge moves with
        // the shadow.
        if (image.Type == ImageType.Filled && image.FillAmount < 1f)
        {
            using var builder = new SKPathBuilder();
            wedge = Own(RadialFill.BuildPath(builder, dest, image.FillOrigin, image.FillAmount, image.FillClockwise));
        }
        var rounded = Rounded(image.Node, dest, scale);
        // Without a sprite the image is a flat shape, and its type matters only through the wedge.
        if (image.Sprite is not { } sprite)
        {
            var color = Faded(shadow ?? image.Color, opacity).ToSKColor();
            if (rounded != null)
            {
                RoundRects++;
                items.Add(new RoundRectShape(rounded, color, wedge));
            }
            else
            {
                Rects++;
                items.Add(new RectShape(dest, color, wedge));
            }
            return;
        }
        if (!sprite.CanDraw)
        {
            return;
        }
        var tint = shadow ?? image.Color;
        // A pure colour replaces the picture's own colours and keeps its coverage (SrcIn); an
        // ordinary tint multiplies them (Modulate).
        var pure = shadow != null || image.Material?.IsPureColor == true;
        // The filter carries the tint at full alpha, because the tint's alpha goes into the paint
        // below; in both places it would count twice. Modulating by white changes nothing, so that
        // case does without a filter. A pure white still needs one, to override the picture's
        // colours.
        var c = tint.ToSKColor();
        var filter = !pure && c.Red == 255 && c.Green == 255 && c.Blue == 255
            ? null
            : Own(SKColorFilter.CreateBlendMode(c.WithAlpha(255), pure ? SKBlendMode.SrcIn : SKBlendMode.Modulate));
        var look = new Look(new SKColor(255, 255, 255, DrawContext.AlphaByte(tint.A * opacity)), filter, wedge, rounded);
        var picture = sprite.Texture.Image;
        // Screen pixels per picture pixel, used for nine-slice borders and tile size: 0.5 units at
        // scale 2 gives 1.
        var upp = image.UnitsPerPixel * scale;
        Pictures++;
        switch (image.Type)
        {
            case ImageType.Sliced:
                var sources = new SKRect[NineSlice.MaxPieces];
                var dests = new SKRect[NineSlice.MaxPieces];
                // Fills the first n entries of both arrays. The ranges below copy just those, so
                // the two arrays stay equal in length and matched by index.
                var n = NineSlice.Compute(sprite.Rect, sprite.Border, dest, upp, sources, dests);
                items.Add(new NinePieces(picture, sources[..n], dests[..n], look));
                break;
            case ImageType.Tiled:
                var shader = sprite.TileShader(sampling) ?? throw new InvalidOperationException("No tile shader.");
                // The scale applies first, then the move, so tiling starts at the box's top left
                // corner: with upp 2 and Left 10, picture x 3 lands at 16. The sprite's own shader
                // is not registered for disposal, only this placed one.
                var placed = Own(shader.WithLocalMatrix(SKMatrix.Concat(SKMatrix.CreateTranslation(dest.Left, dest.Top), SKMatrix.CreateScale(upp, upp))));
                items.Add(new Tiles(placed, dest, look));
                break;
            default:
                // Plain and filled pictures both stretch to the box; a filled one differs only by
                // the wedge in its look.
                items.Add(new Picture(picture, sprite.Rect, dest, look));
                break;
        }
    }

    /// <summary>One blob per drawn line, placed by the font's metrics, aligned by its own measured width.</summary>
    private void AddText(TextComponent text, LayoutRect rect, SKRect dest, float scale, float opacity)
    {
        var lines = text.LineTexts();
        if (lines.Count == 0 || !(text.FontSize > 0))
        {
            return;
        }
        var asset = text.Font ?? text.Host.Resources.DefaultFont;
        var size = text.FontSize * scale;
        // Needed only while building: the blobs keep their own copy of the font settings, so it
        // can go at the end of the method.
        using var font = new SKFont(text.FontStyle == FontStyle.Bold ? asset.Bold : asset.Regular, size)
        {
            Hinting = SKFontHinting.None,
            Subpixel = true,
            LinearMetrics = true,
            Edging = SKFontEdging.Antialias,
            Embolden = text.FontStyle == FontStyle.Bold && asset.HasSyntheticBold,
        };
        font.GetFontMetrics(out var m);
        // Skia gives the ascent as a negative offset from the baseline; the sign is turned to make
        // it a height.
        var ascent = -m.Ascent;
        var descent = m.Descent;
        // Line spacing is in hundredths of the font size: 10 at size 40 adds 4 pixels. Negative
        // leading is ignored.
        var pitch = ascent + descent + Math.Max(0, m.Leading) + (text.LineSpacing * 0.01f * size);
        // The last line has no gap after it. Three lines with ascent 30, descent 10 and pitch 50
        // make 40 + 2 * 50 = 140.
        var block = ascent + descent + ((lines.Count - 1) * pitch);
        var height = rect.Rect.Height * scale;
        // In a box 200 high, that block of 140 starts 30 down when centred and 60 down at the
        // bottom. A block taller than its box gives a negative offset and sticks out above it.
        var top = dest.Top + text.VerticalAlignment switch
        {
            VerticalTextAlignment.Middle => (height - block) * 0.5f,
            VerticalTextAlignment.Bottom => height - block,
            _ => 0f,
        };
        var spacing = text.CharacterSpacing * 0.01f * size;
        var material = text.FontMaterial;
        // The outline is a fraction of the font size, held to 0 to 1; without a material it is 0.
        var outline = Math.Clamp(material?.GetFloat(FontAsset.OutlineWidthProperty) ?? 0f, 0f, 1f) * size;
        var outlineColor = outline > 0 && material != null ? Faded(material.GetColor(FontAsset.OutlineColorProperty), text.Color.A * opacity) : Color.Clear;
        var fill = Faded(text.Color, opacity).ToSKColor();
        using var builder = new SKTextBlobBuilder();
        for (var k = 0; k < lines.Count; k++)
        {
            var line = lines[k];
            // An empty line gets no blob, but k still advances, so its height stays blank.
            if (line.Length == 0)
            {
                continue;
            }
            var glyphs = font.GetGlyphs(line);
            var widths = font.GetGlyphWidths(glyphs);
            var positions = new float[glyphs.Length];
            float x = 0;
            for (var g = 0; g < glyphs.Length; g++)
            {
                positions[g] = x;
                x += widths[g] + spacing;
            }
            // Takes off the spacing added after the last glyph, which would push aligned text to
            // the left: three glyphs of 10 with spacing 2 leave x at 36 and a width of 34.
            var width = x - spacing;
            var left = dest.Left + text.HorizontalAlignment switch
            {
                HorizontalTextAlignment.Center => (dest.Width - width) * 0.5f,
                HorizontalTextAlignment.Right => dest.Width - width,
                _ => 0f,
            };
            // The run sits at y 0 because the baseline is given at draw time. Build empties the
            // builder, so one serves all lines.
            builder.AddHorizontalRun(glyphs, font, positions, 0);
            var blob = Own(builder.Build() ?? throw new InvalidOperationException("No text blob."));
            var baseline = top + ascent + (k * pitch);
            TextBlobs++;
            if (outlineColor.A > 0)
            {
                // The stroke is centred on the glyph's edge, so double width leaves the full
                // outline outside. The fill must follow, to paint over the inner half.
                items.Add(new TextLine(blob, left, baseline, outlineColor.ToSKColor(), outline * 2));
            }
            items.Add(new TextLine(blob, left, baseline, fill, 0));
        }
    }

    private abstract class Primitive
    {
        /// <summary>
        /// An implementation sets the colour it needs and puts back any other paint setting it
        /// changes, since the next command relies on the defaults. Canvas state is restored as
        /// well, except by Clip and Restore, which work as a pair.
        /// </summary>
        public abstract void Draw(SKCanvas canvas, SKPaint paint, SKSamplingOptions sampling);
    }

    /// <summary>How a picture is painted: alpha, tint and the shapes it is clipped to.</summary>
    private sealed record Look(SKColor Color, SKColorFilter? Filter, SKPath? Wedge, SKRoundRect? Corners)
    {
        /// <summary>
        /// Returns the save level that End must be given. The paint's colour is white with the
        /// combined alpha, so it only fades the picture; the tint comes from the filter.
        /// </summary>
        public int Begin(SKCanvas canvas, SKPaint paint)
        {
            var save = canvas.Save();
            if (Wedge != null)
            {
                canvas.ClipPath(Wedge, SKClipOperation.Intersect, true);
            }
            if (Corners != null)
            {
                canvas.ClipRoundRect(Corners, SKClipOperation.Intersect, true);
            }
            paint.Color = Color;
            paint.ColorFilter = Filter;
            return save;
        }

        public static void End(SKCanvas canvas, SKPaint paint, int save)
        {
            paint.ColorFilter = null;
            // Drops both clips at once, whether or not they were set.
            canvas.RestoreToCount(save);
        }
    }

    private sealed class RectShape(SKRect dest, SKColor color, SKPath? wedge) : Primitive
    {
        public override void Draw(SKCanvas canvas, SKPaint paint, SKSamplingOptions sampling)
        {
            paint.Color = color;
            if (wedge == null)
            {
                canvas.DrawRect(dest, paint);
                return;
            }
            var save = canvas.Save();
            canvas.ClipPath(wedge, SKClipOperation.Intersect, true);
            canvas.DrawRect(dest, paint);
            canvas.RestoreToCount(save);
        }
    }

    private sealed class RoundRectShape(SKRoundRect shape, SKColor color, SKPath? wedge) : Primitive
    {
        public override void Draw(SKCanvas canvas, SKPaint paint, SKSamplingOptions sampling)
        {
            paint.Color = color;
            if (wedge == null)
            {
                canvas.DrawRoundRect(shape, paint);
                return;
            }
            var save = canvas.Save();
            canvas.ClipPath(wedge, SKClipOperation.Intersect, true);
            canvas.DrawRoundRect(shape, paint);
            canvas.RestoreToCount(save);
        }
    }

    private sealed class Picture(SKImage image, SKRect source, SKRect dest, Look look) : Primitive
    {
        public override void Draw(SKCanvas canvas, SKPaint paint, SKSamplingOptions sampling)
        {
            var save = look.Begin(canvas, paint);
            canvas.DrawImage(image, source, dest, sampling, paint);
            Look.End(canvas, paint, save);
        }
    }

    private sealed class NinePieces(SKImage image, SKRect[] sources, SKRect[] dests, Look look) : Primitive
    {
        public override void Draw(SKCanvas canvas, SKPaint paint, SKSamplingOptions sampling)
        {
            var save = look.Begin(canvas, paint);
            // Edge-to-edge pieces: anti-aliasing would let the background through the seams.
            paint.IsAntialias = false;
            // The clips set by the look have their own anti-alias flag, so wedge and corner edges
            // stay smooth.
            for (var i = 0; i < sources.Length; i++)
            {
                canvas.DrawImage(image, sources[i], dests[i], sampling, paint);
            }
            paint.IsAntialias = true;
            Look.End(canvas, paint, save);
        }
    }

    private sealed class Tiles(SKShader shader, SKRect dest, Look look) : Primitive
    {
        public override void Draw(SKCanvas canvas, SKPaint paint, SKSamplingOptions sampling)
        {
            var save = look.Begin(canvas, paint);
            // The shader supplies the pixels while the paint's alpha and filter still apply. It is
            // cleared afterwards, or the next plain shape would be filled with this tile.
            paint.Shader = shader;
            canvas.DrawRect(dest, paint);
            paint.Shader = null;
            Look.End(canvas, paint, save);
        }
    }

    /// <summary>
    /// A stroke of 0 means fill. An outlined line is two of these sharing one blob, which is why
    /// the blob is owned by the tree and not by the command.
    /// </summary>
    private sealed class TextLine(SKTextBlob blob, float x, float y, SKColor color, float stroke) : Primitive
    {
        public override void Draw(SKCanvas canvas, SKPaint paint, SKSamplingOptions sampling)
        {
            paint.Color = color;
            if (stroke > 0)
            {
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = stroke;
                paint.StrokeJoin = SKStrokeJoin.Round;
                canvas.DrawText(blob, x, y, paint);
                paint.Style = SKPaintStyle.Fill;
                paint.StrokeWidth = 0;
                paint.StrokeJoin = SKStrokeJoin.Miter;
                return;
            }
            canvas.DrawText(blob, x, y, paint);
        }
    }

    /// <summary>
    /// Leaves its save open on purpose: the clip has to hold for all commands up to the matching
    /// Restore.
    /// </summary>
    private sealed class Clip(SKRect rect, SKRoundRect? rounded) : Primitive
    {
        public override void Draw(SKCanvas canvas, SKPaint paint, SKSamplingOptions sampling)
        {
            canvas.Save();
            if (rounded != null)
            {
                canvas.ClipRoundRect(rounded, SKClipOperation.Intersect, true);
            }
            else
            {
                canvas.ClipRect(rect, SKClipOperation.Intersect, true);
            }
        }
    }

    private sealed class Restore : Primitive
    {
        public override void Draw(SKCanvas canvas, SKPaint paint, SKSamplingOptions sampling) => canvas.Restore();
    }
}
