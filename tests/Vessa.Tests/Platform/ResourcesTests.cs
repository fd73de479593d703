/*
 * Checks loading of sprites, materials and texts by a path relative to the resources folder,
 * without the file extension. Tests write small files below the host's resource root and then load
 * them through the same host. Missing, broken or out-of-bounds paths give null instead of an
 * exception, and repeated loads are served from a cache.
 */
using System.IO;
using System.Numerics;
using SkiaSharp;
using Vessa.Logging;
using Vessa.Testing;
using Xunit;

namespace Vessa.Tests.Platform;

public sealed class ResourcesTests
{
    /// <summary>
    /// Creates the folder first, so a test that calls this needs no directory of its own. The
    /// picture is one solid colour, as only its size matters.
    /// </summary>
    private static void WritePng(string file, int width, int height)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.OrangeRed);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, data.ToArray());
    }

    /// <summary>
    /// The caller owns the returned host and disposes it; the root is handed out because test files
    /// must be written exactly where the host looks.
    /// </summary>
    private static TestHost HostWithResources(out string resources)
    {
        var t = new TestHost();
        resources = t.Host.Resources.Root;
        return t;
    }

    [Fact]
    public void Sprites_load_by_path_without_extension_once_and_missing_ones_give_none()
    {
        using var t = HostWithResources(out var root);
        WritePng(Path.Combine(root, "APP/launch/launch_background.png"), 30, 20);
        var sprite = t.Host.Resources.LoadSprite("APP/launch/launch_background");
        Assert.NotNull(sprite);
        // Width and height differ so that swapping them would be noticed.
        Assert.Equal((30, 20), (sprite!.Texture.Width, sprite.Texture.Height));
        Assert.Same(sprite, t.Host.Resources.LoadSprite("APP/launch/launch_background"));
        Assert.Null(t.Host.Resources.LoadSprite("APP/launch/missing"));
        Assert.Null(t.Host.Resources.LoadSprite(""));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("APP/../../outside")]
    [InlineData("/etc/outside")]
    public void Paths_that_leave_the_resources_folder_give_none(string path)
    {
        using var t = HostWithResources(out var root);
        // A real picture is put just above the root, where the first two paths lead:
        // APP/../../outside enters one folder and leaves two. Null therefore means the path was
        // refused, not that the file was missing.
        WritePng(Path.Combine(Path.GetDirectoryName(root)!, "outside.png"), 4, 4);
        Assert.Null(t.Host.Resources.LoadSprite(path));
    }

    [Fact]
    public void Sprite_settings_beside_the_picture_give_borders_pivot_and_density()
    {
        using var t = HostWithResources(out var root);
        WritePng(Path.Combine(root, "panel.png"), 40, 40);
        File.WriteAllText(Path.Combine(root, "panel.sprite.json"), """{"border":[10,8,6,4],"pivot":[0,1],"pixelsPerUnit":200}""");
        var sprite = t.Host.Resources.LoadSprite("panel")!;
        // Four different numbers pin down the order: 10, 8, 6 and 4 become X, Y, Z and W.
        Assert.Equal(new Vector4(10, 8, 6, 4), sprite.Border);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        Assert.Equal(200f, sprite.PixelsPerUnit);
    }

    [Fact]
    public void Unreadable_sprite_settings_warn_and_the_plain_picture_is_used()
    {
        using var t = HostWithResources(out var root);
        WritePng(Path.Combine(root, "panel.png"), 40, 40);
        // The key has no quotes and the object is never closed, so parsing fails. The picture
        // itself is fine and must still load, with a zero border.
        File.WriteAllText(Path.Combine(root, "panel.sprite.json"), "{ border: nope");
        var sprite = t.Host.Resources.LoadSprite("panel");
        Assert.NotNull(sprite);
        Assert.Equal(Vector4.Zero, sprite!.Border);
        Assert.Contains(t.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("panel.sprite.json"));
    }

    [Fact]
    public void Cached_pictures_survive_a_caller_destroying_its_texture()
    {
        using var t = HostWithResources(out var root);
        WritePng(Path.Combine(root, "icon.png"), 8, 8);
        t.Host.Resources.LoadSprite("icon")!.Texture.Destroy();
        // The sprite comes from the cache, so its texture is shared with later callers. The test
        // only asks that the next load has a usable texture, whether the old one was kept or a new
        // one was made.
        Assert.False(t.Host.Resources.LoadSprite("icon")!.Texture.IsDisposed);
    }

    [Fact]
    public void Materials_load_with_their_shader_and_broken_files_give_none()
    {
        using var t = HostWithResources(out var root);
        // No picture is written here, so the root may not exist yet; the call does nothing if it
        // does.
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "ColorPicMeterial.mat.json"), """{"shader":"PureColor"}""");
        File.WriteAllText(Path.Combine(root, "Broken.mat.json"), "not json");
        Assert.True(t.Host.Resources.LoadMaterial("ColorPicMeterial")!.IsPureColor);
        Assert.Null(t.Host.Resources.LoadMaterial("Broken"));
    }

    [Fact]
    public void Texts_load_from_json_before_txt_once_and_missing_ones_give_none()
    {
        using var t = HostWithResources(out var root);
        Directory.CreateDirectory(Path.Combine(root, "APP/config"));
        File.WriteAllText(Path.Combine(root, "APP/config/notices.json"), """{"filingRecord":"备字〔2026〕1号"}""");
        // Both files answer to the same path, and the JSON one must win. The readme has only a
        // .txt file and shows that this is the second choice.
        File.WriteAllText(Path.Combine(root, "APP/config/notices.txt"), "plain");
        File.WriteAllText(Path.Combine(root, "APP/config/readme.txt"), "说明");
        var json = t.Host.Resources.LoadText("APP/config/notices");
        Assert.Equal("""{"filingRecord":"备字〔2026〕1号"}""", json);
        // Compares references, not contents: an equal string read again from the disk would fail.
        Assert.Same(json, t.Host.Resources.LoadText("APP/config/notices"));
        Assert.Equal("说明", t.Host.Resources.LoadText("APP/config/readme"));
        Assert.Null(t.Host.Resources.LoadText("APP/config/missing"));
        Assert.Null(t.Host.Resources.LoadText("../outside"));
    }
}
