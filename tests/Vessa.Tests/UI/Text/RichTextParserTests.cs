/*
 * Checks how markup becomes visible characters, styles and link ranges. Parse fills a new
 * ParsedText through RichTextParser, and Describe turns the result into one string, with the
 * active style in brackets wherever it changes. Most cases compare that string, while the link
 * test compares ranges directly. Tags that are malformed or unknown are expected to stay in the
 * text, and nothing is expected to throw.
 */
using System.Collections.Generic;
using System.Text;
using Vessa.UI.Text;
using Xunit;

namespace Vessa.Tests.UI.Text;

public sealed class RichTextParserTests
{
    /// <summary>The visible text, with the active styles in brackets wherever they change.</summary>
    private static string Describe(ParsedText p)
    {
        var sb = new StringBuilder();
        // Starting from the plain style's id means that unstyled text at the start gets no
        // bracket, while a later return to plain prints "[]".
        var previous = p.StyleId(TextStyle.Plain);
        for (var i = 0; i < p.Length; i++)
        {
            var id = p.StyleOf[i];
            // Styles are compared by id, not by content, so unstyled characters must carry the
            // same id that StyleId returns for Plain.
            if (id != previous)
            {
                var s = p.Styles[id];
                var parts = new List<string>();
                if (s.HasColor)
                {
                    var c = s.Color.ToSKColor();
                    // Alpha is printed only when it is not 255, so "#F00" reads back as "#FF0000"
                    // while "#11223344" keeps its fourth pair.
                    parts.Add(c.Alpha == 255 ? $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}" : $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}{c.Alpha:X2}");
                }
                if (s.Bold)
                {
                    parts.Add("b");
                }
                if (s.Underline)
                {
                    parts.Add("u");
                }
                // Link is an index into Links, so 0 is a real link and a negative value means
                // none.
                if (s.Link >= 0)
                {
                    parts.Add("link=" + p.Links[s.Link].Id);
                }
                sb.Append('[').Append(string.Join(",", parts)).Append(']');
                previous = id;
            }
            sb.Append(p.Chars[i]);
        }
        // Brackets are written only ahead of a character, so a style closed after the last one
        // leaves no trace: "<u>x</u>" gives "[u]x".
        return sb.ToString();
    }

    private static ParsedText Parse(string text, bool rich = true)
    {
        var p = new ParsedText();
        new RichTextParser().Parse(text, rich, p);
        return p;
    }

    /// <summary>
    /// Colours nest, so closing the green tag brings red back for "c". Links do not: after
    /// "&lt;link=a&gt;x&lt;link=b&gt;y&lt;/link&gt;" the "z" has no link, not link a. Tag names
    /// ignore case, and quotes around a link id are removed.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a<b>b</b>c", "a[b]b[]c")]
    [InlineData("<B>x</B>y", "[b]x[]y")]
    [InlineData("<u>x</u>", "[u]x")]
    [InlineData("<color=#f38347>x</color>y", "[#F38347]x[]y")]
    [InlineData("<color=#F00>x", "[#FF0000]x")]
    [InlineData("<color=#11223344>x", "[#11223344]x")]
    [InlineData("<color=red>x", "[#FF0000]x")]
    [InlineData("<color=#ff0000>a<color=#00ff00>b</color>c</color>d", "[#FF0000]a[#00FF00]b[#FF0000]c[]d")]
    [InlineData("<u><link=jiazhang>家长监护工程</link></u>", "[u,link=jiazhang]家长监护工程")]
    [InlineData("<color=#f38347><u><link=yinsi>《隐私政策》</link></u></color>,", "[#F38347,u,link=yinsi]《隐私政策》[],")]
    [InlineData("<link=\"id 1\">x</link>", "[link=id 1]x")]
    [InlineData("<link=a>x<link=b>y</link>z", "[link=a]x[link=b]y[]z")]
    public void MarkupSetsStyles(string text, string expected) => Assert.Equal(expected, Describe(Parse(text)));

    /// <summary>
    /// Each kind of tag closes on its own, so in "&lt;b&gt;&lt;u&gt;x&lt;/b&gt;y&lt;/u&gt;" the "y"
    /// stays underlined. A closing tag with nothing open disappears, whereas a tag with an unknown
    /// name or a bad value is shown as typed. In "&lt;&lt;b&gt;&gt;" only the inner "&lt;b&gt;" is
    /// a tag, and the outer brackets are text.
    /// </summary>
    [Theory]
    [InlineData("<u><link=a>x</u>y</link>z", "[u,link=a]x[link=a]y[]z")]
    [InlineData("<b><u>x</b>y</u>", "[b,u]x[u]y")]
    [InlineData("</b></u></color></link>x", "x")]
    [InlineData("<b>x", "[b]x")]
    [InlineData("<i>x</i>", "<i>x</i>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("a<b", "a<b")]
    [InlineData("<<b>>", "<[b]>")]
    [InlineData("<color=#zzzzzz>x", "<color=#zzzzzz>x")]
    [InlineData("<color=#12345>x", "<color=#12345>x")]
    [InlineData("<color=>x", "<color=>x")]
    [InlineData("<link=>x", "<link=>x")]
    [InlineData("<b=1>x", "<b=1>x")]
    [InlineData("</color=#fff>x", "</color=#fff>x")]
    [InlineData("<>x</>", "<>x</>")]
    public void BadMarkupIsShownOrIgnoredNeverFatal(string text, string expected) => Assert.Equal(expected, Describe(Parse(text)));

    [Fact]
    public void OffShowsMarkupAsWritten()
    {
        Assert.Equal("<b>x</b><link=a>y</link>", Describe(Parse("<b>x</b><link=a>y</link>", rich: false)));
    }

    [Fact]
    public void CarriageReturnsAndControlCharactersAreDropped()
    {
        Assert.Equal("a\nb\tc", Parse("a\r\nb\tc\u0001").ToString());
    }

    [Fact]
    public void LinksCoverTheirVisibleCharacters()
    {
        // Ranges count visible characters and exclude their end. Four characters precede the first
        // link, whose six characters fill 4 to 10; the comma is 10, and the second link runs from
        // 11 to 13. The last link is never closed and ends with the text at 14.
        var p = Parse("点击查看<color=#f38347><u><link=yinsi>《隐私政策》</link></u></color>,<link=xieyi>协议</link><link=open>开");
        Assert.Equal(
            new[] { new ParsedLink("yinsi", 4, 10), new ParsedLink("xieyi", 11, 13), new ParsedLink("open", 13, 14) },
            p.Links);
    }

    [Fact]
    public void StrayBracketsInALongTextStayLinear()
    {
        // A search to the end of the text from each of these brackets would take about five
        // billion steps. None of them forms a tag, so all must remain visible.
        var text = new string('<', 100_000);
        var p = Parse(text);
        Assert.Equal(100_000, p.Length);
    }
}
