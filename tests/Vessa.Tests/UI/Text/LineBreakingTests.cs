/*
 * Checks where text is split into lines and which lines remain when the overflow mode truncates.
 * Each case goes through the Lines helper, which puts one text in a fresh TextScene, sets wrapping
 * and overflow, lays the host out and joins the resulting lines with "|". The expected strings
 * therefore show each break as a bar. The last test keeps its scene and changes the width and the
 * text, to see that breaks are worked out again.
 */
using Vessa.UI.Text;
using Xunit;

namespace Vessa.Tests.UI.Text;

/// <summary>
/// Line breaking with the packaged CJK font at size 10, where every CJK character and fullwidth
/// punctuation mark is 10 wide ("hello" 23.4, "world" 27.0, "again" 25.8, "text" 18.1, "Vessa" 26.3).
/// </summary>
public sealed class LineBreakingTests
{
    /// <summary>
    /// The bar marks the breaks, so a test text must not contain one itself. The default height of
    /// 1000 leaves room for every line of the short texts used here.
    /// </summary>
    private static string Lines(string text, float width, float height = 1000, bool wrap = true, bool truncate = false)
    {
        using var scene = new TextScene();
        var t = scene.AddText(text, width, height);
        t.WordWrapping = wrap;
        t.OverflowMode = truncate ? TextOverflowMode.Truncate : TextOverflowMode.Overflow;
        scene.Host.Layout();
        return string.Join("|", t.LineTexts());
    }

    /// <summary>
    /// At width 35 three characters take 30 and a fourth would need 40; at width 30 the exact fit
    /// still counts. Closing marks may not start a line and opening marks may not end one, so "中文。"
    /// at 20 sends 文 down together with its full stop. Spaces at a break vanish, a final newline
    /// leaves an empty last line, zero or negative widths give one character per line, and NaN does
    /// not break at all.
    /// </summary>
    [Theory]
    [InlineData("中文排版测试", 35, "中文排|版测试")]
    [InlineData("中文排版测试", 30, "中文排|版测试")]
    [InlineData("中文。中文", 20, "中|文。|中文")]
    [InlineData("中文，中文！", 20, "中|文，|中|文！")]
    [InlineData("她说“好”了", 30, "她说|“好”|了")]
    [InlineData("（中文）", 20, "（中|文）")]
    [InlineData("《隐私政策》", 30, "《隐私|政策》")]
    [InlineData("《隐私政策》", 20, "《隐|私政|策》")]
    [InlineData("私政策》", 30, "私政|策》")]
    [InlineData("hello world again", 55, "hello world|again")]
    [InlineData("hello world again", 30, "hello|world|again")]
    [InlineData("hello   world", 30, "hello|world")]
    [InlineData("abc-def", 25, "abc-|def")]
    [InlineData("Vessa引擎text", 40, "Vessa引|擎text")]
    [InlineData("中文text中文", 35, "中文|text中|文")]
    [InlineData("a\nb", 100, "a|b")]
    [InlineData("a\n", 100, "a|")]
    [InlineData("中\n\n文", 100, "中||文")]
    [InlineData("中文排版测试", 0, "中|文|排|版|测|试")]
    [InlineData("中文排版测试", -5, "中|文|排|版|测|试")]
    [InlineData("中文排版测试", float.NaN, "中文排版测试")]
    public void WrapsAtTheRightPlaces(string text, float width, string expected) => Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void AWordLongerThanTheLineBreaksBetweenLetters()
    {
        // Joining the pieces must give back the whole alphabet, which rules out lost letters and
        // inserted hyphens.
        var lines = Lines("abcdefghijklmnopqrstuvwxyz", 30).Split('|');
        Assert.True(lines.Length > 1);
        Assert.Equal("abcdefghijklmnopqrstuvwxyz", string.Concat(lines));
        Assert.All(lines, l => Assert.NotEmpty(l));
    }

    [Fact]
    public void SurrogatePairsStayTogether()
    {
        // U+20000 is a CJK ideograph outside the basic plane.
        var lines = Lines("\U00020000\U00020000\U00020000", 0).Split('|');
        // Width 0 breaks after each character, and each of these takes two UTF-16 units, so a
        // break counted in units would give six broken halves instead of three lines.
        Assert.Equal(new[] { "\U00020000", "\U00020000", "\U00020000" }, lines);
    }

    /// <summary>
    /// Two lines of size 10 need 10 + 15 = 25, so height 25 keeps both, 20 drops the second, and
    /// even height 0 keeps the first. With wrapping off, truncation cuts at the width instead: 35
    /// holds three characters.
    /// </summary>
    [Theory]
    [InlineData("中文排版测试", 35, 1000, false, false, "中文排版测试")]
    [InlineData("中文排版测试", 35, 25, true, true, "中文排|版测试")]
    [InlineData("中文排版测试排", 35, 25, true, true, "中文排|版测试")]
    [InlineData("中文排版测试", 35, 20, true, true, "中文排")]
    [InlineData("中文排版测试", 35, 0, true, true, "中文排")]
    [InlineData("中文排版测试", 35, 1000, false, true, "中文排")]
    [InlineData("中文排版测试", 35, 1000, true, false, "中文排|版测试")]
    public void WrappingOffAndTruncation(string text, float width, float height, bool wrap, bool truncate, string expected) =>
        Assert.Equal(expected, Lines(text, width, height, wrap, truncate));

    [Fact]
    public void ChangingTheWidthBreaksAgain()
    {
        using var scene = new TextScene();
        var t = scene.AddText("中文排版测试", 35, 100);
        scene.Host.Layout();
        Assert.Equal(2, t.LineCount);
        t.Node.LayoutRect!.SizeDelta = new System.Numerics.Vector2(100, 100);
        scene.Host.Layout();
        Assert.Equal(1, t.LineCount);
        t.Text = "中文排版测试中文排版测试";
        // Twelve characters need 120 against a width of 100. No layout is run after the text
        // changes, so LineCount has to notice the change by itself.
        Assert.Equal(2, t.LineCount);
    }
}
