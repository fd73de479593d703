using System;
using System.Buffers;

namespace Vessa.UI.Text;

/// <summary>
/// Where a line may end: after spaces, between CJK characters (and between CJK and other text),
/// after a hyphen inside a word, never before closing punctuation nor after opening punctuation.
/// </summary>
internal static class LineBreaking
{
    private static readonly SearchValues<char> NoLineStart = SearchValues.Create(
        "!%),.:;?]}¢°·›℃∶、。〃〆〕〗〞﹚﹜！＂％＇），．：；？］｝～–—•〉》」』】〙〟｠»︰︱︲︳﹐﹑﹒﹓﹔﹕﹖﹘︶︸︺︼︾﹀﹂﹗｜､ヽヾーァィゥェォッャュョヮヵヶぁぃぅぇぉっゃゅょゎゕゖ々〻‐゠〜‼⁇⁈⁉・”’…‥");

    private static readonly SearchValues<char> NoLineEnd = SearchValues.Create(
        "$(£¥〈《「『【〔〖〝﹙﹛＄（［｛￡￥〘｟«“‘");

    public static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000' or (>= '\u2000' and <= '\u200A' and not '\u2007');

    /// <summary>Whether a line may end between <c>text[i - 1]</c> and <c>text[i]</c>.</summary>
    public static bool CanBreakBefore(ReadOnlySpan<char> text, int i)
    {
        if (i <= 0 || i >= text.Length)
        {
            return false;
        }
        var cur = text[i];
        var prev = text[i - 1];
        if (char.IsLowSurrogate(cur) || IsJoiner(cur) || cur == '\n')
        {
            return false;
        }
        if (prev == '\u200B')
        {
            return true;
        }
        if (IsSpace(cur))
        {
            return false;
        }
        if (IsSpace(prev))
        {
            return true;
        }
        if (NoLineStart.Contains(cur) || NoLineEnd.Contains(prev))
        {
            return false;
        }
        if (IsCjk(CodePointAt(text, i)) || IsCjk(CodePointBefore(text, i)))
        {
            return true;
        }
        return prev == '-' && i >= 2 && char.IsLetterOrDigit(text[i - 2]) && char.IsLetterOrDigit(cur);
    }

    /// <summary>Whether <c>text[i]</c> may not begin a line.</summary>
    public static bool IsNoLineStart(ReadOnlySpan<char> text, int i) => i < text.Length && NoLineStart.Contains(text[i]);

    public static bool IsCjk(int cp) => cp is
        (>= 0x2E80 and <= 0x9FFF)
        or (>= 0xA000 and <= 0xA4CF)
        or (>= 0xAC00 and <= 0xD7AF)
        or (>= 0xF900 and <= 0xFAFF)
        or (>= 0xFE30 and <= 0xFE4F)
        or (>= 0xFF00 and <= 0xFFEF)
        or (>= 0x20000 and <= 0x3FFFF);

    /// <summary>Marks that belong to the character before them.</summary>
    private static bool IsJoiner(char c) => c is (>= '\u0300' and <= '\u036F') or '\u200D' or (>= '\uFE00' and <= '\uFE0F');

    private static int CodePointAt(ReadOnlySpan<char> text, int i)
    {
        var c = text[i];
        return char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
            ? char.ConvertToUtf32(c, text[i + 1])
            : c;
    }

    private static int CodePointBefore(ReadOnlySpan<char> text, int i)
    {
        var c = text[i - 1];
        return char.IsLowSurrogate(c) && i >= 2 && char.IsHighSurrogate(text[i - 2])
            ? char.ConvertToUtf32(text[i - 2], c)
            : c;
    }
}
