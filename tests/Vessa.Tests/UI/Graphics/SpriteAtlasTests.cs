/*
 * Checks that a sprite atlas hands out independent copies over one shared texture, and that those
 * copies draw like the separate pictures they were packed from. AtlasPictures supplies the packed
 * atlas, its raw descriptor and PNG, and the standalone pictures. Lookup and destruction are
 * tested on the sprites, drawing by rendering the same scene from both sources, and decoding by
 * giving Decode data that does not fit together.
 */
using System;
using System.Linq;
using System.Numerics;
using SkiaSharp;
using Vessa.Content.Format;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;

namespace Vessa.Tests.UI.Graphics;

public sealed class SpriteAtlasTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so these pictures are made afresh
    /// and disposed after each one.
    /// </summary>
    private readonly AtlasPictures pictures = new();

    public void Dispose() => pictures.Dispose();

    [Fact]
    public void EverySpriteHandedOutIsANewCopyNamedWithCloneOverTheAtlasTexture()
    {
        var atlas = pictures.Atlas();

        var all = atlas.GetSprites();
        var again = atlas.GetSprites();
        var panel = atlas.GetSprite("panel");

        Assert.Equal(4, atlas.SpriteCount);
        Assert.Equal(["green(Clone)", "magenta(Clone)", "panel(Clone)", "star(Clone)"], all.Select(s => s.Name));
        Assert.All(all.Zip(again), p => Assert.NotSame(p.First, p.Second));
        Assert.All(all, s => Assert.Same(atlas.Texture, s.Texture));
        Assert.NotNull(panel);
        // Index 2 is the panel in the name order asserted above; a lookup by name must give yet
        // another copy.
        Assert.NotSame(all[2], panel);
        Assert.Equal((64f, 64f, new Vector4(24, 24, 24, 24)), (panel.Rect.Width, panel.Rect.Height, panel.Border));
        // Lookup goes by the packed name, and the suffix belongs only to the copies.
        Assert.Null(atlas.GetSprite("panel(Clone)"));
        Assert.Null(atlas.GetSprite("none"));
    }

    [Fact]
    public void AFilledArrayTakesAsManyCopiesAsFit()
    {
        var atlas = pictures.Atlas();
        var two = new Sprite[2];
        var six = new Sprite[6];

        Assert.Equal(2, atlas.GetSprites(two));
        Assert.Equal(4, atlas.GetSprites(six));
        Assert.Equal(["green(Clone)", "magenta(Clone)"], two.Select(s => s.Name));
        // Four sprites fill indexes 0 to 3, and the slot after them stays null.
        Assert.Null(six[4]);
    }

    [Fact]
    public void DestroyingACopyLeavesTheAtlasAndTheOtherCopiesDrawing()
    {
        using var scene = new ImageScene(200, 100);
        var atlas = pictures.Atlas();
        var gone = atlas.GetSprite("green")!;
        var kept = atlas.GetSprite("green")!;
        scene.AddImage("Gone", -50, 0, 40, 40, Color.White, gone);
        scene.AddImage("Kept", 50, 0, 40, 40, Color.White, kept);

        gone.Destroy();
        // Destroying the same copy again must neither throw nor disturb the texture it shares with
        // the other copy.
        gone.Destroy();
        using var bitmap = scene.Render();

        Assert.True(gone.IsDestroyed);
        // An image with a destroyed sprite draws nothing; it does not fall back to the colour
        // block of an image that has no sprite.
        Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, -50, 0)));
        Assert.Equal(new SKColor(0, 255, 0), ImageScene.At(bitmap, 50, 0));
        Assert.False(atlas.Texture.IsDisposed);
        // The atlas's texture refuses to be destroyed and returns false, so copies requested later
        // still work.
        Assert.False(atlas.Texture.Destroy());
        Assert.False(atlas.GetSprite("green")!.IsDestroyed);
    }

    [Fact]
    public void AtlasSpritesDrawExactlyAsTheirOwnPictures_SlicedTiledAndScaledWithoutBleeding()
    {
        var atlas = pictures.Atlas();
        using var fromAtlas = Draw(name => atlas.GetSprite(name)!);
        // A standalone picture gets its border only from this argument, so the panel needs the
        // atlas's 24s here or its sliced drawing would differ.
        using var alone = Draw(name => Sprite.Create(pictures.Standalone(name), border: name == "panel" ? new Vector4(24, 24, 24, 24) : default));
        using var a = GoldenImage.ToBitmap(fromAtlas.Snapshot());
        using var b = GoldenImage.ToBitmap(alone.Snapshot());

        var worst = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                // Keeps the largest red, green or blue difference found at any pixel; alpha is not
                // compared.
                worst = Math.Max(worst, Math.Max(Math.Max(Math.Abs(p.Red - q.Red), Math.Abs(p.Green - q.Green)), Math.Abs(p.Blue - q.Blue)));
            }
        }

        // Green and magenta neighbours in the atlas would show at once at the scaled-up edges.
        Assert.True(worst <= 2, $"an atlas sprite differs from its own picture by up to {worst} in a channel");
        using var snapshot = fromAtlas.Snapshot();
        GoldenImage.AssertMatches(snapshot, "sprite_atlas");
    }

    [Fact]
    public void ATextureOfAnotherSizeThanItsDescriptorIsRefused()
    {
        // Only the descriptor's width changes and the PNG stays as packed, so Decode has to notice
        // the mismatch.
        var data = SpriteAtlasFormat.Read(pictures.Packed.Descriptor) with { Width = 1024 };
        var error = Assert.Throws<ContentFormatException>(() => SpriteAtlas.Decode("Pictures", data, pictures.Packed.Png));
        Assert.Contains("its descriptor says 1024x", error.Message, StringComparison.Ordinal);
        // Bytes that are no image must end in the same exception type, so callers have one failure
        // to catch.
        Assert.Throws<ContentFormatException>(() => SpriteAtlas.Decode("Pictures", data, "not a png"u8));
    }

    /// <summary>The panel simple at 3x, sliced wide and tall, the star tiled, and the solid blocks scaled up with their edges on show.</summary>
    private static ImageScene Draw(Func<string, Sprite> sprite)
    {
        // The caller owns the returned scene and disposes it. Both sources go through this one
        // layout, so a pixel difference can come only from the sprites.
        var scene = new ImageScene(520, 240);
        scene.AddImage("Simple", -180, 0, 192, 192, Color.White, sprite("panel"));
        var sliced = scene.AddImage("Sliced", -20, 40, 110, 150, Color.White, sprite("panel"));
        sliced.Type = ImageType.Sliced;
        var tiled = scene.AddImage("Tiled", 110, 40, 130, 150, new Color(1f, 0.85f, 0.3f), sprite("star"));
        tiled.Type = ImageType.Tiled;
        tiled.PixelsPerUnitMultiplier = 1.3f;
        scene.AddImage("Green", 215, 40, 70, 70, Color.White, sprite("green"));
        scene.AddImage("Magenta", 100, -80, 300, 50, Color.White, sprite("magenta"));
        return scene;
    }
}
