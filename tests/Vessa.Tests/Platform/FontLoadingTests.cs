/*
 * Checks how fonts are loaded from .font.json descriptors and what is drawn when their files are
 * missing, broken or replaced. Some tests use the packaged font through TextScene; others write a
 * descriptor into the host's own Resources folder and load it by its path without the extension.
 * Problems are expected as log lines and a substitute font, not as exceptions. The warm-up test
 * compares rendered pixels from before and after work on a second thread.
 */
using System.IO;
using System.Linq;
using SkiaSharp;
using Vessa.Logging;
using Vessa.Testing;
using Vessa.Tests.UI.Text;
using Vessa.UI;
using Vessa.UI.Text;
using Xunit;

namespace Vessa.Tests.Platform;

public sealed class FontLoadingTests
{
    /// <summary>
    /// Matches the "APP/fonts/..." paths given to LoadFont, which are relative to the host's
    /// Resources folder.
    /// </summary>
    private static string FontsFolder(TestHost host)
    {
        var dir = Path.Combine(host.Folder, "Resources", "APP", "fonts");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Judges by the red channel alone, from 0 to 255, which is enough to tell whether dark text
    /// was drawn.
    /// </summary>
    private static int DarkPixels(SKImage image)
    {
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.Pixels.Count(p => p.Red < 128);
    }

    [Fact]
    public void ThePackagedFontHasBothFacesAndAGlyphCacheBigEnoughForCjk()
    {
        using var scene = new TextScene();
        var font = Assert.IsType<FontAsset>(scene.Font);
        Assert.False(font.IsFallback);
        Assert.False(font.HasSyntheticBold);
        Assert.Equal("Siyuan_Dynmaic_SDF", font.Name);
        using var regular = new SKFont(font.Regular);
        using var bold = new SKFont(font.Bold);
        // Glyph 0 is the font's "missing character" glyph, so any other number means that the face
        // really contains 家.
        Assert.NotEqual(0, regular.GetGlyph('家'));
        Assert.NotEqual(0, bold.GetGlyph('家'));
        // The limit is a Skia setting for the whole process, in bytes: at least 67,108,864.
        Assert.True(SKGraphics.GetFontCacheLimit() >= 64L * 1024 * 1024);
        Assert.Same(font, scene.Host.Resources.LoadFont(TextScene.FontPath));
    }

    [Fact]
    public void AMissingFontFileDrawsInTheFallbackAndIsLoggedOnce()
    {
        using var scene = new TextScene();
        var host = scene.Test;
        // Neither file exists. The bold path also climbs four folders from fonts, past Resources
        // and the host's folder.
        File.WriteAllText(Path.Combine(FontsFolder(host), "Broken.font.json"), """{ "regular": "missing.otf", "bold": "../../../../outside.otf" }""");
        var resources = new Vessa.Platform.Resources(Path.Combine(host.Folder, "Resources"), host.Host.Log);

        var font = Assert.IsType<FontAsset>(resources.LoadFont("APP/fonts/Broken"));
        // The fallback asset is cached like a good one, so a second load neither builds nor logs
        // anything new.
        Assert.Same(font, resources.LoadFont("APP/fonts/Broken"));
        Assert.True(font.IsFallback);
        var error = Assert.Single(host.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("missing.otf", error.Message);

        var t = scene.AddText("Hello", 400, 100, size: 60);
        t.Font = font;
        scene.Test.Step();
        using var image = scene.Host.Snapshot();
        Assert.True(DarkPixels(image) > 200);
        // Drawing with the fallback must not report the missing file again.
        Assert.Single(host.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AMissingBoldFileEmboldensTheRegularFace()
    {
        using var host = new TestHost();
        var dir = FontsFolder(host);
        File.Copy(Path.Combine(TextScene.PackageFolder(), "Resources", "APP", "fonts", "NotoSansHans-Regular.otf"), Path.Combine(dir, "r.otf"));
        // Only r.otf was copied. A missing bold file costs a warning, not an error, and the
        // regular face stays in use with a synthetic bold.
        File.WriteAllText(Path.Combine(dir, "OnlyRegular.font.json"), """{ "regular": "r.otf", "bold": "b.otf" }""");

        var font = Assert.IsType<FontAsset>(host.Host.Resources.LoadFont("APP/fonts/OnlyRegular"));
        Assert.False(font.IsFallback);
        Assert.True(font.HasSyntheticBold);
        Assert.Single(host.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("b.otf"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "regular": 5 }""")]
    [InlineData("""{ }""")]
    public void ABrokenDescriptorNeverThrows(string descriptor)
    {
        using var host = new TestHost();
        File.WriteAllText(Path.Combine(FontsFolder(host), "Bad.font.json"), descriptor);
        var font = host.Host.Resources.LoadFont("APP/fonts/Bad");
        // Both outcomes are accepted for a broken descriptor, no font or a fallback; what counts
        // is that nothing is thrown. A descriptor that does not exist must give null.
        Assert.True(font == null || font.IsFallback);
        Assert.Null(host.Host.Resources.LoadFont("APP/fonts/Absent"));
    }

    [Fact]
    public void TextsWithoutAFontUseTheDefaultFont()
    {
        using var scene = new TextScene();
        var resources = scene.Host.Resources;
        // The default is read once before the path is set, so setting DefaultFontPath must also
        // replace a default that was already handed out.
        Assert.True(resources.DefaultFont.IsFallback);
        resources.DefaultFontPath = TextScene.FontPath;
        Assert.Same(scene.Font, resources.DefaultFont);

        var t = scene.AddText("家长", 400, 100, size: 60);
        t.Font = null;
        // Two full-width characters at size 60 take 60 units each, 120 together. The fallback
        // could measure differently, so this shows which font was used.
        Assert.Equal(120, t.PreferredWidth, 0.05f);
        Assert.Same(scene.Font!.Material, t.FontMaterial);
    }

    [Fact]
    public void ResourcesOverTheSameFileShareItsFaceUntilTheFileIsReplaced()
    {
        using var host = new TestHost();
        var dir = FontsFolder(host);
        var fonts = Path.Combine(TextScene.PackageFolder(), "Resources", "APP", "fonts");
        File.Copy(Path.Combine(fonts, "NotoSansHans-Regular.otf"), Path.Combine(dir, "r.otf"));
        File.WriteAllText(Path.Combine(dir, "Shared.font.json"), """{ "regular": "r.otf" }""");
        var root = Path.Combine(host.Folder, "Resources");

        var first = Assert.IsType<FontAsset>(host.Host.Resources.LoadFont("APP/fonts/Shared"));
        // A second Resources has its own cache and so makes its own asset, but the typeface
        // beneath is shared between them.
        var second = Assert.IsType<FontAsset>(new Vessa.Platform.Resources(root, host.Host.Log).LoadFont("APP/fonts/Shared"));
        Assert.NotSame(first, second);
        Assert.Same(first.Regular, second.Regular);

        // One user done with its asset leaves the shared face to the other.
        first.Dispose();
        using (var font = new SKFont(second.Regular))
        {
            Assert.NotEqual(0, font.GetGlyph('家'));
        }

        File.Copy(Path.Combine(fonts, "NotoSansHans-Bold.otf"), Path.Combine(dir, "r.otf"), overwrite: true);
        // A new Resources is needed because the earlier ones keep their cached asset. The path is
        // the same as before, so sharing cannot go by path alone: changed contents must give a new
        // face.
        var replaced = Assert.IsType<FontAsset>(new Vessa.Platform.Resources(root, host.Host.Log).LoadFont("APP/fonts/Shared"));
        Assert.NotSame(second.Regular, replaced.Regular);
    }

    [Theory]
    [InlineData("")]
    [InlineData("<u><link=jiazhang>家长监护工程</link></u>")]
    [InlineData("第一行\n\n<b>第三行</b> with Latin, 123 and a <unclosed")]
    public void AWarmUpOnAnotherThreadLeavesTextsDrawingAsBefore(string warmUpText)
    {
        var before = DrawnText();
        using (var scene = new TextScene())
        {
            var font = Assert.IsType<FontAsset>(scene.Font);
            var warmUp = new System.Threading.Thread(() => TextWarmUp.Run(font, warmUpText, 38, FontStyle.Bold));
            warmUp.Start();
            // The time limit turns a warm-up that hangs into a failed test.
            Assert.True(warmUp.Join(System.TimeSpan.FromSeconds(30)));
        }

        Assert.Equal(before, DrawnText());
    }

    /// <summary>
    /// Draws a fixed text in a scene of its own and returns the raw pixels, so two calls can be
    /// compared byte for byte with nothing carried over through the scene.
    /// </summary>
    private static byte[] DrawnText()
    {
        using var scene = new TextScene();
        var t = scene.AddText("<u><link=jiazhang>家长监护工程</link></u> 本网络游戏", 500, 200, size: 38);
        t.FontStyle = FontStyle.Bold;
        scene.Test.Step();
        using var image = scene.Host.Snapshot();
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.Bytes;
    }
}
