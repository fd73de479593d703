/*
 * Builds real content in a temporary source folder, ships and serves it, and starts a launcher run
 * that loads two atlases from it. StartAsync does the whole sequence: Pack draws and packs the
 * pictures, ContentBuilder builds them with a small boot group, the server starts, and LoadAsync
 * steps the run until each atlas is in. Tests then take sprites from First and Second and use
 * ColourOf to tell which atlas a sprite belongs to. The stage owns its ContentStage and must be
 * disposed.
 */
using System;
using System.IO;
using System.Threading.Tasks;
using SkiaSharp;
using Vessa.Content;
using Vessa.Content.Format;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;
using Zandrik.ContentTool.Building;
using Zandrik.Launcher.Tests.Entry.assetupdate;

namespace Zandrik.Launcher.Tests.Entry.utils;

/// <summary>
/// Two atlases packed by the content tool and served by the dev server in a remote group, loaded by
/// a launcher run through the content system. "First" holds A, B and C; "Second" holds A, D, E and
/// "E(Clone)". Each picture is one solid colour, so a sprite's pixels say which atlas it came from.
/// </summary>
internal sealed class AtlasStage : IDisposable
{
    /// <summary>
    /// A is the one sprite name found in both atlases, so its two colours are named here for tests
    /// to compare against.
    /// </summary>
    public static readonly SKColor FirstA = new(200, 30, 30);
    public static readonly SKColor SecondA = new(30, 30, 200);

    private readonly ContentStage content = new();

    /// <summary>
    /// Setup has to be awaited, so instances come from StartAsync alone, and a caller only gets one
    /// whose Run, First and Second are filled.
    /// </summary>
    private AtlasStage()
    {
    }

    public ContentStage.Run Run { get; private set; } = null!;

    public SpriteAtlas First { get; private set; } = null!;

    public SpriteAtlas Second { get; private set; } = null!;

    public static async Task<AtlasStage> StartAsync()
    {
        var stage = new AtlasStage();
        // The parent step puts the pictures beside the persistent folder, not inside it, so they
        // do not mix with what the run stores there.
        var source = Path.Combine(stage.content.Persistent, "..", "atlas-source");
        var first = Pack(source, "First", ("A", FirstA), ("B", new SKColor(30, 200, 30)), ("C", new SKColor(200, 200, 30)));
        var second = Pack(source, "Second", ("A", SecondA), ("D", new SKColor(200, 30, 200)), ("E", new SKColor(30, 200, 200)), ("E(Clone)", new SKColor(90, 90, 90)));
        var boot = Path.Combine(source, "boot.txt");
        File.WriteAllText(boot, "启动");
        var built = ContentBuilder.Build(new SourceContent("1",
        [
            new SourceGroup("boot", false, [new SourceAsset("BootText", ["boot"], boot)]),
            new SourceGroup("pictures", true, [.. first, .. second]),
        ]), stage.content.Key);
        // The same build is shipped and served, and the server is up before the run is created,
        // because initializing and loading depend on both.
        stage.content.Ship(built);
        stage.content.Serve(built);
        stage.content.StartServer();
        stage.Run = stage.content.NewRun();
        await stage.Run.InitializeAsync();
        stage.First = await stage.LoadAsync("First");
        stage.Second = await stage.LoadAsync("Second");
        return stage;
    }

    /// <summary>The colour of a sprite's middle pixel in its atlas texture.</summary>
    public static SKColor ColourOf(Sprite sprite)
    {
        using var bitmap = SKBitmap.FromImage(sprite.Texture.Image);
        // The casts drop any fraction: a 16 by 16 sprite at 0, 0 is read at pixel 8, 8, well away
        // from its neighbours in the atlas.
        return bitmap.GetPixel((int)sprite.Rect.MidX, (int)sprite.Rect.MidY);
    }

    public void Dispose() => content.Dispose();

    private static SourceAsset[] Pack(string source, string name, params (string Sprite, SKColor Colour)[] sprites)
    {
        var folder = Path.Combine(source, name);
        Directory.CreateDirectory(folder);
        foreach (var (sprite, colour) in sprites)
        {
            using var bitmap = new SKBitmap(new SKImageInfo(16, 16, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            bitmap.Erase(colour);
            using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            // The file name without its extension becomes the sprite's name, which is how a sprite
            // called "E(Clone)" is made.
            File.WriteAllBytes(Path.Combine(folder, sprite + ".png"), png.ToArray());
        }

        // One atlas becomes two assets, the descriptor under the atlas's own name and the PNG
        // under the name SpriteAtlasFormat derives from it; Made carries the packed result for
        // each.
        var packed = AtlasPacker.PackFolder(name, folder, name);
        return
        [
            new SourceAsset(name, ["pictures"], folder) { Made = packed.Descriptor },
            new SourceAsset(SpriteAtlasFormat.TextureName(name), ["pictures"], folder) { Made = packed.Png },
        ];
    }

    private async Task<SpriteAtlas> LoadAsync(string name)
    {
        var load = Run.Host.Content.LoadSpriteAtlasAsync(name);
        await Run.StepUntilAsync(() => load.IsDone, "the atlas " + name);
        Assert.True(load.Status == OperationStatus.Succeeded, load.OperationException?.ToString());
        load.Release();
        return load.Result!;
    }
}
