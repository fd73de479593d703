/*
 * Turns a parsed text into positioned lines in three steps that must run in order. Measure fills
 * the arrays indexed by character with glyphs and advances at size 1, BreakLines scales those into
 * lines and X offsets, and Place gives the lines their offsets and visibility inside a rectangle.
 * A new size or wrap width needs BreakLines and Place again, a new rectangle with the same breaks
 * only Place, and UnwrappedWidth needs only Measure. The arrays are reused between texts and can
 * be longer than the current one, so loops must stop at the text's length.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using SkiaSharp;

namespace Vessa.UI.Text;

/// <summary>
/// Glyphs and advances of a parsed text (measured once per text and font, in runs of one face),
/// its lines at a width, and their place in a rectangle. Advances scale linearly with the size,
/// so a new size or width re-breaks lines without asking Skia again.
/// </summary>
internal sealed class TextLayout : IDisposable
{
    public const byte NoGlyph = 255;

    /// <summary>
    /// Both fonts stay at this size, and dividing Skia's results by it gives values at size 1.
    /// </summary>
    private const float ReferenceSize = 100f;
    /// <summary>
    /// Tolerance for float rounding, so that a line exactly as wide or tall as its space is not
    /// wrapped, clipped or hidden.
    /// </summary>
    private const float Slack = 0.01f;

    private readonly SKFont regular = NewFont();
    private readonly SKFont bold = NewFont();
    /// <summary>
    /// Scratch for one run, packed without the characters that draw nothing: owners[k] is the text
    /// index that codePoints[k] came from.
    /// </summary>
    private int[] codePoints = [];
    private int[] owners = [];
    private ushort[] runGlyphs = [];
    private float[] runWidths = [];

    /// <summary>Glyph of each character in its face.</summary>
    public ushort[] Glyphs { get; private set; } = [];

    /// <summary>Advance of each character at size 1.</summary>
    public float[] UnitAdvances { get; private set; } = [];

    /// <summary>0 regular, 1 bold, <see cref="NoGlyph"/> for what draws nothing (line breaks, second halves of pairs).</summary>
    public byte[] Faces { get; private set; } = [];

    /// <summary>Each character's x within its line, at the laid-out size.</summary>
    public float[] X { get; private set; } = [];

    public List<TextLine> Lines { get; } = new();

    public float UnitAscent { get; private set; }

    public float UnitDescent { get; private set; }

    public float UnitLeading { get; private set; }

    public float UnitUnderlinePosition { get; private set; }

    public float UnitUnderlineThickness { get; private set; }

    /// <summary>Number of leading lines that are drawn.</summary>
    public int VisibleLineCount { get; private set; }

    /// <summary>Height of the drawn lines, from the first line's ascent to the last one's descent.</summary>
    public float VisibleHeight { get; private set; }

    /// <summary>
    /// Every value but 1 gives the regular font, NoGlyph included, so test for NoGlyph first.
    /// </summary>
    public SKFont FaceFont(int face) => face == 1 ? bold : regular;

    public void Measure(ParsedText text, FontAsset font, bool allBold)
    {
        regular.Typeface = font.Regular;
        bold.Typeface = font.Bold;
        // Set on each call because the same SKFont serves one font asset after another.
        bold.Embolden = font.HasSyntheticBold;
        // Line metrics come from the regular face alone, so bold words do not change the line
        // height.
        regular.GetFontMetrics(out var m);
        // Skia gives the ascent as a negative number, above the baseline; the sign is flipped so
        // that heights can be added.
        UnitAscent = -m.Ascent / ReferenceSize;
        UnitDescent = m.Descent / ReferenceSize;
        UnitLeading = Math.Max(0, m.Leading) / ReferenceSize;
        UnitUnderlinePosition = (m.UnderlinePosition ?? (m.Descent * 0.5f)) / ReferenceSize;
        UnitUnderlineThickness = (m.UnderlineThickness is > 0 and var t ? t : ReferenceSize / 16f) / ReferenceSize;
        // Without usable metrics every line would have no height; 0.8 and 0.2 make a line as tall
        // as the font size.
        if (UnitAscent + UnitDescent <= 0)
        {
            UnitAscent = 0.8f;
            UnitDescent = 0.2f;
        }

        var n = text.Length;
        EnsureCapacity(n);
        var chars = text.Chars;
        var i = 0;
        while (i < n)
        {
            // Characters of one face are gathered into a run, so that Skia is asked once per run
            // and not once per character.
            var face = FaceOf(text, i, allBold);
            var count = 0;
            var j = i;
            for (; j < n && FaceOf(text, j, allBold) == face; j++)
            {
                var c = chars[j];
                Faces[j] = NoGlyph;
                Glyphs[j] = 0;
                UnitAdvances[j] = 0;
                // Format characters, such as the zero-width joiner U+200D, take no width and keep
                // the NoGlyph entry just written.
                if (c == '\n' || char.GetUnicodeCategory(c) == UnicodeCategory.Format)
                {
                    continue;
                }
                int cp = c;
                if (char.IsHighSurrogate(c) && j + 1 < n && char.IsLowSurrogate(chars[j + 1]))
                {
                    cp = char.ConvertToUtf32(c, chars[j + 1]);
                    Faces[j + 1] = NoGlyph;
                    Glyphs[j + 1] = 0;
                    UnitAdvances[j + 1] = 0;
                }
                else if (c == '\t')
                {
                    // A tab is measured and drawn as a single space.
                    cp = ' ';
                }
                codePoints[count] = cp;
                owners[count] = j;
                count++;
                // Only a surrogate pair gets above 0xFFFF. Its second half is skipped, so the
                // entries written for it above stand and the pair takes the first half's style.
                if (cp > 0xFFFF)
                {
                    j++;
                }
            }
            if (count > 0)
            {
                var f = FaceFont(face);
                f.GetGlyphs(codePoints.AsSpan(0, count), runGlyphs.AsSpan(0, count));
                f.GetGlyphWidths(runGlyphs.AsSpan(0, count), runWidths.AsSpan(0, count), Span<SKRect>.Empty, null);
                // Results go back to text positions: for a letter, a surrogate pair and a letter,
                // owners holds 0, 1, 3.
                for (var k = 0; k < count; k++)
                {
                    var o = owners[k];
                    Glyphs[o] = runGlyphs[k];
                    UnitAdvances[o] = runWidths[k] / ReferenceSize;
                    Faces[o] = (byte)face;
                }
            }
            i = j;
        }
    }

    /// <summary>Distance from one baseline to the next.</summary>
    public float Pitch(in TextSettings s) =>
        Math.Max(0, ((UnitAscent + UnitDescent + UnitLeading) * s.Size) + (s.LineSpacing * 0.01f * s.Size));

    /// <summary>
    /// Leading and line spacing count only between lines. With ascent plus descent 10 and a pitch
    /// of 15, three lines need 10 + 2 * 15 = 40.
    /// </summary>
    public float BlockHeight(int lines, in TextSettings s) =>
        lines <= 0 ? 0 : ((UnitAscent + UnitDescent) * s.Size) + ((lines - 1) * Pitch(s));

    /// <summary>Width of the widest line when only line breaks end lines.</summary>
    public float UnwrappedWidth(ParsedText text, in TextSettings s)
    {
        var spacing = s.CharacterSpacing * 0.01f * s.Size;
        float x = 0, contentEnd = 0, widest = 0;
        var chars = text.Chars;
        for (var i = 0; i < text.Length; i++)
        {
            if (chars[i] == '\n')
            {
                widest = Math.Max(widest, contentEnd);
                x = 0;
                contentEnd = 0;
                continue;
            }
            if (Faces[i] == NoGlyph)
            {
                continue;
            }
            var advance = UnitAdvances[i] * s.Size;
            // Trailing spaces and the spacing after the last character are left out, as in the
            // line widths AddLine stores.
            if (!LineBreaking.IsSpace(chars[i]))
            {
                contentEnd = x + advance;
            }
            x += advance + spacing;
        }
        return Math.Max(widest, contentEnd);
    }

    /// <summary>Breaks the text into lines no wider than <paramref name="maxWidth"/> (when wrapping).</summary>
    public void BreakLines(ParsedText text, in TextSettings s, float maxWidth)
    {
        Lines.Clear();
        var n = text.Length;
        if (n == 0)
        {
            return;
        }
        var span = text.Span;
        var spacing = s.CharacterSpacing * 0.01f * s.Size;
        var wrap = s.Wrap && !float.IsNaN(maxWidth) && !float.IsPositiveInfinity(maxWidth);
        var limit = Math.Max(0, maxWidth) + Slack;
        var lineStart = 0;
        var lastBreak = -1;
        float x = 0;
        var i = 0;
        while (i < n)
        {
            var c = span[i];
            if (c == '\n')
            {
                // The line break belongs to neither line. A text ending in one still gets an empty
                // last line from the final AddLine.
                AddLine(span, lineStart, i, s.Size);
                lineStart = i + 1;
                lastBreak = -1;
                x = 0;
                i++;
                continue;
            }
            if (i > lineStart && LineBreaking.CanBreakBefore(span, i))
            {
                lastBreak = i;
            }
            var drawn = Faces[i] != NoGlyph;
            var advance = drawn ? UnitAdvances[i] * s.Size : 0;
            // The first character of a line is accepted even if too wide, so each line advances
            // through the text. Spaces may hang past the limit, since AddLine leaves them out of
            // the width.
            if (wrap && i > lineStart && drawn && !LineBreaking.IsSpace(c) && x + advance > limit)
            {
                var breakAt = lastBreak > lineStart ? lastBreak : ForcedBreak(span, lineStart, i);
                AddLine(span, lineStart, breakAt, s.Size);
                lineStart = breakAt;
                lastBreak = -1;
                x = 0;
                // Characters already passed move to the new line and get new offsets, then the
                // overflowing one is tested again. With advances of 10, a limit of 45 and a break
                // allowed before c, "ab cd" overflows at d: c moves to 0 and d is retried at 10.
                for (var j = breakAt; j < i; j++)
                {
                    if (j > lineStart && LineBreaking.CanBreakBefore(span, j))
                    {
                        lastBreak = j;
                    }
                    X[j] = x;
                    if (Faces[j] != NoGlyph)
                    {
                        x += (UnitAdvances[j] * s.Size) + spacing;
                    }
                }
                continue;
            }
            X[i] = x;
            if (drawn)
            {
                x += advance + spacing;
            }
            i++;
        }
        AddLine(span, lineStart, n, s.Size);
    }

    /// <summary>Places the lines in a rectangle of the given size: alignment, and what truncation hides.</summary>
    public void Place(in TextSettings s, float width, float height)
    {
        // A NaN or infinite size counts as 0, which keeps it out of the alignment offsets.
        width = float.IsFinite(width) ? Math.Max(0, width) : 0;
        height = float.IsFinite(height) ? Math.Max(0, height) : 0;
        var count = Lines.Count;
        var visible = count;
        if (s.Truncate && count > 1)
        {
            // The first line stays visible however low the rectangle is. With line height 10,
            // pitch 12 and height 35, three lines need 34 and fit, while a fourth would need 46.
            visible = 1;
            while (visible < count && BlockHeight(visible + 1, s) <= height + Slack)
            {
                visible++;
            }
        }
        VisibleLineCount = visible;
        VisibleHeight = BlockHeight(visible, s);
        var top = s.Vertical switch
        {
            VerticalTextAlignment.Middle => (height - VisibleHeight) * 0.5f,
            VerticalTextAlignment.Bottom => height - VisibleHeight,
            _ => 0f,
        };
        var pitch = Pitch(s);
        var clipRight = s.Truncate && !s.Wrap;
        for (var k = 0; k < count; k++)
        {
            var line = Lines[k];
            line.Visible = k < visible;
            line.Baseline = top + (UnitAscent * s.Size) + (k * pitch);
            // Starts again from the full content, so that a wider rectangle brings back characters
            // an earlier call clipped.
            line.VisibleEnd = line.ContentEnd;
            var lineWidth = line.Width;
            if (clipRight && lineWidth > width + Slack)
            {
                while (line.VisibleEnd > line.Start && CharRight(line.VisibleEnd - 1, s.Size) > width + Slack)
                {
                    line.VisibleEnd--;
                }
                // Alignment uses what is left after clipping, while line.Width keeps the full
                // width.
                lineWidth = line.VisibleEnd > line.Start ? CharRight(line.VisibleEnd - 1, s.Size) : 0;
            }
            line.X = s.Horizontal switch
            {
                HorizontalTextAlignment.Center => (width - lineWidth) * 0.5f,
                HorizontalTextAlignment.Right => width - lineWidth,
                _ => 0f,
            };
            Lines[k] = line;
        }
    }

    /// <summary>Right edge of a character's advance within its line.</summary>
    public float CharRight(int i, float size) => X[i] + (UnitAdvances[i] * size);

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
    }

    /// <summary>
    /// Without hinting and with linear metrics, advances are not rounded to one pixel size, which
    /// scaling them from size 1 relies on.
    /// </summary>
    private static SKFont NewFont() => new()
    {
        Size = ReferenceSize,
        Hinting = SKFontHinting.None,
        Subpixel = true,
        LinearMetrics = true,
        Edging = SKFontEdging.Antialias,
    };

    private static int FaceOf(ParsedText text, int i, bool allBold) => allBold || text.Styles[text.StyleOf[i]].Bold ? 1 : 0;

    /// <summary>A break where no opportunity was found: before the overflowing character, or one earlier to keep closing punctuation off the new line's start.</summary>
    private static int ForcedBreak(ReadOnlySpan<char> text, int lineStart, int i)
    {
        if (char.IsLowSurrogate(text[i]) && i - 1 > lineStart)
        {
            i--;
        }
        if (LineBreaking.IsNoLineStart(text, i))
        {
            // The character before the punctuation goes along to the new line: "abcd)" overflowing
            // at ")" breaks before d. If that would leave the old line empty, the break stays at
            // i.
            var prev = i - 1;
            if (prev > lineStart && char.IsLowSurrogate(text[prev]))
            {
                prev--;
            }
            if (prev > lineStart)
            {
                return prev;
            }
        }
        return i;
    }

    /// <summary>
    /// Reads X for the last content character, so offsets up to there must be set before the call.
    /// End keeps trailing spaces, ContentEnd drops them, and a line of spaces has width 0.
    /// </summary>
    private void AddLine(ReadOnlySpan<char> text, int start, int end, float size)
    {
        var contentEnd = end;
        while (contentEnd > start && LineBreaking.IsSpace(text[contentEnd - 1]))
        {
            contentEnd--;
        }
        Lines.Add(new TextLine
        {
            Start = start,
            End = end,
            ContentEnd = contentEnd,
            VisibleEnd = contentEnd,
            Width = contentEnd > start ? CharRight(contentEnd - 1, size) : 0,
        });
    }

    private void EnsureCapacity(int n)
    {
        // All arrays grow together, so one length stands for the rest. Old contents are dropped,
        // which is fine as Measure then rewrites the glyph entries and BreakLines the offsets.
        if (Glyphs.Length < n)
        {
            Glyphs = new ushort[n];
            UnitAdvances = new float[n];
            Faces = new byte[n];
            X = new float[n];
            codePoints = new int[n];
            owners = new int[n];
            runGlyphs = new ushort[n];
            runWidths = new float[n];
        }
    }
}
