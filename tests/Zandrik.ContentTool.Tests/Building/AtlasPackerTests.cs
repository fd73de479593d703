/*
 * Tests how a folder of PNG pictures becomes one texture and a descriptor of its sprites, first by
 * calling AtlasPacker and then through whole builds with the content tool. WritePictures fills the
 * atlas folder with seeded noise, so a pixel that lands in the wrong place is noticed. Tests of
 * the build change the fixture's manifest in memory before they run the tool, then read the
 * bundles, the catalog or the error output. The fixture owns the folders and is disposed after the
 * test.
 */
using System;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Text.Json.Nodes;
using SkiaSharp;
using Vessa.Content.Format;
using Xunit;
using Zandrik.ContentTool.Building;

namespace Zandrik.ContentTool.Tests.Building;

public sealed class AtlasPackerTests : IDisposable
{
    /// <summary>
    /// The sizes cover a single pixel, long thin strips in both directions and two pictures of
    /// equal size. The names are not in sorted order, so the test of the order has something to
    /// prove.
    /// </summary>
    private static readonly (string Name, int Width, int Height)[] Pictures =
    [
        ("button", 100, 104), ("star", 37, 37), ("wide", 300, 12), ("tall", 9, 250), ("dot", 1, 1), ("tile", 64, 64), ("icon_a", 48, 40), ("icon_b", 48, 40),
    ];

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a manifest changed by one
    /// does not reach the next.
    /// </summary>
    private readonly ToolFixture tool = new();

    public void Dispose() => tool.Dispose();

    private string AtlasFolder => Path.Combine(tool.Source, "atlases", "Game");

    [Fact]
    public void EveryPictureIsPackedWhole_InsideThePowerOfTwoTexture_WithItsEdgeRepeatedOverThePaddingAndNoOverlap()
    {
        WritePictures();
        var packed = AtlasPacker.PackFolder("Game", AtlasFolder, "test");
        // Read back from the descriptor's bytes, not taken from packed.Data, so the written format
        // is tested along with the packing.
        var data = SpriteAtlasFormat.Read(packed.Descriptor);

        Assert.Equal("Game.png", data.Texture);
        // Sprites come in ordinal order of their names, whatever the order in which the files were
        // written: button, dot, icon_a and so on.
        Assert.Equal(Pictures.Select(p => p.Name).Order(StringComparer.Ordinal), data.Sprites.Select(s => s.Name));
        Assert.True(IsPowerOfTwo(data.Width) && IsPowerOfTwo(data.Height), $"{data.Width}x{data.Height}");
        using var atlas = Decode(packed.Png);
        Assert.Equal((data.Width, data.Height), (atlas.Width, atlas.Height));

        // A sprite's rectangle covers the picture alone. Its cell adds the padding on all four
        // sides, so the 1 × 1 "dot" takes 1 + 2 × Padding in both directions.
        var cells = data.Sprites.Select(s => SKRectI.Create(s.X - AtlasPacker.Padding, s.Y - AtlasPacker.Padding, s.Width + (2 * AtlasPacker.Padding), s.Height + (2 * AtlasPacker.Padding))).ToList();
        foreach (var (cell, i) in cells.Select((c, i) => (c, i)))
        {
            Assert.True(cell.Left >= 0 && cell.Top >= 0 && cell.Right <= data.Width && cell.Bottom <= data.Height, $"{data.Sprites[i].Name} leaves the texture");
            // Skipping the first i + 1 cells compares each pair once and no cell with itself.
            // Cells that only touch share no area and are allowed.
            Assert.DoesNotContain(cells.Skip(i + 1), other => SKRectI.Intersect(cell, other) is { Width: > 0, Height: > 0 });
        }

        foreach (var sprite in data.Sprites)
        {
            var (_, w, h) = Pictures.Single(p => p.Name == sprite.Name);
            Assert.Equal((w, h), (sprite.Width, sprite.Height));
            using var source = Decode(File.ReadAllBytes(Path.Combine(AtlasFolder, sprite.Name + ".png")));
            for (var y = -AtlasPacker.Padding; y < h + AtlasPacker.Padding; y++)
            {
                for (var x = -AtlasPacker.Padding; x < w + AtlasPacker.Padding; x++)
                {
                    // Outside the picture the nearest edge pixel is expected: for "star", 37 wide,
                    // x = -1 reads column 0 and x = 37 reads column 36.
                    var expected = source.GetPixel(Math.Clamp(x, 0, w - 1), Math.Clamp(y, 0, h - 1));
                    var actual = atlas.GetPixel(sprite.X + x, sprite.Y + y);
                    if (expected != actual)
                    {
                        Assert.Fail($"{sprite.Name} at {x},{y}: {actual} where {expected} belongs");
                    }
                }
            }
        }
    }

    [Fact]
    public void TheSidecarGivesBordersPivotAndPixelsPerUnit_AndPicturesWithoutOneTakeTheDefaults()
    {
        WritePictures();
        // The sidecar belongs to button.png by its name. Only this picture gets one, so "star"
        // shows the defaults from the same run: no border, a centred pivot and 100 pixels per
        // unit.
        tool.Write("atlases/Game/button.sprite.json", """{"border":[44,56,44,44],"pivot":[0.5,0],"pixelsPerUnit":800}""");

        var data = AtlasPacker.PackFolder("Game", AtlasFolder, "test").Data;

        var button = data.Sprites.Single(s => s.Name == "button");
        Assert.Equal((new Vector4(44, 56, 44, 44), new Vector2(0.5f, 0), 800f), (button.Border, button.Pivot, button.PixelsPerUnit));
        var star = data.Sprites.Single(s => s.Name == "star");
        Assert.Equal((Vector4.Zero, new Vector2(0.5f, 0.5f), 100f), (star.Border, star.Pivot, star.PixelsPerUnit));
    }

    [Fact]
    public void TheSamePicturesBuildTheSameBundles_WhichVerify_AndTheAtlasIsTwoAssetsOfItsGroup()
    {
        WritePictures();
        tool.Manifest["groups"]!.AsArray().Add(new JsonObject
        {
            ["name"] = "pictures",
            ["remote"] = true,
            ["labels"] = new JsonArray("pictures"),
            ["assets"] = new JsonArray(new JsonObject { ["atlas"] = "atlases/Game", ["name"] = "GamePictures" }),
        });

        var first = tool.Build("first");
        var second = tool.Build("second");

        Assert.Equal(ExitCodes.Ok, tool.Verify(first));
        var bundles = ToolFixture.Files(Path.Combine(first, "remote")).Where(f => f.Key.EndsWith(".bundle", StringComparison.Ordinal)).ToList();
        // Compares the contents of the bundles in listing order, so both the number of bundles and
        // their bytes must match between the two builds.
        Assert.Equal(bundles.Select(b => b.Value), ToolFixture.Files(Path.Combine(second, "remote")).Where(f => f.Key.EndsWith(".bundle", StringComparison.Ordinal)).Select(b => b.Value));
        var pictures = BundleArchive.Read(bundles.Single(b => b.Key.StartsWith("pictures_", StringComparison.Ordinal)).Value);
        // One atlas entry yields two assets, the descriptor under the entry's name and the texture
        // under that name with ".png". The descriptor must therefore point to "GamePictures.png"
        // and not to a name taken from the folder "Game".
        Assert.Equal(["GamePictures", "GamePictures.png"], pictures.Select(a => a.Name));
        Assert.Equal("GamePictures.png", SpriteAtlasFormat.Read(pictures[0].Bytes.Span).Texture);
        var catalog = ToolFixture.Catalog(Path.Combine(first, "remote"));
        // The descriptor can be found by its own name and by the label of its group.
        Assert.Equal(["GamePictures", "pictures"], catalog.m_Locations.Single(l => l.m_PrimaryKey == "GamePictures").m_Keys);
    }

    /// <summary>
    /// A row gives the reason, the extra file, its bytes and a part of the expected error. The file
    /// joins a valid star.png of 37 × 37, so "star.sprite.json" has its picture while
    /// "ghost.sprite.json" has none, and borders of 30 + 30 = 60 exceed the width of 37.
    /// </summary>
    public static TheoryData<string, string, byte[], string> BadFolders => new()
    {
        { "a file that is no PNG", "broken.png", "not a picture"u8.ToArray(), "\"broken.png\" is not a readable PNG picture" },
        { "a cut-off PNG", "cut.png", CutPng(), "\"cut.png\" is not a readable PNG picture" },
        { "a stray file", "notes.txt", "hello"u8.ToArray(), "\"notes.txt\" is neither a .png picture" },
        { "a sidecar of no picture", "ghost.sprite.json", "{}"u8.ToArray(), "\"ghost.sprite.json\" is neither a .png picture" },
        { "a sidecar with an unknown member", "star.sprite.json", """{"borders":[1,1,1,1]}"""u8.ToArray(), "\"star.sprite.json\" has the unknown member \"borders\"" },
        { "a sidecar with a short border", "star.sprite.json", """{"border":[1,1]}"""u8.ToArray(), "\"border\" must be an array of 4 numbers" },
        { "borders wider than the picture", "star.sprite.json", """{"border":[30,0,30,0]}"""u8.ToArray(), "borders that are negative or wider than the sprite" },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void ABadAtlasFolderBuildsNothing_AndTheErrorNamesTheFile(string why, string file, byte[] bytes, string message)
    {
        // Must come first: WritePng creates the atlas folder that the next line writes into.
        WritePng("atlases/Game/star.png", 37, 37, 1);
        File.WriteAllBytes(Path.Combine(AtlasFolder, file), bytes);
        Asset(tool.Manifest)["atlas"] = "atlases/Game";
        // The asset's source is switched from a file to an atlas, so its "path" has to go.
        Asset(tool.Manifest).Remove("path");
        var output = Path.Combine(tool.Folder, "out");

        Assert.True(ExitCodes.Failed == tool.Run("build", tool.Source, "--out", output, "--unsigned", "--include", "HotUpdate.dll=" + tool.Module), why + ": " + tool.Output);
        Assert.Contains("the atlas \"atlases/Game\"", tool.Output, StringComparison.Ordinal);
        Assert.Contains(message, tool.Output, StringComparison.Ordinal);
        // A failed build must not leave even an empty output folder.
        Assert.False(Directory.Exists(output), why);
    }

    [Theory]
    [InlineData("atlases/None", "does not exist")]
    [InlineData("../outside", "is refused")]
    [InlineData("atlases/Empty", "holds no .png pictures")]
    public void AnAtlasFolderMustExistInsideTheSourceAndHoldPictures(string folder, string message)
    {
        // Of the three folders this test creates only the empty one, so that case gets past the
        // check for existence and fails for want of pictures.
        Directory.CreateDirectory(Path.Combine(tool.Source, "atlases", "Empty"));
        Asset(tool.Manifest)["atlas"] = folder;
        Asset(tool.Manifest).Remove("path");

        Assert.Equal(ExitCodes.Failed, tool.Run("build", tool.Source, "--out", Path.Combine(tool.Folder, "out"), "--unsigned", "--include", "HotUpdate.dll=" + tool.Module));
        Assert.Contains(message, tool.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns the live node of the first asset in the first group, so a change to it changes the
    /// manifest itself.
    /// </summary>
    private static JsonObject Asset(JsonObject manifest) => manifest["groups"]![0]!["assets"]![0]!.AsObject();

    /// <summary>
    /// A power of two has one bit set: 64 &amp; 63 is 0, while 48 &amp; 47 is 32. Zero would pass
    /// the bit test, so it is excluded first.
    /// </summary>
    private static bool IsPowerOfTwo(int v) => v > 0 && (v & (v - 1)) == 0;

    private static SKBitmap Decode(byte[] png)
    {
        using var codec = SKCodec.Create(SKData.CreateCopy(png));
        // Unpremultiplied, so colours come back as stored and not scaled by their alpha, which the
        // exact comparison of pixels needs. The caller disposes the bitmap.
        var bitmap = new SKBitmap(new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Assert.Equal(SKCodecResult.Success, codec.GetPixels(bitmap.Info, bitmap.GetPixels()));
        return bitmap;
    }

    private static byte[] Png(int width, int height, int seed)
    {
        // A fixed seed gives the same pixels again, which the comparison of two builds and the
        // cut-off picture rely on.
        var random = new Random(seed);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Alpha never 0, so unpremultiplied colours survive the round trip exactly.
                bitmap.SetPixel(x, y, new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(1, 256)));
            }
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Noise hardly compresses, and 40 × 40 pixels hold 6400 bytes, so the first 200 bytes keep the
    /// start of a real PNG but break off within its pixel data.
    /// </summary>
    private static byte[] CutPng() => Png(40, 40, 7)[..200];

    private void WritePictures()
    {
        foreach (var (name, w, h) in Pictures)
        {
            // The seed comes from the name's length and the width. "icon_a" and "icon_b" both get
            // 6 × 31 + 48 = 234 and are equal in size, so their pixels are identical, yet both
            // must have a cell of their own.
            WritePng($"atlases/Game/{name}.png", w, h, name.Length * 31 + w);
        }
    }

    private void WritePng(string relative, int width, int height, int seed)
    {
        var path = Path.Combine(tool.Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Png(width, height, seed));
    }
}
