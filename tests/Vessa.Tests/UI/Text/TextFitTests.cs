using Vessa.UI.Text;
using Xunit;

namespace Vessa.Tests.UI.Text;

/// <summary>What a text's layout tells about its fit: the room its lines need against its rectangle, and what the font lacks.</summary>
public sealed class TextFitTests
{
    [Theory]
    // text, width, height, wrap, truncate: lines, visible lines, needs more height, needs more width
    [InlineData("正在检查更新", 100, 20, true, false, 1, 1, false, false)]
    [InlineData("正在检查更新正在检查更新", 50, 20, true, false, 3, 3, true, false)]
    [InlineData("正在检查更新正在检查更新", 50, 20, true, true, 3, 1, true, false)]
    [InlineData("正在检查更新正在检查更新", 50, 40, false, false, 1, 1, false, true)]
    [InlineData("a\nb\nc", 50, 40, true, false, 3, 3, false, false)]
    public void The_lines_and_the_room_they_need(string text, float width, float height, bool wrap, bool truncate, int lines, int visible, bool taller, bool wider)
    {
        using var scene = new TextScene();
        var t = scene.AddText(text, width, height);
        t.WordWrapping = wrap;
        t.OverflowMode = truncate ? TextOverflowMode.Truncate : TextOverflowMode.Overflow;
        scene.Host.Layout();

        var fit = t.MeasureFit()!;

        Assert.Equal((lines, visible), (fit.LineCount, fit.VisibleLineCount));
        Assert.Equal((taller, wider), (fit.NeededHeight > fit.Rect.Height + 0.5f, fit.WidestLine > fit.Rect.Width + 0.5f));
        Assert.Equal(visible, fit.VisibleLines.Count);
        Assert.Equal(truncate, fit.Truncates);
        // Each drawn line's box starts where its line starts and lies in the rectangle's width when it fits.
        Assert.All(fit.VisibleLines, box => Assert.True(box.Width > 0 && box.Height > 0 && (wider || box.XMax <= fit.Rect.XMax + 0.5f), box.ToString()));
    }

    [Theory]
    [InlineData("更新完成", "")]
    [InlineData("更新ᚠ完成ᚠᚡ", "ᚠᚡ")]
    [InlineData("更新 完成", "")]
    public void Characters_the_font_cannot_draw_are_named_once(string text, string missing)
    {
        using var scene = new TextScene();
        var t = scene.AddText(text, 200, 40);
        scene.Host.Layout();

        Assert.Equal(missing, t.MeasureFit()!.MissingCharacters);
    }

    [Fact]
    public void A_text_left_to_the_latin_fallback_font_names_every_chinese_character()
    {
        using var scene = new TextScene(dataPath: System.IO.Path.GetTempPath());
        var t = scene.AddText("更新 ok 更新", 100, 20);
        t.Font = null;
        scene.Host.Layout();

        Assert.Equal("更新", t.MeasureFit()!.MissingCharacters);
    }
}
