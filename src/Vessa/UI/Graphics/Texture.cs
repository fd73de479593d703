using System;
using System.IO;
using SkiaSharp;

namespace Vessa.UI.Graphics;

/// <summary>A picture in memory, ready to draw.</summary>
public sealed class Texture : IDisposable
{
    public Texture(SKImage image, string name = "")
    {
        Image = image ?? throw new ArgumentNullException(nameof(image));
        Name = name;
        Width = image.Width;
        Height = image.Height;
    }

    public string Name { get; }

    public SKImage Image { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Once disposed, sprites of this texture draw nothing.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>A shared resource (such as a packaged picture loaded once for all its users), which <see cref="Destroy"/> leaves alone.</summary>
    public bool IsShared { get; init; }

    /// <summary>Decodes a PNG (or other supported) file; none when it cannot be read or decoded.</summary>
    /// <param name="shared">Whether the texture is handed to many users, as a cached resource is (see <see cref="IsShared"/>).</param>
    public static Texture? FromFile(string path, bool shared = false)
    {
        try
        {
            using var data = SKData.Create(path);
            return data == null ? null : FromData(data, Path.GetFileNameWithoutExtension(path), shared);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Decodes PNG (or other supported) bytes; none when they cannot be decoded.</summary>
    /// <param name="shared">Whether the texture is handed to many users (see <see cref="IsShared"/>).</param>
    public static Texture? FromBytes(ReadOnlySpan<byte> bytes, string name = "", bool shared = false)
    {
        using var data = SKData.CreateCopy(bytes);
        return FromData(data, name, shared);
    }

    /// <summary>
    /// Frees the pixels of a texture made for one user. A shared texture stays: other images still
    /// show it, and loading it again by name gives the same one.
    /// </summary>
    /// <returns>Whether the texture was freed.</returns>
    public bool Destroy()
    {
        if (IsShared || IsDisposed)
        {
            return false;
        }
        Dispose();
        return true;
    }

    public void Dispose()
    {
        IsDisposed = true;
        Image.Dispose();
    }

    private static Texture? FromData(SKData data, string name, bool shared)
    {
        // Decoded eagerly, so the first draw does not pay for it, and straight into the order pictures are
        // kept in (see RasterFormat.PictureColorType): one pass, no second copy to reorder.
        using var codec = SKCodec.Create(data);
        if (codec == null)
        {
            return null;
        }
        var source = codec.Info;
        var info = new SKImageInfo(source.Width, source.Height, RasterFormat.PictureColorType,
            source.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Premul, source.ColorSpace);
        var bitmap = new SKBitmap(info);
        // A cut or damaged picture keeps what decoded, as a lazily decoded image would.
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput or SKCodecResult.ErrorInInput))
        {
            bitmap.Dispose();
            return null;
        }
        bitmap.SetImmutable();
        var raster = SKImage.FromBitmap(bitmap);
        bitmap.Dispose();
        return raster == null ? null : new Texture(raster, name) { IsShared = shared };
    }
}
