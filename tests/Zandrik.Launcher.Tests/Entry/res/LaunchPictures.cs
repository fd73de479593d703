using System.IO;
using SkiaSharp;

namespace Zandrik.Launcher.Tests.Entry.res;

/// <summary>A data folder whose launch pictures are small solid PNGs, for widgets that load pictures by name.</summary>
internal static class LaunchPictures
{
    public static string Folder(params (string Name, SKColor Color, int Width, int Height)[] pictures)
    {
        var data = Directory.CreateTempSubdirectory("zandrik-pictures-").FullName;
        foreach (var folder in new[] { "APP/launch", "XCX/launch" })
        {
            var dir = Path.Combine(data, "Resources", folder);
            Directory.CreateDirectory(dir);
            foreach (var (name, color, width, height) in pictures)
            {
                using var bitmap = new SKBitmap(width, height);
                bitmap.Erase(color);
                using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
                File.WriteAllBytes(Path.Combine(dir, name + ".png"), png.ToArray());
            }
        }
        return data;
    }
}
