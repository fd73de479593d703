using System.Collections.Generic;
using Vessa.UI.Layout;

namespace Vessa.UI.Text;

/// <summary>
/// How a text's lines sit in its rectangle as laid out now, for checks that look for text that does
/// not fit: what the lines need against what the rectangle gives, and what the font cannot draw.
/// </summary>
public sealed class TextFit
{
    internal TextFit(LayoutBox rect, int lineCount, int visibleLineCount, float widestLine, float neededHeight, bool truncates, IReadOnlyList<LayoutBox> visibleLines, string missingCharacters)
    {
        Rect = rect;
        LineCount = lineCount;
        VisibleLineCount = visibleLineCount;
        WidestLine = widestLine;
        NeededHeight = neededHeight;
        Truncates = truncates;
        VisibleLines = visibleLines;
        MissingCharacters = missingCharacters;
    }

    /// <summary>The rectangle the text is laid out in, in the node's own space (y up).</summary>
    public LayoutBox Rect { get; }

    public int LineCount { get; }

    /// <summary>Lines drawn; fewer than <see cref="LineCount"/> when truncation hides the rest.</summary>
    public int VisibleLineCount { get; }

    /// <summary>Width of the widest line before any truncation.</summary>
    public float WidestLine { get; }

    /// <summary>Height of all the lines together.</summary>
    public float NeededHeight { get; }

    public bool Truncates { get; }

    /// <summary>The box of each drawn line's characters, in the node's own space (y up).</summary>
    public IReadOnlyList<LayoutBox> VisibleLines { get; }

    /// <summary>Characters the font has no glyph for, each once, in order of appearance.</summary>
    public string MissingCharacters { get; }
}
