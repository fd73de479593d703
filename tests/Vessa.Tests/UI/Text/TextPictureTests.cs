/*
 * Renders whole texts and compares each picture with a stored one by name, which catches changes
 * in glyphs, spacing, colour or placement that number checks would miss. Each test builds a
 * TextScene, adds coloured boxes and texts, steps the scene, takes a snapshot and passes it to
 * GoldenImage. Boxes are added before the texts they lie behind, since later siblings are drawn on
 * top. Changing a size, colour or string here changes the picture and so calls for a new stored
 * one.
 */
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Text;
using Xunit;

namespace Vessa.Tests.UI.Text;

/// <summary>Texts as a player sees them, rendered to PNG and compared with the stored pictures.</summary>
public sealed class TextPictureTests
{
    private static readonly Color Frame = new(0.92f, 0.94f, 1f, 1f);

    [Fact]
    public void AWrappedChineseParagraph()
    {
        using var scene = new TextScene(540, 300);
        // The box has the size and centre of the text's rectangle, so the picture shows where
        // lines break against its edges. At scale 0.5 the 540 by 300 image covers 1080 by 600
        // units, enough for all of it.
        scene.AddBox(800, 500, 0, 0, Frame);
        var t = scene.AddText(
            "本网络游戏适合年满16周岁以上的用户使用；为了您的健康，请合理控制游戏时间。抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。",
            800, 500, size: 38);
        t.Color = Color.FromRgb(0x54565C);
        // Adds 40 hundredths of 38, or 15.2, to the usual 57 between lines.
        t.LineSpacing = 40;
        scene.Test.Step();
        using var image = scene.Host.Snapshot();
        GoldenImage.AssertMatches(image, "text_paragraph");
    }

    [Fact]
    public void ABoldOutlinedTitleCentredInItsBox()
    {
        using var scene = new TextScene(760, 260, scale: 1f);
        scene.AddBox(700, 90, 0, 60, Color.FromRgb(0x4A83EA));
        // This strip is drawn over the middle of the first box, so the title's outline is seen
        // against two colours.
        scene.AddBox(700, 20, 0, 60, Color.FromRgb(0xFFE750));
        var title = scene.AddText("用户协议和隐私保护指引", 700, 90, y: 60, size: 50);
        title.Color = Color.White;
        title.FontStyle = FontStyle.Bold;
        title.HorizontalAlignment = HorizontalTextAlignment.Center;
        title.VerticalAlignment = VerticalTextAlignment.Middle;
        title.CharacterSpacing = -5;
        // Eleven characters of 50 with ten gaps of -2.5 take 525 by 50, which fits in 700 by 90,
        // so truncation should remove nothing here.
        title.OverflowMode = TextOverflowMode.Truncate;
        // The copy keeps the outline off the caption below, which uses the font's shared material.
        var outline = title.FontMaterial!.Copy();
        outline.SetColor(FontAsset.OutlineColorProperty, Color.FromRgb(0x2E64D9));
        outline.SetFloat(FontAsset.OutlineWidthProperty, 5f / 50f);
        title.FontMaterial = outline;

        scene.AddBox(329, 104, 0, -70, Color.FromRgb(0x718FFF));
        var caption = scene.AddText("重新连接", 329, 104, y: -70, size: 42);
        caption.Color = Color.White;
        caption.FontStyle = FontStyle.Bold;
        caption.HorizontalAlignment = HorizontalTextAlignment.Center;
        caption.VerticalAlignment = VerticalTextAlignment.Middle;
        scene.Test.Step();
        using var image = scene.Host.Snapshot();
        GoldenImage.AssertMatches(image, "text_title_outline");
    }

    [Fact]
    public void ColouredUnderlinedLinksAndMixedStyles()
    {
        using var scene = new TextScene(540, 300);
        scene.AddBox(800, 170, 0, 100, Frame);
        var links = scene.AddText(
            "点击查看<color=#f38347><u><link=yinsi>《隐私政策》</link></u></color>,<color=#f38347><u><link=xieyi>《用户使用许可及服务协议》</link></u></color>,<color=#f38347><u><link=child>《儿童隐私保护指引》</link></u></color>",
            800, 170, y: 100, size: 38);
        // Shows only on the opening words and the commas, as the tags give the links their own
        // colour.
        links.Color = Color.FromRgb(0xFF7900);
        scene.AddBox(800, 120, 0, -140, Frame);
        // The newline gives two lines, 34 + 51 = 85 high, centred in 120. Styles are nested in
        // different orders and change within a line, so the picture also shows whether the parts
        // of a line join properly.
        var mixed = scene.AddText("Regular <b>粗体 Bold</b> <u>下划线 underline</u>\n<color=#2E64D9>蓝色</color>与默认 <b><u><color=#E02020>全部</color></u></b>", 800, 120, y: -140, size: 34);
        mixed.HorizontalAlignment = HorizontalTextAlignment.Center;
        mixed.VerticalAlignment = VerticalTextAlignment.Middle;
        scene.Test.Step();
        using var image = scene.Host.Snapshot();
        GoldenImage.AssertMatches(image, "text_links");
    }
}
