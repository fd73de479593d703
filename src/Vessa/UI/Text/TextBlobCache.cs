/*
 * EnsureLine splits a line into runs of one style and face, appends them to a list shared by all
 * lines, and notes the line's stretch of that list in RunStart and RunCount. Clear empties the
 * list but leaves those notes alone, so it belongs with breaking the lines anew, as
 * TextComponent.EnsureBroken does.
 */
using System;
using System.Collections.Generic;
using SkiaSharp;

namespace Vessa.UI.Text;

/// <summary>
/// Text blobs of laid-out lines, made the first time a line is drawn and kept until the layout
/// changes: a line of one style is one blob, so drawing costs one call per run, not per glyph.
/// </summary>
internal sealed class TextBlobCache : IDisposable
{
    private readonly List<TextRun> runs = new();
    private readonly SKTextBlobBuilder builder = new();
    private readonly SKFont regular = new() { Hinting = SKFontHinting.None, Subpixel = true, LinearMetrics = true, Edging = SKFontEdging.Antialias };
    private readonly SKFont bold = new() { Hinting = SKFontHinting.None, Subpixel = true, LinearMetrics = true, Edging = SKFontEdging.Antialias };
    /// <summary>
    /// Scratch buffers for the run being gathered, always of equal length.
    /// </summary>
    private ushort[] glyphs = [];
    private float[] positions = [];

    public List<TextRun> Runs => runs;

    public void Clear()
    {
        foreach (var r in runs)
        {
            r.Blob?.Dispose();
        }
        runs.Clear();
    }

    /// <summary>Makes the runs of line <paramref name="index"/> if it has none yet.</summary>
    public void EnsureLine(TextLayout layout, ParsedText text, int index, float size)
    {
        var line = layout.Lines[index];
        if (line.RunsBuilt)
        {
            return;
        }
        line.RunStart = runs.Count;
        var faces = layout.Faces;
        var i = line.Start;
        while (i < line.VisibleEnd)
        {
            var style = text.StyleOf[i];
            var face = faces[i];
            var j = i;
            var count = 0;
            var last = -1;
            for (; j < line.VisibleEnd; j++)
            {
                var f = faces[j];
                // Characters without a glyph are skipped before the style check, so they never
                // split a run.
                if (f == TextLayout.NoGlyph)
                {
                    continue;
                }
                if (text.StyleOf[j] != style || (face != TextLayout.NoGlyph && f != face))
                {
                    break;
                }
                // If the run began on a glyphless character, the first real glyph decides its
                // face.
                face = f;
                EnsureCapacity(count + 1);
                glyphs[count] = layout.Glyphs[j];
                positions[count] = layout.X[j];
                count++;
                last = j;
            }
            // No glyphs were gathered if the rest had none or the style changed before the first
            // one; j has still moved past i, so the loop ends.
            if (count > 0)
            {
                var font = face == 1 ? bold : regular;
                var source = layout.FaceFont(face);
                font.Typeface = source.Typeface;
                font.Embolden = source.Embolden;
                font.Size = size;
                // Positions are relative to the line's start and baseline; drawing adds the line's
                // place.
                builder.AddHorizontalRun(glyphs.AsSpan(0, count), font, positions.AsSpan(0, count), 0);
                runs.Add(new TextRun(builder.Build(), style, layout.X[i], layout.CharRight(last, size)));
            }
            i = j;
        }
        line.RunCount = runs.Count - line.RunStart;
        line.RunsBuilt = true;
        layout.Lines[index] = line;
    }

    public void Dispose()
    {
        Clear();
        builder.Dispose();
        regular.Dispose();
        bold.Dispose();
    }

    private void EnsureCapacity(int n)
    {
        if (glyphs.Length < n)
        {
            // Doubling keeps growth rare: the 65th glyph takes 64 to 128. Resizing keeps the
            // glyphs already gathered for this run.
            var size = Math.Max(64, Math.Max(n, glyphs.Length * 2));
            Array.Resize(ref glyphs, size);
            Array.Resize(ref positions, size);
        }
    }
}
