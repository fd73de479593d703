/*
 * Parse walks the text once and fills a ParsedText. At each '<' TryTag either consumes a whole tag
 * and updates the open-tag state, or refuses it and the '<' is appended like any other character.
 * After a consumed tag, Current turns that state into a style, whose id goes with the characters
 * that follow. The state lives in fields that Parse resets, so one parser can be reused for text
 * after text, but not for two at once.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Vessa.UI.Graphics;

namespace Vessa.UI.Text;

/// <summary>
/// Takes the markup out of a text: &lt;b&gt;, &lt;u&gt;, &lt;color=#rrggbb&gt; (also #rgb, #rrggbbaa and a few
/// names) and &lt;link=id&gt;, each closed by its own closing tag. Every kind keeps its own count, so
/// wrongly nested tags still close what they name. Unknown or malformed tags stay in the text as
/// written; a closing tag with nothing open is dropped; an unclosed tag runs to the end.
/// </summary>
internal sealed class RichTextParser
{
    // A tag is short; looking no further keeps a text full of stray '<' linear.
    private const int MaxTagLength = 128;

    /// <summary>
    /// Open colours, innermost last; closing one brings back the colour around it.
    /// </summary>
    private readonly List<Color> colors = new();
    private int bold;
    private int underline;
    /// <summary>
    /// Index in the result's Links of the link now open, or -1 for none.
    /// </summary>
    private int link;
    private int linkStart;

    public void Parse(string text, bool richText, ParsedText into)
    {
        // Each input character appends at most one, so the text's length is enough capacity for
        // Append.
        into.Reset(text.Length);
        colors.Clear();
        bold = 0;
        underline = 0;
        link = -1;
        var style = into.StyleId(TextStyle.Plain);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '<' && richText && TryTag(text, i, into, out var end))
            {
                // Moves to the '>', which the loop's increment then steps past.
                i = end;
                style = into.StyleId(Current());
                continue;
            }
            // Drops control characters except newline and tab, so a CR LF pair leaves one line
            // break.
            if (c == '\r' || (c < ' ' && c != '\n' && c != '\t'))
            {
                continue;
            }
            into.Append(c, style);
        }
        CloseLink(into);
    }

    private TextStyle Current() => new(
        bold > 0,
        underline > 0,
        colors.Count > 0,
        colors.Count > 0 ? colors[^1] : default,
        link);

    private bool TryTag(string text, int open, ParsedText into, out int close)
    {
        // The count is capped by what is left of the text; for a '<' at the very end it is 0 and
        // nothing is found.
        close = text.IndexOf('>', open + 1, Math.Min(MaxTagLength, text.Length - open - 1));
        if (close < 0)
        {
            return false;
        }
        var body = text.AsSpan(open + 1, close - open - 1);
        if (body.Length > 0 && body[0] == '/')
        {
            return TryClosingTag(body[1..], into);
        }
        var eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : Unquote(body[(eq + 1)..]);
        // A b or u tag with a value, such as b=1, is not recognised and stays in the text.
        if (Is(name, "b") && eq < 0)
        {
            bold++;
            return true;
        }
        if (Is(name, "u") && eq < 0)
        {
            underline++;
            return true;
        }
        if (Is(name, "color") && TryParseColor(value, out var color))
        {
            colors.Add(color);
            return true;
        }
        if (Is(name, "link") && value.Length > 0)
        {
            // Links do not nest: opening one ends the one before, so their ranges never overlap.
            CloseLink(into);
            link = into.Links.Count;
            linkStart = into.Length;
            // The range starts out empty; CloseLink sets its real end.
            into.Links.Add(new ParsedLink(value.ToString(), linkStart, linkStart));
            return true;
        }
        return false;
    }

    private bool TryClosingTag(ReadOnlySpan<char> name, ParsedText into)
    {
        if (Is(name, "b"))
        {
            // Stops at zero so that a stray closing tag does not cancel a later opening one.
            bold = Math.Max(0, bold - 1);
        }
        else if (Is(name, "u"))
        {
            underline = Math.Max(0, underline - 1);
        }
        else if (Is(name, "color"))
        {
            if (colors.Count > 0)
            {
                colors.RemoveAt(colors.Count - 1);
            }
        }
        else if (Is(name, "link"))
        {
            CloseLink(into);
        }
        else
        {
            return false;
        }
        return true;
    }

    private void CloseLink(ParsedText into)
    {
        if (link >= 0)
        {
            // ParsedLink is a readonly struct, so the list entry is replaced by a changed copy.
            into.Links[link] = into.Links[link] with { End = into.Length };
            link = -1;
        }
    }

    private static bool Is(ReadOnlySpan<char> name, string tag) => name.Equals(tag, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        // Needs two characters, so a lone quote mark is not taken as both opening and closing. An
        // empty quoted value comes back empty, which a link tag refuses.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
        {
            return value[1..^1];
        }
        return value;
    }

    internal static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 1 && value[0] == '#')
        {
            var hex = value[1..];
            // Signs and spaces are not accepted, and a value too large for 32 bits fails here. The
            // digit count then picks the layout, so five digits parse but are refused below.
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            {
                return false;
            }
            switch (hex.Length)
            {
                case 3:
                    color = new Color(Nibble(v >> 8), Nibble(v >> 4), Nibble(v));
                    return true;
                case 4:
                    color = new Color(Nibble(v >> 12), Nibble(v >> 8), Nibble(v >> 4), Nibble(v));
                    return true;
                case 6:
                    color = new Color(Byte(v >> 16), Byte(v >> 8), Byte(v));
                    return true;
                case 8:
                    color = new Color(Byte(v >> 24), Byte(v >> 16), Byte(v >> 8), Byte(v));
                    return true;
                default:
                    return false;
            }
        }
        return TryNamedColor(value, out color);
    }

    private static bool TryNamedColor(ReadOnlySpan<char> name, out Color color)
    {
        int? rgb = name switch
        {
            _ when Is(name, "white") => 0xFFFFFF,
            _ when Is(name, "black") => 0x000000,
            _ when Is(name, "red") => 0xFF0000,
            _ when Is(name, "green") => 0x00FF00,
            _ when Is(name, "blue") => 0x0000FF,
            _ when Is(name, "yellow") => 0xFFFF00,
            _ when Is(name, "orange") => 0xFF8000,
            _ when Is(name, "purple") => 0xA020F0,
            _ => null,
        };
        color = rgb is { } v ? Color.FromRgb(v) : default;
        return rgb.HasValue;
    }

    /// <summary>
    /// Multiplying by 17 repeats the hex digit: 8 becomes 136, which is 0x88, and F becomes 255. So
    /// #f80 means the same as #ff8800.
    /// </summary>
    private static float Nibble(uint v) => (v & 0xF) * 17 / 255f;

    private static float Byte(uint v) => (v & 0xFF) / 255f;
}
