using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Security.Cryptography;
using SkiaSharp;
using Zandrik.App.Gallery;

namespace Vessa.Bench.Gallery;

/// <summary>
/// A whole redraw of every launcher screen the gallery opens, at 1080 x 2400 on a raster surface, alone
/// (the page's scrolled content switched off, its plain backdrop left, as a launch has the first scene
/// under its screens) and over the whole gallery page: each screen opened and stepped 30 frames (its fade
/// and builds done), then drawn whole a few times, the screens and both cases in turn over several rounds
/// so that drift on a shared machine hits each alike. The first round's picture of each is printed as a
/// hash, so two builds can be compared pixel for pixel.
/// </summary>
internal static class GalleryScreenRun
{
    private const int Rounds = 5;
    private const int SettleFrames = 30;
    private const int Draws = 3;

    public static void Run()
    {
        using var stage = new GalleryStage();
        using var surface = BenchStage.NewSurface();
        using var whole = BenchStage.NewSurface();
        var screens = Enum.GetValues<GalleryScreen>();
        var times = new List<double>[2, screens.Length];
        var hashes = new string[2, screens.Length];
        for (var round = -1; round < Rounds; round++)
        {
            for (var n = 0; n < screens.Length * 2; n++)
            {
                var (k, over) = (n / 2, n % 2);
                times[over, k] ??= new();
                stage.Page.View.Node.SetActive(over == 1);
                stage.Page.ShowScreen(screens[k]);
                for (var i = 0; i < SettleFrames; i++)
                {
                    stage.Frame(surface);
                }
                for (var i = 0; i < Draws; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    stage.Host.Renderer.Draw(stage.Host, whole.Canvas);
                    var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    // The first round only warms the JIT and the screens' caches.
                    if (round >= 0)
                    {
                        times[over, k].Add(elapsed);
                    }
                }
                if (round == 0)
                {
                    hashes[over, k] = Hash(whole);
                }
                stage.Page.CloseScreen();
            }
        }
        Console.WriteLine($"Gallery screens, whole redraw, 1080 x 2400 raster, {Rounds} rounds of {Draws}; median (min to max):");
        Console.WriteLine($"  {"screen",-18} {"alone",-24} {"over the gallery page",-24} pictures");
        for (var k = 0; k < screens.Length; k++)
        {
            Console.WriteLine($"  {screens[k],-18} {Spread(times[0, k]),-24} {Spread(times[1, k]),-24} {hashes[0, k]} {hashes[1, k]}");
        }
        if (stage.Problems > 0)
        {
            Console.WriteLine($"The gallery logged {stage.Problems} warnings.");
        }
    }

    private static string Spread(List<double> times)
    {
        var sorted = times.OrderBy(t => t).ToList();
        return $"{sorted[sorted.Count / 2],5:0.00} ({sorted[0]:0.00} to {sorted[^1]:0.00})";
    }

    /// <summary>A short hash of the surface's pixels, read in one stated order so that runs on surfaces of either order compare.</summary>
    public static string Hash(SKSurface surface)
    {
        using var image = surface.Snapshot();
        using var bitmap = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (!image.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0))
        {
            return "unreadable";
        }
        return Convert.ToHexString(SHA256.HashData(bitmap.GetPixelSpan()))[..16];
    }
}
