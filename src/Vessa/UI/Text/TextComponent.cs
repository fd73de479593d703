using System;
using System.Collections.Generic;
using System.Numerics;
using SkiaSharp;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;

namespace Vessa.UI.Text;

/// <summary>
/// Draws a text in its node's rectangle: markup, wrapping with CJK line breaking, alignment,
/// spacing, truncation, underlines, links and an outline from its font material.
/// Setters only mark what they change; parsing, measuring, line breaking and placing happen
/// when a size or a picture is asked for, and their results are kept until the next change.
/// </summary>
/// <remarks>
/// Units: the font size is in the node's units; <see cref="LineSpacing"/> and
/// <see cref="CharacterSpacing"/> are hundredths of the font size, added to the font's own line
/// pitch and to each character's advance. A line's box is the font's ascent plus descent, so
/// one line is as high as the font size for a CJK font.
/// </remarks>
public sealed class TextComponent : Graphic, ILayoutElement
{
    private const float MaxFontSize = 4096f;

    private readonly RichTextParser parser = new();
    private readonly ParsedText parsed = new();
    private readonly TextLayout layout = new();
    private readonly TextBlobCache blobs = new();
    private readonly List<TextLinkInfo> links = new();
    private readonly Action onMaterialChanged;

    private string text = "";
    private FontAsset? font;
    private float fontSize = 36f;
    private FontStyle fontStyle;
    private HorizontalTextAlignment horizontalAlignment;
    private VerticalTextAlignment verticalAlignment;
    private float lineSpacing;
    private float characterSpacing;
    private TextOverflowMode overflowMode;
    private bool wordWrapping = true;
    private bool richText = true;

    private bool parseDirty = true;
    private bool measureDirty = true;
    private bool breakDirty = true;
    private bool placeDirty = true;
    private bool linksDirty = true;
    private bool unwrappedWidthValid;
    private float unwrappedWidth;
    private FontAsset? measuredFont;
    private float brokenWidth = float.NaN;
    private LayoutBox placedRect;
    private Material? subscribedMaterial;
    private bool disposed;

    public TextComponent()
    {
        onMaterialChanged = Changed;
    }

    /// <summary>The text, with markup when <see cref="RichText"/> is on.</summary>
    public string Text
    {
        get => text;
        set => Set(ref text, value ?? "", ref parseDirty);
    }

    /// <summary>The font; none draws in the host's default font.</summary>
    public FontAsset? Font
    {
        get => font;
        set => Set(ref font, value, ref measureDirty);
    }

    public float FontSize
    {
        get => fontSize;
        set => Set(ref fontSize, value, ref breakDirty, widthChanges: true);
    }

    public FontStyle FontStyle
    {
        get => fontStyle;
        set => Set(ref fontStyle, value, ref measureDirty);
    }

    public HorizontalTextAlignment HorizontalAlignment
    {
        get => horizontalAlignment;
        set => Set(ref horizontalAlignment, value, ref placeDirty);
    }

    public VerticalTextAlignment VerticalAlignment
    {
        get => verticalAlignment;
        set => Set(ref verticalAlignment, value, ref placeDirty);
    }

    /// <summary>Extra space between lines, in hundredths of the font size; negative draws lines closer.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => Set(ref lineSpacing, value, ref breakDirty, widthChanges: true);
    }

    /// <summary>Extra space after each character, in hundredths of the font size.</summary>
    public float CharacterSpacing
    {
        get => characterSpacing;
        set => Set(ref characterSpacing, value, ref breakDirty, widthChanges: true);
    }

    public TextOverflowMode OverflowMode
    {
        get => overflowMode;
        set => Set(ref overflowMode, value, ref placeDirty);
    }

    public bool WordWrapping
    {
        get => wordWrapping;
        set => Set(ref wordWrapping, value, ref breakDirty);
    }

    /// <summary>Whether markup is interpreted; off shows it as written.</summary>
    public bool RichText
    {
        get => richText;
        set => Set(ref richText, value, ref parseDirty);
    }

    /// <summary>
    /// The material the text draws with: its own once one is given, otherwise the font's shared one.
    /// Its "_OutlineColor" and "_OutlineWidth" (a fraction of the font size) draw an outline under the fill.
    /// </summary>
    public Material? FontMaterial
    {
        get => Material ?? ResolvedFont()?.Material;
        set
        {
            Material = value;
            Subscribe();
        }
    }

    public float MinWidth => 0;

    public float MinHeight => 0;

    /// <summary>Width of the widest line with no wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            if (!Prepare())
            {
                return 0;
            }
            if (!unwrappedWidthValid)
            {
                unwrappedWidth = layout.UnwrappedWidth(parsed, Settings());
                unwrappedWidthValid = true;
            }
            return unwrappedWidth;
        }
    }

    /// <summary>Height of all lines, wrapped at the rectangle's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            if (!Prepare())
            {
                return 0;
            }
            var s = Settings();
            EnsureBroken(CurrentRect().Width, s);
            return layout.BlockHeight(layout.Lines.Count, s);
        }
    }

    /// <summary>Lines laid out at the rectangle's current size.</summary>
    public int LineCount => PlaceAtCurrentRect() ? layout.Lines.Count : 0;

    /// <summary>The links as laid out at the rectangle's current size, in the order they appear.</summary>
    public IReadOnlyList<TextLinkInfo> LinkInfo
    {
        get
        {
            if (!PlaceAtCurrentRect())
            {
                links.Clear();
                return links;
            }
            if (linksDirty)
            {
                BuildLinks();
                linksDirty = false;
            }
            return links;
        }
    }

    /// <summary>Index in <see cref="LinkInfo"/> of the link under a screen point (pixels, origin bottom-left), or −1.</summary>
    public int FindLinkAt(Vector2 screenPoint)
    {
        if (!IsAttached || Node.LayoutRect is not { } rect || !rect.TryScreenToLocal(screenPoint, out var local))
        {
            return -1;
        }
        var all = LinkInfo;
        for (var i = 0; i < all.Count; i++)
        {
            var boxes = all[i].Rects;
            for (var j = 0; j < boxes.Count; j++)
            {
                if (boxes[j].Contains(local))
                {
                    return i;
                }
            }
        }
        return -1;
    }

    /// <summary>How the lines fit the rectangle as laid out now; none when there is no font to lay out with.</summary>
    public TextFit? MeasureFit()
    {
        if (!PlaceAtCurrentRect())
        {
            return null;
        }
        var s = Settings();
        var ascent = layout.UnitAscent * s.Size;
        var descent = layout.UnitDescent * s.Size;
        var rect = placedRect;
        var widest = 0f;
        var boxes = new List<LayoutBox>();
        var missing = new System.Text.StringBuilder();
        for (var k = 0; k < layout.Lines.Count; k++)
        {
            var line = layout.Lines[k];
            widest = Math.Max(widest, line.Width);
            if (k >= layout.VisibleLineCount)
            {
                continue;
            }
            var right = line.VisibleEnd > line.Start ? layout.CharRight(line.VisibleEnd - 1, s.Size) : 0;
            if (right > 0)
            {
                var top = line.Baseline - ascent;
                var bottom = line.Baseline + descent;
                boxes.Add(new LayoutBox(rect.X + line.X, rect.YMax - bottom, right, bottom - top));
            }
            for (var i = line.Start; i < line.VisibleEnd; i++)
            {
                var c = parsed.Chars[i];
                if (layout.Faces[i] != TextLayout.NoGlyph && layout.Glyphs[i] == 0 && !char.IsWhiteSpace(c) && missing.ToString().IndexOf(c) < 0)
                {
                    missing.Append(c);
                }
            }
        }
        return new TextFit(rect, layout.Lines.Count, layout.VisibleLineCount, widest, layout.BlockHeight(layout.Lines.Count, s), s.Truncate, boxes, missing.ToString());
    }

    /// <summary>The visible characters, markup taken out.</summary>
    internal string VisibleText() => Prepare() ? parsed.ToString() : "";

    /// <summary>The drawn characters of each drawn line, without trailing spaces.</summary>
    internal List<string> LineTexts()
    {
        var result = new List<string>();
        if (PlaceAtCurrentRect())
        {
            for (var k = 0; k < layout.VisibleLineCount; k++)
            {
                var line = layout.Lines[k];
                result.Add(new string(parsed.Chars, line.Start, line.VisibleEnd - line.Start));
            }
        }
        return result;
    }

    /// <summary>Lines whose glyph runs have been made, which drawing does only for lines it shows.</summary>
    internal int BuiltLineCount
    {
        get
        {
            var n = 0;
            foreach (var line in layout.Lines)
            {
                n += line.RunsBuilt ? 1 : 0;
            }
            return n;
        }
    }

    internal override bool AffectsLayout => true;

    internal override void Draw(DrawContext context, LayoutBox rect, float opacity)
    {
        Subscribe();
        if (text.Length == 0 || !Prepare())
        {
            return;
        }
        var s = Settings();
        if (s.Size <= 0)
        {
            return;
        }
        EnsurePlaced(rect, s);
        if (layout.VisibleLineCount == 0)
        {
            return;
        }
        var canvas = context.Canvas;
        var dest = DrawContext.ToDrawRect(rect);
        var outline = OutlineWidth() * s.Size;
        var margin = s.Size + outline;
        var clip = canvas.LocalClipBounds;
        var (first, last) = LinesBetween(clip.Top - dest.Top - margin, clip.Bottom - dest.Top + margin, s);
        if (first >= last)
        {
            return;
        }
        for (var k = first; k < last; k++)
        {
            blobs.EnsureLine(layout, parsed, k, s.Size);
        }
        var paint = context.Paint;
        if (outline > 0 && FontMaterial is { } material)
        {
            var outlineColor = material.GetColor(FontAsset.OutlineColorProperty);
            if (outlineColor.A * Color.A * opacity > 0)
            {
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = outline * 2;
                paint.StrokeJoin = SKStrokeJoin.Round;
                paint.Color = outlineColor.ToSKColor(Color.A * opacity);
                DrawLines(canvas, paint, dest, first, last, s.Size, -1f);
                paint.Style = SKPaintStyle.Fill;
                paint.StrokeWidth = 0;
                paint.StrokeJoin = SKStrokeJoin.Miter;
            }
        }
        DrawLines(canvas, paint, dest, first, last, s.Size, opacity);
    }

    /// <summary>The placed lines' boxes, grown by a font size for glyphs that reach past their advance, and the outline.</summary>
    internal override SKRect DrawnBounds(LayoutBox rect)
    {
        Subscribe();
        if (text.Length == 0 || !Prepare())
        {
            return SKRect.Empty;
        }
        var s = Settings();
        if (s.Size <= 0)
        {
            return SKRect.Empty;
        }
        EnsurePlaced(rect, s);
        var count = layout.VisibleLineCount;
        if (count == 0)
        {
            return SKRect.Empty;
        }
        var dest = DrawContext.ToDrawRect(rect);
        var left = float.PositiveInfinity;
        var right = float.NegativeInfinity;
        for (var k = 0; k < count; k++)
        {
            var line = layout.Lines[k];
            left = MathF.Min(left, line.X);
            right = MathF.Max(right, line.X + line.Width);
        }
        var top = layout.Lines[0].Baseline - (layout.UnitAscent * s.Size);
        var bottom = layout.Lines[count - 1].Baseline + (layout.UnitDescent * s.Size);
        var margin = s.Size * (1f + OutlineWidth());
        var bounds = new SKRect(dest.Left + left - margin, dest.Top + top - margin, dest.Left + right + margin, dest.Top + bottom + margin);
        bounds.Union(dest);
        return bounds;
    }

    internal override void OnDestroyedInternal()
    {
        if (subscribedMaterial != null)
        {
            subscribedMaterial.Changed -= onMaterialChanged;
            subscribedMaterial = null;
        }
        disposed = true;
        blobs.Dispose();
        layout.Dispose();
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>Draws runs of lines [first, last); a negative opacity keeps the paint's colour (the outline pass).</summary>
    private void DrawLines(SKCanvas canvas, SKPaint paint, SKRect dest, int first, int last, float size, float opacity)
    {
        var runs = blobs.Runs;
        var underlineTop = layout.UnitUnderlinePosition * size;
        var underlineHeight = Math.Max(1f, layout.UnitUnderlineThickness * size);
        for (var k = first; k < last; k++)
        {
            var line = layout.Lines[k];
            var ox = dest.Left + line.X;
            var oy = dest.Top + line.Baseline;
            for (var r = line.RunStart; r < line.RunStart + line.RunCount; r++)
            {
                var run = runs[r];
                var style = parsed.Styles[run.Style];
                if (opacity >= 0)
                {
                    paint.Color = RunColor(style).ToSKColor(opacity);
                }
                if (run.Blob != null)
                {
                    canvas.DrawText(run.Blob, ox, oy, paint);
                }
                if (style.Underline && run.Right > run.Left)
                {
                    canvas.DrawRect(ox + run.Left, oy + underlineTop, run.Right - run.Left, underlineHeight, paint);
                }
            }
        }
    }

    private Color RunColor(in TextStyle style) =>
        style.HasColor ? style.Color with { A = style.Color.A * Color.A } : Color;

    /// <summary>The visible lines whose boxes reach into [top, bottom] (y down from the rectangle's top).</summary>
    private (int First, int Last) LinesBetween(float top, float bottom, in TextSettings s)
    {
        var lines = layout.Lines;
        var count = layout.VisibleLineCount;
        var descent = layout.UnitDescent * s.Size;
        var ascent = layout.UnitAscent * s.Size;
        int lo = 0, hi = count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (lines[mid].Baseline + descent < top)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        var last = lo;
        while (last < count && lines[last].Baseline - ascent <= bottom)
        {
            last++;
        }
        return (lo, last);
    }

    private float OutlineWidth()
    {
        var w = FontMaterial?.GetFloat(FontAsset.OutlineWidthProperty) ?? 0f;
        return float.IsFinite(w) ? Math.Clamp(w, 0f, 1f) : 0f;
    }

    private FontAsset? ResolvedFont() => font ?? (IsAttached ? Host.DefaultFont : null);

    private TextSettings Settings()
    {
        var size = float.IsFinite(fontSize) && fontSize > 0 ? Math.Min(fontSize, MaxFontSize) : 0f;
        return new TextSettings(
            size,
            Finite(lineSpacing),
            Finite(characterSpacing),
            wordWrapping,
            horizontalAlignment,
            verticalAlignment,
            overflowMode == TextOverflowMode.Truncate);
    }

    private LayoutBox CurrentRect() =>
        IsAttached && Node.LayoutRect is { } r ? r.Rect : new LayoutBox(0, 0, float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>Parses and measures if needed; false when there is no font to measure with.</summary>
    private bool Prepare()
    {
        var f = disposed ? null : ResolvedFont();
        if (f == null)
        {
            return false;
        }
        if (parseDirty)
        {
            parser.Parse(text, richText, parsed);
            parseDirty = false;
            measureDirty = true;
        }
        if (measureDirty || measuredFont != f)
        {
            layout.Measure(parsed, f, fontStyle == FontStyle.Bold);
            measuredFont = f;
            measureDirty = false;
            breakDirty = true;
            unwrappedWidthValid = false;
        }
        return true;
    }

    private void EnsureBroken(float width, in TextSettings s)
    {
        var breakWidth = s.Wrap ? width : float.PositiveInfinity;
        if (breakDirty || !breakWidth.Equals(brokenWidth))
        {
            layout.BreakLines(parsed, s, breakWidth);
            brokenWidth = breakWidth;
            breakDirty = false;
            blobs.Clear();
            placeDirty = true;
        }
    }

    private void EnsurePlaced(LayoutBox rect, in TextSettings s)
    {
        EnsureBroken(rect.Width, s);
        if (placeDirty || rect != placedRect)
        {
            layout.Place(s, rect.Width, rect.Height);
            placedRect = rect;
            placeDirty = false;
            linksDirty = true;
        }
    }

    private bool PlaceAtCurrentRect()
    {
        if (!Prepare())
        {
            return false;
        }
        EnsurePlaced(CurrentRect(), Settings());
        return true;
    }

    private void BuildLinks()
    {
        links.Clear();
        var s = Settings();
        var ascent = layout.UnitAscent * s.Size;
        var descent = layout.UnitDescent * s.Size;
        var halfGap = Math.Max(0, layout.Pitch(s) - ascent - descent) * 0.5f;
        var rect = placedRect;
        foreach (var link in parsed.Links)
        {
            var boxes = new List<LayoutBox>();
            for (var k = 0; k < layout.VisibleLineCount; k++)
            {
                var line = layout.Lines[k];
                var from = Math.Max(link.Start, line.Start);
                var to = Math.Min(link.End, line.VisibleEnd);
                while (to > from && layout.Faces[to - 1] == TextLayout.NoGlyph)
                {
                    to--;
                }
                if (to <= from)
                {
                    continue;
                }
                var left = line.X + layout.X[from];
                var right = line.X + layout.CharRight(to - 1, s.Size);
                var top = line.Baseline - ascent - halfGap;
                var bottom = line.Baseline + descent + halfGap;
                boxes.Add(new LayoutBox(rect.X + left, rect.YMax - bottom, right - left, bottom - top));
            }
            links.Add(new TextLinkInfo(link.Id, new string(parsed.Chars, link.Start, link.End - link.Start), boxes));
        }
    }

    /// <summary>
    /// Stores a setting and marks the stage it feeds; an equal value changes nothing, so setting
    /// the same text every frame costs no layout. <paramref name="widthChanges"/> drops the kept
    /// unwrapped width for settings that change it without a new measure.
    /// </summary>
    private void Set<T>(ref T field, T value, ref bool dirty, bool widthChanges = false)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        if (widthChanges)
        {
            unwrappedWidthValid = false;
        }
        Invalidate(ref dirty);
    }

    private void Invalidate(ref bool flag)
    {
        flag = true;
        if (IsAttached)
        {
            Node.LayoutRect?.MarkDirty();
        }
        Changed();
    }

    private void Subscribe()
    {
        var m = FontMaterial;
        if (m == subscribedMaterial)
        {
            return;
        }
        if (subscribedMaterial != null)
        {
            subscribedMaterial.Changed -= onMaterialChanged;
        }
        subscribedMaterial = m;
        if (m != null)
        {
            m.Changed += onMaterialChanged;
        }
    }
}
