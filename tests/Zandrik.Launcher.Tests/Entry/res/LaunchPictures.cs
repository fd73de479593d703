using System;
using System.IO;
using System.Threading;
using SkiaSharp;

namespace Zandrik.Launcher.Tests.Entry.res;

/// <summary>A data folder whose launch pictures are small solid PNGs, for widgets that load pictures by name.</summary>
internal static class LaunchPictures
{
    // One folder per test process, removed when it ends: the stages that use these folders outlive no test,
    // but they do not own the folder they are given.
    private static readonly Lazy<string> Root = new(() =>
    {
        var root = Directory.CreateTempSubdirectory("zandrik-pictures-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        };
        return root;
    });

    private static int count;

    public static string Folder(params (string Name, SKColor Color, int Width, int Height)[] pictures)
    {
        var data = Path.Combine(Root.Value, Interlocked.Increment(ref count).ToString(System.Globalization.CultureInfo.InvariantCulture));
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
