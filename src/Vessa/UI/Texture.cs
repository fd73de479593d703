using System;
using System.IO;
using SkiaSharp;

namespace Vessa.UI;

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

    /// <summary>Decodes a PNG (or other supported) file; none when it cannot be read or decoded.</summary>
    public static Texture? FromFile(string path)
    {
        try
        {
            using var data = SKData.Create(path);
            return data == null ? null : FromData(data, Path.GetFileNameWithoutExtension(path));
        }
        catch (IOException)
        {
            return null;
        }
    }

    public static Texture? FromBytes(byte[] bytes, string name = "")
    {
        using var data = SKData.CreateCopy(bytes);
        return FromData(data, name);
    }

    public void Dispose()
    {
        IsDisposed = true;
        Image.Dispose();
    }

    private static Texture? FromData(SKData data, string name)
    {
        // Decode eagerly so the first draw does not pay for it.
        using var encoded = SKImage.FromEncodedData(data);
        var raster = encoded?.ToRasterImage(true);
        return raster == null ? null : new Texture(raster, name);
    }
}
