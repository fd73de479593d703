using System;
using System.IO;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SkiaSharp;
using Xunit;

namespace Vessa.Testing;

/// <summary>
/// Compares a rendered picture with a PNG stored under the test project's Golden folder. Two checks: the RMS error over
/// the whole picture, and the RMS error in every 16x16 window, so that a lost icon or a few changed glyphs fail even
/// where the whole screen is close. On a mismatch the actual picture and a diff are written beside the stored one.
/// VESSA_UPDATE_GOLDEN=1 rewrites the stored PNG.
/// </summary>
internal static class GoldenImage
{
    /// <summary>Root-mean-square error per channel, on a 0..255 scale, over the whole picture, that still counts as equal.</summary>
    public const double DefaultTolerance = 2.0;

    /// <summary>The same error within any one window, that still counts as equal.</summary>
    public const double DefaultWindowTolerance = 10.0;

    /// <summary>Side of a window of the local check. Windows start every half side, so a small change lies mostly inside one.</summary>
    public const int WindowSize = 2 * Cell;

    private const int Cell = 8;

    public static void AssertMatches(
        SKImage actual,
        string name,
        double tolerance = DefaultTolerance,
        double windowTolerance = DefaultWindowTolerance,
        [CallerFilePath] string callerFile = "")
    {
        var folder = Path.Combine(FindProjectFolder(callerFile), "Golden");
        var expectedPath = Path.Combine(folder, name + ".png");
        using var actualPixels = ReadPixels(actual);
        if (Environment.GetEnvironmentVariable("VESSA_UPDATE_GOLDEN") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(expectedPath)!);
            Save(actualPixels, expectedPath);
            return;
        }
        Assert.True(File.Exists(expectedPath), $"No stored picture at {expectedPath}; run with VESSA_UPDATE_GOLDEN=1 to create it.");
        using var expected = Decode(expectedPath);
        var actualPath = Path.Combine(folder, name + ".actual.png");
        var diffPath = Path.Combine(folder, name + ".diff.png");
        if (expected.Width != actualPixels.Width || expected.Height != actualPixels.Height)
        {
            Save(actualPixels, actualPath);
            Assert.Fail($"{name}: size {actualPixels.Width}x{actualPixels.Height}, stored {expected.Width}x{expected.Height}; actual written to {actualPath}");
        }
        var comparison = Compare(expected.GetPixelSpan(), actualPixels.GetPixelSpan(), expected.Width, expected.Height);
        var failure = comparison.Failure(tolerance, windowTolerance);
        if (failure != null)
        {
            Save(actualPixels, actualPath);
            using (var diff = DrawDiff(expected, actualPixels, comparison))
            {
                Save(diff, diffPath);
            }
            Assert.Fail($"{name}: {failure}; actual {actualPath}, diff {diffPath}");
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

    /// <summary>The one format both sides are read in, so their bytes compare directly.</summary>
    public static SKImageInfo Format(int width, int height) => new(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);

    /// <summary>The picture converted once to <see cref="Format"/>.</summary>
    public static SKBitmap ReadPixels(SKImage image)
    {
        var bitmap = new SKBitmap(Format(image.Width, image.Height));
        using var pixmap = bitmap.PeekPixels();
        if (!image.ReadPixels(pixmap))
        {
            bitmap.Dispose();
            throw new InvalidOperationException($"The {image.Width}x{image.Height} picture cannot be read as RGBA.");
        }
        return bitmap;
    }

    /// <summary>
    /// Errors between two pictures of <paramref name="width"/> by <paramref name="height"/> pixels, both in
    /// <see cref="Format"/> with rows packed tight.
    /// </summary>
    public static Comparison Compare(ReadOnlySpan<byte> expected, ReadOnlySpan<byte> actual, int width, int height)
    {
        var rowBytes = width * 4;
        if (width <= 0 || height <= 0 || expected.Length != rowBytes * height || actual.Length != rowBytes * height)
        {
            throw new ArgumentException($"Both pictures must hold {width}x{height} RGBA pixels; they hold {expected.Length} and {actual.Length} bytes.");
        }
        var cellsX = (width + Cell - 1) / Cell;
        var cells = new long[cellsX * ((height + Cell - 1) / Cell)];
        for (var y = 0; y < height; y++)
        {
            var e = expected.Slice(y * rowBytes, rowBytes);
            var a = actual.Slice(y * rowBytes, rowBytes);
            // Most rows are equal, and the library's vectorised search skips them even in a Debug build.
            var start = e.CommonPrefixLength(a) & ~3;
            if (start == rowBytes)
            {
                continue;
            }
            var cellRow = y / Cell * cellsX;
            for (var i = start; i < rowBytes; i += 4)
            {
                int dr = e[i] - a[i], dg = e[i + 1] - a[i + 1], db = e[i + 2] - a[i + 2], da = e[i + 3] - a[i + 3];
                cells[cellRow + i / (4 * Cell)] += dr * dr + dg * dg + db * db + da * da;
            }
        }
        return new Comparison(width, height, cellsX, cells);
    }

    /// <summary>The actual picture dimmed where it matches, red to yellow by the largest channel error where it does not, and the worst window framed.</summary>
    private static SKBitmap DrawDiff(SKBitmap expected, SKBitmap actual, Comparison comparison)
    {
        var e = expected.GetPixelSpan();
        var a = actual.GetPixelSpan();
        var pixels = new byte[e.Length];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var m = 0;
            for (var c = 0; c < 4; c++)
            {
                m = Math.Max(m, Math.Abs(e[i + c] - a[i + c]));
            }
            if (m == 0)
            {
                pixels[i] = (byte)(a[i] / 4);
                pixels[i + 1] = (byte)(a[i + 1] / 4);
                pixels[i + 2] = (byte)(a[i + 2] / 4);
            }
            else
            {
                pixels[i] = 255;
                pixels[i + 1] = (byte)Math.Max(0, 255 - m * 4);
            }
            pixels[i + 3] = 255;
        }
        var diff = new SKBitmap(expected.Info);
        Marshal.Copy(pixels, 0, diff.GetPixels(), pixels.Length);
        if (!comparison.WorstWindow.IsEmpty)
        {
            // Framed just outside, so the frame hides none of the window's own pixels.
            using var canvas = new SKCanvas(diff);
            using var frame = new SKPaint { Color = new SKColor(0, 255, 255), Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
            var box = comparison.WorstWindow;
            canvas.DrawRect(box.Left - 0.5f, box.Top - 0.5f, box.Width + 1, box.Height + 1, frame);
        }
        return diff;
    }

    private static SKBitmap Decode(string path)
    {
        using var codec = SKCodec.Create(path) ?? throw new InvalidOperationException($"{path} is not a picture Skia can read.");
        var bitmap = new SKBitmap(Format(codec.Info.Width, codec.Info.Height));
        var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        if (result != SKCodecResult.Success)
        {
            bitmap.Dispose();
            throw new InvalidOperationException($"{path} cannot be decoded: {result}.");
        }
        return bitmap;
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

    /// <summary>The errors of one comparison: squared channel errors summed over 8x8 cells, and what follows from them.</summary>
    internal sealed class Comparison
    {
        private readonly int width;
        private readonly int height;
        private readonly int cellsX;
        private readonly int cellsY;
        private readonly long[] cells;

        public Comparison(int width, int height, int cellsX, long[] cells)
        {
            this.width = width;
            this.height = height;
            this.cellsX = cellsX;
            this.cells = cells;
            cellsY = cells.Length / cellsX;
            long total = 0;
            foreach (var c in cells)
            {
                total += c;
            }
            Rms = Math.Sqrt(total / (4.0 * width * height));
            foreach (var (box, rms) in Windows())
            {
                if (rms > WorstWindowRms)
                {
                    WorstWindowRms = rms;
                    WorstWindow = box;
                }
            }
        }

        /// <summary>RMS error per channel over the whole picture.</summary>
        public double Rms { get; }

        /// <summary>The largest RMS error per channel in one window.</summary>
        public double WorstWindowRms { get; }

        /// <summary>Where that window lies (empty when the pictures are equal).</summary>
        public SKRectI WorstWindow { get; }

        /// <summary>Every window whose RMS error is above <paramref name="limit"/>.</summary>
        public SKRectI[] WindowsOver(double limit)
        {
            var over = new System.Collections.Generic.List<SKRectI>();
            foreach (var (box, rms) in Windows())
            {
                if (rms > limit)
                {
                    over.Add(box);
                }
            }
            return over.ToArray();
        }

        /// <summary>Which check fails, where and by how much; null when both pass.</summary>
        public string? Failure(double tolerance, double windowTolerance)
        {
            var over = WindowsOver(windowTolerance);
            var whole = $"whole-picture RMS error {Rms:F2} (limit {tolerance:F2})";
            var worst = $"{WorstWindow.Width}x{WorstWindow.Height} window ({WorstWindow.Left},{WorstWindow.Top})-({WorstWindow.Right},{WorstWindow.Bottom}) RMS error {WorstWindowRms:F2} (limit {windowTolerance:F2})";
            if (over.Length > 0)
            {
                var extent = over[0];
                foreach (var box in over)
                {
                    extent.Union(box);
                }
                var others = over.Length == 1
                    ? "the only window over"
                    : $"{over.Length} windows over, within ({extent.Left},{extent.Top})-({extent.Right},{extent.Bottom})";
                return $"local check failed: {worst}, {others}; {whole}";
            }
            return Rms > tolerance ? $"whole-picture check failed: {whole}; worst {worst}" : null;
        }

        /// <summary>Windows of two by two cells, starting every cell; a picture narrower than two cells has one-cell windows.</summary>
        private System.Collections.Generic.IEnumerable<(SKRectI Box, double Rms)> Windows()
        {
            var spanX = Math.Min(2, cellsX);
            var spanY = Math.Min(2, cellsY);
            for (var cy = 0; cy + spanY <= cellsY; cy++)
            {
                for (var cx = 0; cx + spanX <= cellsX; cx++)
                {
                    long sum = 0;
                    for (var j = 0; j < spanY; j++)
                    {
                        for (var i = 0; i < spanX; i++)
                        {
                            sum += cells[(cy + j) * cellsX + cx + i];
                        }
                    }
                    var box = new SKRectI(cx * Cell, cy * Cell, Math.Min(width, (cx + spanX) * Cell), Math.Min(height, (cy + spanY) * Cell));
                    yield return (box, Math.Sqrt(sum / (4.0 * box.Width * box.Height)));
                }
            }
        }
    }
}
