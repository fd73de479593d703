/*
 * Holds a parse result in two parallel buffers, a character and its style id at the same index,
 * valid only below Length. Ids index Styles, and equal styles share one id, so TextBlobCache can
 * find style changes by comparing ints. Reset must come first with enough capacity, because Append
 * does not grow the buffers.
 */
using System;
using System.Collections.Generic;

namespace Vessa.UI.Text;

/// <summary>A text with its markup taken out: the characters to draw and each one's style.</summary>
internal sealed class ParsedText
{
    private readonly Dictionary<TextStyle, int> styleIndex = new();

    public char[] Chars { get; private set; } = [];

    public int[] StyleOf { get; private set; } = [];

    public int Length { get; private set; }

    public List<TextStyle> Styles { get; } = new();

    public List<ParsedLink> Links { get; } = new();

    public ReadOnlySpan<char> Span => Chars.AsSpan(0, Length);

    public override string ToString() => new(Chars, 0, Length);

    public void Reset(int capacity)
    {
        if (Chars.Length < capacity)
        {
            // Old contents are not copied, since Length returns to zero anyway.
            Chars = new char[capacity];
            StyleOf = new int[capacity];
        }
        Length = 0;
        Styles.Clear();
        styleIndex.Clear();
        Links.Clear();
    }

    public int StyleId(in TextStyle style)
    {
        if (!styleIndex.TryGetValue(style, out var id))
        {
            id = Styles.Count;
            Styles.Add(style);
            styleIndex[style] = id;
        }
        return id;
    }

    public void Append(char c, int style)
    {
        Chars[Length] = c;
        StyleOf[Length] = style;
        Length++;
    }
}
