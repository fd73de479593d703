using System;
using System.Globalization;
using System.IO;
using SkiaSharp;

namespace Zandrik.Tools.ArtworkGenerator;

/// <summary>Renders a picture and writes its PNG, and its sprite settings where the loader needs them.</summary>
internal static class ArtworkWriter
{
    public static SKImage Render(Artwork art)
    {
        var info = new SKImageInfo(art.PixelWidth, art.PixelHeight, SKColorType.Rgba8888, art.Opaque ? SKAlphaType.Opaque : SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"No surface for {art.Name}.");
        var canvas = surface.Canvas;
        canvas.Clear(art.Opaque ? SKColors.White : SKColors.Transparent);
        canvas.Save();
        canvas.Scale(art.Scale);
        art.Paint(canvas, new SKSize(art.UnitWidth, art.UnitHeight));
        canvas.Restore();
        return surface.Snapshot();
    }

    /// <summary>Writes the PNG and, for sliced or high-density pictures, the sidecar into each of the picture's folders; returns the first PNG's path.</summary>
    public static string Write(Artwork art, SKImage image, string resourcesRoot)
    {
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var json = Sidecar(art);
        string? first = null;
        foreach (var path in art.FolderPaths)
        {
            var folder = Path.Combine(resourcesRoot, path);
            Directory.CreateDirectory(folder);
            var png = Path.Combine(folder, art.Name + ".png");
            using (var file = File.Create(png))
            {
                data.SaveTo(file);
            }
            var sidecar = Path.Combine(folder, art.Name + ".sprite.json");
            if (json != null)
            {
                File.WriteAllText(sidecar, json + "\n");
            }
            else if (File.Exists(sidecar))
            {
                File.Delete(sidecar);
            }
            first ??= png;
        }
        return first!;
    }

    /// <summary>
    /// Borders for sliced pictures; pixels per unit wherever a picture is not one pixel a unit, so
    /// that native sizes, borders and tiles come out in stage units.
    /// </summary>
    private static string? Sidecar(Artwork art)
    {
        var ppu = art.PixelsPerUnit.ToString(CultureInfo.InvariantCulture);
        if (art.Border is { } b)
        {
            return FormattableString.Invariant($"{{\"border\":[{b.Left},{b.Bottom},{b.Right},{b.Top}],\"pixelsPerUnit\":{ppu}}}");
        }
        return art.Scale != 1 ? $"{{\"pixelsPerUnit\":{ppu}}}" : null;
    }
}
