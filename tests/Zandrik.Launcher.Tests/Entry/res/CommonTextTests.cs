/*
 * Checks CommonText on a real stage: which font a new text takes, and how outline, line spacing,
 * wrapping, alpha and measured size behave. The Text helper makes the widget and sets size and
 * content, after which a test calls the widget and reads its inner text component. Fonts come from
 * static fields on Utils, so tests that depend on one hold a LauncherStatics for their duration
 * and load the font before making the text.
 */
using entry.res;
using entry.utils;
using Vessa.UI;
using Vessa.UI.Layout;
using Vessa.UI.Text;
using Xunit;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry.res;

public sealed class CommonTextTests
{
    private static WidgetStage Stage() => new(dataPath: LauncherStage.AppPackage);

    /// <summary>
    /// The font is picked while Make builds the widget, so the Utils font fields must be set before
    /// this call.
    /// </summary>
    private static CommonText Text(WidgetStage stage, string value = "", float size = 38)
    {
        var text = stage.Make<CommonText>("Text");
        text.text.FontSize = size;
        text.text.Text = value;
        return text;
    }

    [Fact]
    public void Font_is_the_static_one_when_loaded_then_the_other_and_earlier_texts_keep_theirs()
    {
        using var statics = new LauncherStatics();
        using var stage = Stage();
        // These fields are shared by the whole process, so both are emptied first instead of
        // relying on what they held. The three texts then see no font, the other font, and both,
        // where the static one wins.
        Utils.FONT_STATIC_ASSET = null;
        Utils.FONT_ASSET = null;
        var before = Text(stage);
        Assert.Null(before.text.Font);
        var other = stage.T.Host.Resources.LoadFont("APP/fonts/Siyuan_Dynmaic_SDF");
        Utils.FONT_ASSET = other;
        Assert.Same(other, Text(stage).text.Font);
        Utils.LoadFontStaticAsset();
        var both = Text(stage);
        Assert.Same(Utils.FONT_STATIC_ASSET, both.text.Font);
        Assert.Null(before.text.Font);
    }

    [Fact]
    public void Outline_is_a_copied_material_with_an_opaque_colour_and_a_width_relative_to_the_size()
    {
        using var statics = new LauncherStatics();
        using var stage = Stage();
        Utils.LoadFontStaticAsset();
        var text = Text(stage, "描边", 50);
        // Taken before the outline is set, to show that the shared material keeps width 0 while
        // the text gets its own copy. Writing to the shared one would outline other texts too.
        var shared = text.text.FontMaterial;
        text.SetOutline(0x2E64D9, 5);
        var material = text.text.FontMaterial!;
        Assert.NotSame(shared, material);
        // The width is divided by the font size: 5 / 50 = 0.1.
        Assert.Equal(0.1f, material.GetFloat(FontAsset.OutlineWidthProperty), 5);
        Assert.Equal(Utils.HexToColor(0x2E64D9), material.GetColor(FontAsset.OutlineColorProperty));
        Assert.Equal(1f, material.GetColor(FontAsset.OutlineColorProperty).A);
        Assert.Equal(0f, shared?.GetFloat(FontAsset.OutlineWidthProperty) ?? 0f);
        text.ClearOutline();
        Assert.Equal(0f, material.GetFloat(FontAsset.OutlineWidthProperty));
    }

    [Fact]
    public void Line_spacing_is_stored_relative_to_the_font_size_at_the_call()
    {
        using var stage = Stage();
        var text = Text(stage, "行距", 38);
        text.SetLineSpacing(2);
        // The stored value is a factor, 2 / 38 + 1, or about 1.053. Reading it back uses the
        // current font size, so halving the size to 19 halves the reported spacing to 1.
        Assert.Equal((2f / 38f) + 1f, text.text.LineSpacing, 5);
        Assert.Equal(2f, text.GetLineSpacing(), 4);
        text.text.FontSize = 19;
        Assert.Equal(1f, text.GetLineSpacing(), 4);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void Line_count_estimate_follows_the_laid_out_lines(int lines, int expected)
    {
        using var statics = new LauncherStatics();
        using var stage = Stage();
        Utils.LoadFontStaticAsset();
        // Builds the given number of short lines, which are meant to fit the width of 600 without
        // wrapping, so the line breaks alone decide the count.
        var text = Text(stage, string.Join("\n", System.Linq.Enumerable.Repeat("一行", lines)), 38);
        text.SetWidth(600);
        Assert.Equal(expected, text.GetNumLines());
    }

    [Fact]
    public void Alpha_acts_on_the_text_colour_not_the_widget_group()
    {
        using var stage = Stage();
        var text = Text(stage, "透明");
        text.SetAlpha(0.4f);
        Assert.Equal(0.4f, text.GetAlpha());
        // The cast reaches the base version of GetAlpha, which must still report 1: the text's
        // alpha does not fade the widget's group.
        Assert.Equal(1f, ((BaseUI)text).GetAlpha());
        Assert.Equal(1f, text.canvasGroup.Alpha);
    }

    [Fact]
    public void Single_line_after_multi_line_keeps_overflow()
    {
        using var stage = Stage();
        var text = Text(stage, "多行");
        // Starts from Truncate so the change to Overflow is visible. Going back to a single line
        // turns wrapping off but does not bring Truncate back.
        text.text.OverflowMode = TextOverflowMode.Truncate;
        text.SetMultiLine(true);
        Assert.Equal((true, TextOverflowMode.Overflow), (text.text.WordWrapping, text.text.OverflowMode));
        text.SetMultiLine(false);
        Assert.Equal((false, TextOverflowMode.Overflow), (text.text.WordWrapping, text.text.OverflowMode));
    }

    [Fact]
    public void Preferred_height_drives_the_node_once_the_fitter_asks_for_it()
    {
        using var statics = new LauncherStatics();
        using var stage = Stage();
        Utils.LoadFontStaticAsset();
        var text = Text(stage, "第一行\n第二行", 38);
        text.SetWidth(400);
        text.contentSizeFitter.VerticalFit = FitMode.PreferredSize;
        // The fitter's height reaches the node during a layout step, so the comparison has to come
        // after it. Two lines at size 38 must exceed 57, which one and a half lines would give.
        stage.T.Step();
        Assert.True(text.GetTextHeight() > 38 * 1.5f);
        Assert.Equal(text.GetTextHeight(), text.GetHeight(), 2);
        Assert.True(text.GetTextWidth() > 0);
    }
}
