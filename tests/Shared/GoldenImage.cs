using System;
using System.IO;
using System.Runtime.CompilerServices;
using SkiaSharp;
using Xunit;

namespace Vessa.Testing;

/// <summary>
/// Compares a rendered picture with a PNG stored under the test project's Golden folder. On a mismatch the
/// actual picture and a diff are written beside the stored one. VESSA_UPDATE_GOLDEN=1 rewrites the stored PNG.
/// </summary>
internal static class GoldenImage
{
    /// <summary>Root-mean-square error per channel, on a 0..255 scale, that still counts as equal.</summary>
    public const double DefaultTolerance = 2.0;

    public static void AssertMatches(SKImage actual, string name, double tolerance = DefaultTolerance, [CallerFilePath] string callerFile = "")
    {
        var folder = Path.Combine(FindProjectFolder(callerFile), "Golden");
        var expectedPath = Path.Combine(folder, name + ".png");
        using var actualBitmap = SKBitmap.FromImage(actual);
        if (Environment.GetEnvironmentVariable("VESSA_UPDATE_GOLDEN") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(expectedPath)!);
            Save(actualBitmap, expectedPath);
            return;
        }
        Assert.True(File.Exists(expectedPath), $"No stored picture at {expectedPath}; run with VESSA_UPDATE_GOLDEN=1 to create it.");
        using var expected = SKBitmap.Decode(expectedPath);
        var actualPath = Path.Combine(folder, name + ".actual.png");
        var diffPath = Path.Combine(folder, name + ".diff.png");
        if (expected.Width != actualBitmap.Width || expected.Height != actualBitmap.Height)
        {
            Save(actualBitmap, actualPath);
            Assert.Fail($"{name}: size {actualBitmap.Width}x{actualBitmap.Height}, stored {expected.Width}x{expected.Height}; actual written to {actualPath}");
        }
        var rms = Compare(expected, actualBitmap, out var diff);
        using (diff)
        {
            if (rms > tolerance)
            {
                Save(actualBitmap, actualPath);
                Save(diff, diffPath);
                Assert.Fail($"{name}: RMS error {rms:F2} above {tolerance:F2}; actual {actualPath}, diff {diffPath}");
            }
        }
        File.Delete(actualPath);
        File.Delete(diffPath);
    }

    /// <summary>The picture's pixels, for tests that read single pixels.</summary>
    public static SKBitmap ToBitmap(SKImage image)
    {
        using (image)
        {
            return SKBitmap.FromImage(image);
        }
    }

    /// <summary>RMS error over all channels, and a picture that shows where the two differ.</summary>
    public static double Compare(SKBitmap expected, SKBitmap actual, out SKBitmap diff)
    {
        diff = new SKBitmap(expected.Width, expected.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        double sum = 0;
        for (var y = 0; y < expected.Height; y++)
        {
            for (var x = 0; x < expected.Width; x++)
            {
                var e = expected.GetPixel(x, y);
                var a = actual.GetPixel(x, y);
                int dr = e.Red - a.Red, dg = e.Green - a.Green, db = e.Blue - a.Blue, da = e.Alpha - a.Alpha;
                sum += dr * dr + dg * dg + db * db + da * da;
                var m = Math.Max(Math.Max(Math.Abs(dr), Math.Abs(dg)), Math.Max(Math.Abs(db), Math.Abs(da)));
                diff.SetPixel(x, y, m == 0 ? new SKColor((byte)(a.Red / 4), (byte)(a.Green / 4), (byte)(a.Blue / 4)) : new SKColor(255, (byte)Math.Max(0, 255 - m * 4), 0));
            }
        }
        return Math.Sqrt(sum / (4.0 * expected.Width * expected.Height));
    }

    private static void Save(SKBitmap bitmap, string path)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    private static string FindProjectFolder(string callerFile)
    {
        var dir = Path.GetDirectoryName(callerFile);
        while (dir != null && Directory.GetFiles(dir, "*.Tests.csproj").Length == 0)
        {
            dir = Path.GetDirectoryName(dir);
        }
        return dir ?? throw new InvalidOperationException($"No test project above {callerFile}");
    }
}
