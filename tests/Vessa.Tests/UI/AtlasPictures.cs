using System;
using System.IO;
using SkiaSharp;
using Vessa.Content.Format;
using Vessa.UI;
using Vessa.UI.Graphics;
using Zandrik.ContentTool.Building;

namespace Vessa.Tests.UI;

/// <summary>
/// The test pictures written as PNGs (a sliced panel with a sidecar, a star tile, and solid blocks of
/// loud colours beside them) and packed by the content tool into one atlas.
/// </summary>
internal sealed class AtlasPictures : IDisposable
{
    public AtlasPictures()
    {
        Folder = Directory.CreateTempSubdirectory("vessa-atlas-").FullName;
        Write("panel", TestSprites.Panel().Texture);
        File.WriteAllText(Path.Combine(Folder, "panel.sprite.json"), """{"border":[24,24,24,24],"pixelsPerUnit":100}""");
        Write("star", TestSprites.Star().Texture);
        Write("green", TestSprites.Solid(new SKColor(0, 255, 0), 40).Texture);
        Write("magenta", TestSprites.Solid(new SKColor(255, 0, 255), 70).Texture);
        Packed = AtlasPacker.PackFolder("Pictures", Folder, "test");
    }

    public string Folder { get; }

    public PackedAtlas Packed { get; }

    public SpriteAtlas Atlas() => SpriteAtlas.Decode("Pictures", SpriteAtlasFormat.Read(Packed.Descriptor), Packed.Png);

    /// <summary>The picture on its own, decoded from its PNG as a packaged picture is.</summary>
    public Texture Standalone(string name) => Texture.FromBytes(File.ReadAllBytes(Path.Combine(Folder, name + ".png")), name)!;

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    private void Write(string name, Texture texture)
    {
        using var data = texture.Image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(Folder, name + ".png"), data.ToArray());
    }
}
