/*
 * Tests the comparison of screen pictures on two levels. Compares takes a pair of synthetic
 * pictures from Build and checks which limit, if any, the difference breaks and whether the worst
 * window lies on the changed area. The other test runs GoldenImage.AssertMatches in a temporary
 * project folder and checks the message and the files it leaves after a match, a small difference
 * and a wrong size. Pictures travel as raw arrays with four bytes per pixel: Sky and RenderLine
 * make them, Offset and Change return altered copies, and Image and Decode convert to and from
 * Skia objects.
 */
using System;
using System.IO;
using SkiaSharp;
using Vessa.Testing;
using Vessa.Tests.UI.Text;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Text;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Vessa.Tests.Shared;

/// <summary>
/// The picture comparison that every screen test relies on: it must let rendering noise through and catch the small
/// losses that the whole-picture error hides on a full screen.
/// </summary>
public sealed class GoldenImageTests(ITestOutputHelper output)
{
    /// <summary>
    /// A full screen is needed to dilute a small loss: 400 pixels off by 128 come to a root mean
    /// square of about 1.6 over all 2,592,000 pixels.
    /// </summary>
    private const int ScreenWidth = 1080;
    private const int ScreenHeight = 2400;

    /// <summary>What the comparison says: null when the pictures count as equal, else the start of the failure.</summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { "equal", null },
        { "every channel off by one", null },
        { "one seam row off by 40 along a tiled picture", null },
        { "a 20x20 patch off by 128", "local check failed" },
        { "a faint 40x40 icon lost to the background", "local check failed" },
        { "two digits changed in a 28 px line", "local check failed" },
        { "two Chinese glyphs changed in a 28 px line", "local check failed" },
        { "three glyphs changed in a 14 px line", "local check failed" },
        { "the whole screen tinted by 3", "whole-picture check failed" },
        { "a 2x2 black dot in the corner of a 21x13 picture", "local check failed" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Compares(string name, string? failure)
    {
        // The last value is the box where the two pictures differ. Build leaves it empty for the
        // cases that don't expect a local failure.
        var (expected, actual, width, height, changed) = Build(name);
        var comparison = GoldenImage.Compare(expected, actual, width, height);
        var message = comparison.Failure(GoldenImage.DefaultTolerance, GoldenImage.DefaultWindowTolerance);
        // Written for passing cases too, so the test output shows how far each one is from the
        // limits.
        output.WriteLine($"{name}: rms {comparison.Rms:F3} worst {comparison.WorstWindowRms:F2} at {comparison.WorstWindow} -> {message}");
        if (failure == null)
        {
            Assert.Null(message);
            return;
        }
        Assert.NotNull(message);
        Assert.StartsWith(failure, message);
        // Failing is not enough for a local case: the window it reports must touch the area that
        // was changed, or the message would send the reader to the wrong place.
        if (failure.StartsWith("local", StringComparison.Ordinal))
        {
            Assert.NotEqual(SKRectI.Empty, SKRectI.Intersect(comparison.WorstWindow, changed));
        }
    }

    /// <summary>
    /// Runs through one folder in three stages, and each depends on the files the stage before left
    /// behind: a match, then a small difference, then a wrong size.
    /// </summary>
    [ComparingFact]
    public void WritesTheActualPictureAndADiffOnlyOnFailure()
    {
        var dir = Directory.CreateTempSubdirectory("golden-test-");
        try
        {
            // An empty project file with Golden beside it gives the folder the shape of a test
            // project. AssertMatches gets just a picture name and a caller path, so it has to find
            // Golden from there.
            File.WriteAllText(Path.Combine(dir.FullName, "Probe.Tests.csproj"), "");
            var golden = Directory.CreateDirectory(Path.Combine(dir.FullName, "Golden")).FullName;
            // Only the folder exists; the source file itself is never written, since its path is
            // all that is passed on.
            var caller = Path.Combine(Directory.CreateDirectory(Path.Combine(dir.FullName, "Screens")).FullName, "ProbeTests.cs");
            const int w = 320, h = 480;
            var stored = Sky(w, h);
            using (var image = Image(stored, w, h))
            using (var png = image.Encode(SKEncodedImageFormat.Png, 100))
            {
                File.WriteAllBytes(Path.Combine(golden, "probe.png"), png.ToArray());
            }
            var actualPath = Path.Combine(golden, "probe.actual.png");
            var diffPath = Path.Combine(golden, "probe.diff.png");
            // Planted so that the next stage can show that a match removes both leftovers.
            File.WriteAllText(actualPath, "left by an earlier failure");
            File.WriteAllText(diffPath, "left by an earlier failure");

            using (var same = Image(stored, w, h))
            {
                GoldenImage.AssertMatches(same, "probe", callerFile: caller);
            }
            Assert.False(File.Exists(actualPath));
            Assert.False(File.Exists(diffPath));

            // Small enough for the whole picture to pass.
            var patch = new SKRectI(101, 203, 107, 209);
            var changed = Offset(stored, w, patch, (_, _) => 128);
            // The same comparison that AssertMatches is expected to make, done here to get the
            // window and the numbers for the message below.
            var comparison = GoldenImage.Compare(stored, changed, w, h);
            Assert.True(comparison.Rms < GoldenImage.DefaultTolerance);
            var box = comparison.WorstWindow;
            using (var image = Image(changed, w, h))
            {
                var failure = Assert.Throws<FailException>(() => GoldenImage.AssertMatches(image, "probe", callerFile: caller));
                Assert.Contains($"probe: local check failed: 16x16 window ({box.Left},{box.Top})-({box.Right},{box.Bottom}) RMS error {comparison.WorstWindowRms:F2} (limit {GoldenImage.DefaultWindowTolerance:F2})", failure.Message);
                Assert.Contains($"whole-picture RMS error {comparison.Rms:F2} (limit {GoldenImage.DefaultTolerance:F2})", failure.Message);
                Assert.Contains(actualPath, failure.Message);
                Assert.Contains(diffPath, failure.Message);
            }
            Assert.NotEqual(SKRectI.Empty, SKRectI.Intersect(box, patch));
            using (var written = Decode(actualPath))
            {
                // An error of 0 shows that the picture was written without loss and is the new
                // one, not the stored one.
                Assert.Equal(0, GoldenImage.Compare(changed, written.GetPixelSpan(), w, h).Rms);
            }
            using (var diff = Decode(diffPath))
            {
                Assert.Equal((w, h), (diff.Width, diff.Height));
                // Pixels that differ strongly are pure red in the diff; two pixels into the patch
                // is well clear of its edge.
                Assert.Equal(new SKColor(255, 0, 0), diff.GetPixel(patch.Left + 2, patch.Top + 2));
                // Pixel (10, 10) is outside the patch. Rows are 320 pixels of four bytes, so it
                // starts at byte (10 * 320 + 10) * 4 = 12840, and the diff shows it at a quarter
                // of its brightness.
                var i = (10 * w + 10) * 4;
                Assert.Equal(new SKColor((byte)(stored[i] / 4), (byte)(stored[i + 1] / 4), (byte)(stored[i + 2] / 4)), diff.GetPixel(10, 10));
                // The worst window has a cyan frame just outside it, so the frame hides none of
                // the window's pixels.
                Assert.Equal(new SKColor(0, 255, 255), diff.GetPixel(box.Left - 1, box.Top - 1));
            }

            // Without this, the checks at the end would find the files of the stage before.
            File.Delete(actualPath);
            File.Delete(diffPath);
            using (var wider = Image(Sky(w + 8, h), w + 8, h))
            {
                var failure = Assert.Throws<FailException>(() => GoldenImage.AssertMatches(wider, "probe", callerFile: caller));
                Assert.Contains($"probe: size {w + 8}x{h}, stored {w}x{h}", failure.Message);
            }
            Assert.True(File.Exists(actualPath));
            // Pictures of different sizes can't be compared pixel by pixel, so the actual picture
            // is written but no diff.
            Assert.False(File.Exists(diffPath));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Makes the picture pair for one row of Cases. A name without a branch throws, so a misspelt
    /// case fails instead of passing unseen.
    /// </summary>
    private static (byte[] Expected, byte[] Actual, int Width, int Height, SKRectI Changed) Build(string name)
    {
        switch (name)
        {
            case "equal":
                {
                    var p = Sky(ScreenWidth, ScreenHeight);
                    // A copy, so the comparison has to look at the contents and can't pass by
                    // getting the same array twice.
                    return (p, (byte[])p.Clone(), ScreenWidth, ScreenHeight, SKRectI.Empty);
                }
            case "every channel off by one":
                {
                    var p = Sky(ScreenWidth, ScreenHeight);
                    // A checkerboard of +1 and -1: all pixels differ, but the brightness of the
                    // whole stays about the same, as with rounding noise.
                    return (p, Offset(p, ScreenWidth, new SKRectI(0, 0, ScreenWidth, ScreenHeight), (x, y) => (x + y) % 2 == 0 ? 1 : -1), ScreenWidth, ScreenHeight, SKRectI.Empty);
                }
            case "one seam row off by 40 along a tiled picture":
                {
                    var p = Sky(ScreenWidth, ScreenHeight);
                    // One row of 150 pixels. In a 16x16 window it fills a sixteenth of the pixels,
                    // which gives an error of 40 / 4 = 10, and this has to pass.
                    return (p, Offset(p, ScreenWidth, new SKRectI(300, 605, 450, 606), (_, _) => 40), ScreenWidth, ScreenHeight, SKRectI.Empty);
                }
            case "a 20x20 patch off by 128":
                {
                    // Placed across window edges, so no one window holds it whole.
                    var p = Sky(ScreenWidth, ScreenHeight);
                    var patch = new SKRectI(611, 1203, 631, 1223);
                    return (p, Offset(p, ScreenWidth, patch, (_, _) => 128), ScreenWidth, ScreenHeight, patch);
                }
            case "a faint 40x40 icon lost to the background":
                {
                    var icon = new SKRectI(503, 1187, 543, 1227);
                    // Here the expected picture has the icon and the actual one lacks it, the
                    // reverse of the cases that add something.
                    return (Sky(ScreenWidth, ScreenHeight, c => DrawIcon(c, icon)), Sky(ScreenWidth, ScreenHeight), ScreenWidth, ScreenHeight, icon);
                }
            case "two digits changed in a 28 px line":
                return Text("更新资源, 6.2 MB / 10 MB 62%...", "更新资源, 6.3 MB / 10 MB 63%...", ScreenWidth, ScreenHeight, 1f, 28);
            case "two Chinese glyphs changed in a 28 px line":
                return Text("正在加载，请稍候…", "正在更新，请稍候…", ScreenWidth, ScreenHeight, 1f, 28);
            case "three glyphs changed in a 14 px line":
                // At scale 0.5 a size of 28 becomes 14 pixels on a screen of 540 x 1200, so the
                // changed glyphs cover far fewer pixels than in the cases above.
                return Text("出版物号：ISBN 978-7-498-12345-9", "出版物号：ISBN 978-7-498-12386-0", 540, 1200, 0.5f, 28);
            case "the whole screen tinted by 3":
                {
                    var p = Sky(ScreenWidth, ScreenHeight);
                    // The error is 3 wherever one looks, so no window stands out and it falls to
                    // the whole-picture limit to notice.
                    return (p, Offset(p, ScreenWidth, new SKRectI(0, 0, ScreenWidth, ScreenHeight), (_, _) => 3), ScreenWidth, ScreenHeight, SKRectI.Empty);
                }
            case "a 2x2 black dot in the corner of a 21x13 picture":
                {
                    // The last cells are partial, so the windows there are clipped to the picture.
                    var p = Sky(21, 13);
                    // Exactly the last two columns and rows. A comparison that visited only whole
                    // 16-pixel windows would miss them.
                    var corner = new SKRectI(19, 11, 21, 13);
                    return (p, Change(p, 21, corner, (_, _, _) => 0), 21, 13, corner);
                }
            default:
                throw new ArgumentException(name);
        }
    }

    private static SKImage Image(byte[] pixels, int width, int height) => SKImage.FromPixelCopy(GoldenImage.Format(width, height), pixels);

    private static SKBitmap Decode(string path)
    {
        using var image = SKImage.FromEncodedData(path);
        return GoldenImage.ReadPixels(image);
    }

    /// <summary>A launcher-like backdrop: a vertical gradient from blue to grey, with whatever else is drawn on it.</summary>
    private static byte[] Sky(int width, int height, Action<SKCanvas>? draw = null)
    {
        using var bitmap = new SKBitmap(GoldenImage.Format(width, height));
        using (var canvas = new SKCanvas(bitmap))
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [new SKColor(0x33, 0x55, 0x99), new SKColor(0x88, 0x88, 0x88)], SKShaderTileMode.Clamp);
            using var sky = new SKPaint { Shader = shader };
            canvas.DrawRect(0, 0, width, height, sky);
            // Runs after the gradient, so what it draws lies on top and translucent colours blend
            // with the backdrop.
            draw?.Invoke(canvas);
        }
        // The pixels are copied out because the bitmap is disposed on return.
        return bitmap.GetPixelSpan().ToArray();
    }

    /// <summary>A floating letter tile: translucent white with a faint mark, as the backdrops scatter them.</summary>
    private static void DrawIcon(SKCanvas canvas, SKRectI box)
    {
        // An alpha of 24 out of 255 is about 9 %, so the tile barely differs from the sky, and the
        // mark on it is at about 24 %.
        using var tile = new SKPaint { Color = new SKColor(255, 255, 255, 24), IsAntialias = true };
        canvas.DrawRoundRect(new SKRect(box.Left, box.Top, box.Right, box.Bottom), 6, 6, tile);
        using var mark = new SKPaint { Color = new SKColor(0x2E, 0x64, 0xD9, 60), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        canvas.DrawLine(box.Left + 10, box.Top + 12, box.Right - 10, box.Top + 12, mark);
        canvas.DrawLine(box.MidX, box.Top + 12, box.MidX, box.Bottom - 8, mark);
    }

    /// <summary>A copy with each colour channel inside <paramref name="box"/> moved by the given amount (the other way where it would leave 0..255).</summary>
    private static byte[] Offset(byte[] pixels, int width, SKRectI box, Func<int, int, int> by) =>
        Change(pixels, width, box, (x, y, c) =>
        {
            var d = by(x, y);
            // Turning the step round keeps its full size where adding would leave the range: 200 +
            // 128 is too much, so 200 becomes 72, still 128 away. Clamping would make bright areas
            // differ by less than the case says.
            return (byte)(c + d is >= 0 and <= 255 ? c + d : c - d);
        });

    /// <summary>A copy with each colour channel inside <paramref name="box"/> replaced.</summary>
    private static byte[] Change(byte[] pixels, int width, SKRectI box, Func<int, int, byte, byte> change)
    {
        // The input stays untouched, since Build returns it as the expected picture.
        var copy = (byte[])pixels.Clone();
        // Right and bottom are exclusive, so a box from 605 to 606 is one row.
        for (var y = box.Top; y < box.Bottom; y++)
        {
            for (var x = box.Left; x < box.Right; x++)
            {
                // The first three bytes are the colours; the fourth is left as it is.
                for (var c = 0; c < 3; c++)
                {
                    var i = (y * width + x) * 4 + c;
                    copy[i] = change(x, y, copy[i]);
                }
            }
        }
        return copy;
    }

    /// <summary>One line of text on a white screen as the host renders it, before and after a change; the change's box is the line's.</summary>
    private static (byte[], byte[], int, int, SKRectI) Text(string before, string after, int width, int height, float scale, float size)
    {
        var a = RenderLine(before, width, height, scale, size);
        var b = RenderLine(after, width, height, scale, size);
        // The line sits at the middle of the screen: its box is its height around there, across the screen.
        var line = (int)(size * scale * 2);
        return (a, b, width, height, new SKRectI(0, height / 2 - line, width, height / 2 + line));
    }

    private static byte[] RenderLine(string text, int width, int height, float scale, float size)
    {
        using var scene = new TextScene(width, height, scale);
        // Sizes are in canvas units, so the pixel width is divided by the scale: 540 / 0.5 = 1080
        // units span the whole screen.
        var t = scene.AddText(text, width / scale, size * 2, size: size);
        t.Color = Color.FromRgb(0x333333);
        t.HorizontalAlignment = HorizontalTextAlignment.Center;
        // One frame has to run before the snapshot, so that it shows the text with the colour and
        // alignment set above.
        scene.Test.Step();
        using var image = scene.Host.Snapshot();
        using var bitmap = GoldenImage.ReadPixels(image);
        return bitmap.GetPixelSpan().ToArray();
    }

    /// <summary>Skipped while the stored pictures are being rewritten, when nothing is compared.</summary>
    private sealed class ComparingFactAttribute : FactAttribute
    {
        /// <summary>
        /// The skip is decided when the attribute is created. Only the exact value "1" turns the
        /// test off; with the variable unset or set to anything else it runs.
        /// </summary>
        public ComparingFactAttribute()
        {
            if (Environment.GetEnvironmentVariable("VESSA_UPDATE_GOLDEN") == "1")
            {
                Skip = "VESSA_UPDATE_GOLDEN=1 rewrites stored pictures instead of comparing them";
            }
        }
    }
}
