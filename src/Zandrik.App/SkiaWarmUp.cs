using System;
using System.IO;
using System.Threading;
using SkiaSharp;

namespace Zandrik.App;

/// <summary>
/// Skia's first use costs the first frames: its library's set-up, the font engine's first face and glyph, the
/// PNG decoder's first picture. A thread of its own pays that while the host starts and the window opens, on a
/// scratch surface; nothing it makes is kept, and what it cannot do is skipped.
/// </summary>
internal static class SkiaWarmUp
{
    public static void Start(string package) =>
        new Thread(() => Run(package)) { Name = "Zandrik Skia warm-up", IsBackground = true }.Start();

    private static void Run(string package)
    {
        try
        {
            var fonts = Path.Combine(package, "Resources", "APP", "fonts");
            using var surface = SKSurface.Create(new SKImageInfo(64, 64));
            using var typeface = SKTypeface.FromFile(Path.Combine(fonts, "NotoSansHans-Regular.otf"));
            using var font = new SKFont(typeface ?? SKTypeface.Default, 32);
            using var paint = new SKPaint { IsAntialias = true };
            surface.Canvas.DrawText("健康游戏", 0, 40, SKTextAlign.Left, font, paint);
            using var data = SKData.Create(Path.Combine(package, "Resources", "APP", "launch", "launch_SliceBGPic2.png"));
            using var image = data is null ? null : SKImage.FromEncodedData(data);
            if (image is not null)
            {
                surface.Canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear));
            }
            surface.Flush();
        }
        catch (Exception)
        {
            // Only time was to be won here; the first frame does the same work itself.
        }
    }
}
