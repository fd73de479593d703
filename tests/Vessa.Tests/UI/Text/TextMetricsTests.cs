/*
 * Checks the preferred width and height of texts, and that extreme input still gives usable
 * numbers. The first tests read the sizes straight after setting properties, without running a
 * layout, so the values must be computed on demand. The later ones also step the scene and take a
 * snapshot with bad font sizes, bad rectangles or a very long text, to show that layout and
 * drawing get through them.
 */
using System.Numerics;
using Vessa.UI.Text;
using Xunit;

namespace Vessa.Tests.UI.Text;

/// <summary>Preferred sizes: one CJK line is as high as the font size; lines are 1.5 font sizes apart plus the spacing.</summary>
public sealed class TextMetricsTests
{
    /// <summary>
    /// Allows for float rounding, yet is far below the smallest step tested, the 2.5 of a character
    /// gap.
    /// </summary>
    private const float Tolerance = 0.05f;

    /// <summary>
    /// Line spacing is in hundredths of the font size: 40 at size 38 adds 15.2, and 35 at size 60
    /// adds 21 to the usual 90, so three lines take 60 + 2 * 111 = 282. A final newline counts as a
    /// further line, while an empty text has no size at all.
    /// </summary>
    [Theory]
    [InlineData("", 38, 0, 0, 0)]
    [InlineData("家长监护工程", 38, 0, 228, 38)]
    [InlineData("家长\n监护", 38, 0, 76, 38 + 57)]
    [InlineData("家长\n监护", 38, 40, 76, 38 + 57 + 15.2)]
    [InlineData("家长\n监护\n工程", 60, 35, 120, 60 + (2 * (90 + 21)))]
    [InlineData("家长\n", 38, 0, 76, 38 + 57)]
    [InlineData("<b><u>家长</u></b>", 38, 0, 76, 38)]
    public void PreferredSize(string text, float size, float lineSpacing, float width, float height)
    {
        using var scene = new TextScene();
        var t = scene.AddText(text, 1000, 100, size: size);
        t.LineSpacing = lineSpacing;
        Assert.Equal(width, t.PreferredWidth, Tolerance);
        Assert.Equal(height, t.PreferredHeight, Tolerance);
    }

    [Fact]
    public void PreferredHeightWrapsAtTheRectangleWidthAndWidthDoesNot()
    {
        using var scene = new TextScene();
        var t = scene.AddText("家长监护工程", 100, 10, size: 38);
        // The width is that of one unbroken line, 6 * 38 = 228. For the height, 100 holds two
        // characters (76) but not three (114), which makes three lines.
        Assert.Equal(228, t.PreferredWidth, Tolerance);
        Assert.Equal(38 + (2 * 57), t.PreferredHeight, Tolerance);
        t.WordWrapping = false;
        Assert.Equal(38, t.PreferredHeight, Tolerance);
    }

    [Fact]
    public void CharacterSpacingIsHundredthsOfTheSizeBetweenCharacters()
    {
        using var scene = new TextScene();
        var t = scene.AddText("用户协", 1000, 100, size: 50);
        t.CharacterSpacing = -5;
        // Spacing applies between characters only: three characters have two gaps of -2.5, so 150
        // becomes 145.
        Assert.Equal(150 - (2 * 2.5f), t.PreferredWidth, Tolerance);
    }

    [Fact]
    public void EveryChangeThatMovesLinesIsSeen()
    {
        using var scene = new TextScene();
        var t = scene.AddText("家长", 1000, 100, size: 38);
        // Reading the width between changes matters, because a result kept from the previous read
        // would then show up as a wrong number.
        Assert.Equal(76, t.PreferredWidth, Tolerance);
        t.Text = "家长监护";
        Assert.Equal(152, t.PreferredWidth, Tolerance);
        t.FontSize = 10;
        Assert.Equal(40, t.PreferredWidth, Tolerance);
        t.CharacterSpacing = 100;
        // A spacing of 100 at size 10 adds 10 in each of three gaps: 40 + 30 = 70.
        Assert.Equal(70, t.PreferredWidth, Tolerance);
        t.RichText = false;
        t.Text = "<b>";
        // With markup off, "<b>" is three visible characters; with it on, it is a tag around
        // nothing and the width is 0.
        Assert.True(t.PreferredWidth > 0);
        t.RichText = true;
        Assert.Equal(0, t.PreferredWidth);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-12f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void BadFontSizesLayOutNothingAndDrawSafely(float size)
    {
        using var scene = new TextScene();
        var t = scene.AddText("家长监护工程", 100, 100, size: size);
        t.LineSpacing = float.NaN;
        t.CharacterSpacing = float.NegativeInfinity;
        scene.Test.Step();
        using var image = scene.Host.Snapshot();
        Assert.True(float.IsFinite(t.PreferredWidth));
        Assert.True(float.IsFinite(t.PreferredHeight));
        // Problems that are only logged count as failures too, not just those that throw.
        Assert.Empty(scene.Test.Lines.FindAll(l => l.Level == Vessa.Logging.LogLevel.Error));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-50f, -50f)]
    [InlineData(float.NaN, float.NaN)]
    public void BadRectangleSizesAreSafe(float width, float height)
    {
        using var scene = new TextScene();
        var t = scene.AddText("家长 <link=a>监护</link> 工程", 100, 100, size: 38);
        t.Node.LayoutRect!.SizeDelta = new Vector2(width, height);
        // Centring and truncation both depend on the rectangle's size, so they are switched on to
        // meet the bad values.
        t.HorizontalAlignment = HorizontalTextAlignment.Center;
        t.VerticalAlignment = VerticalTextAlignment.Middle;
        t.OverflowMode = TextOverflowMode.Truncate;
        scene.Test.Step();
        using var image = scene.Host.Snapshot();
        Assert.True(float.IsFinite(t.PreferredHeight));
        Assert.Equal(-1, t.FindLinkAt(new Vector2(270, 180)));
    }

    [Fact]
    public void AHundredThousandCharactersLayOutAndDraw()
    {
        using var scene = new TextScene();
        var text = string.Concat(System.Linq.Enumerable.Repeat("适度游戏益脑，沉迷游戏伤身。Latin words too. ", 3_300));
        var t = scene.AddText(text, 800, 400, size: 38);
        scene.Test.Step();
        using var image = scene.Host.Snapshot();
        Assert.True(text.Length >= 100_000);
        // One repeat is 31 characters, so 3,300 make 102,300. The range is wide so that the test
        // does not depend on exact breaks; even 3,000 lines at 57 apart come to 171,000, well over
        // the height checked next.
        Assert.InRange(t.LineCount, 3_000, 10_000);
        Assert.True(t.PreferredHeight > 100_000);
    }
}
