/*
 * Runs four checks in a row, each on a stage and surfaces of its own that are disposed before the
 * next begins: idle and changing frames on a grid of 50 images, 200 images against RawScene, the
 * gallery against RawTree, and the privacy text. Failures gather in one flag, so a failed check
 * does not stop the later ones. Besides idle frames that allocate or draw, the flag is set by a
 * damage redraw that differs from a whole one, by gallery warnings, and by a script that did not
 * run once per idle frame. Differences from the raw pictures and the timings are only printed.
 */
using System;
using System.Diagnostics;
using SkiaSharp;
using Vessa.Bench.Gallery;
using Vessa.Bench.Text;

namespace Vessa.Bench;

/// <summary>
/// Quick checks outside the benchmark harness: bytes allocated and images drawn per idle frame (on the
/// image grid, the App's gallery and the privacy summary), whether the host's pictures match the raw
/// ones, and what the raw baselines draw. Returns non-zero when an idle frame allocates or draws.
/// </summary>
internal static class Probe
{
    private const int Frames = 2000;
    private const int WarmUpFrames = 200;

    public static int Run()
    {
        var failed = false;
        using (var stage = new BenchStage(50))
        using (var surface = BenchStage.NewSurface())
        {
            // Both kinds of frame once through the tiers of the JIT, so neither measures compilation.
            for (var i = 0; i < WarmUpFrames; i++)
            {
                // One changed frame followed by one with nothing new, which warms both paths
                // equally.
                ChangeColour(stage, i);
                stage.Frame(surface);
                stage.Frame(surface);
            }
            var drawn = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < Frames; i++)
            {
                drawn += stage.Frame(surface) ? 1 : 0;
            }
            // Taken before the line is printed, because formatting it allocates; the counter is
            // read afresh before the next loop for the same reason.
            var idleBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"idle frame: {idleBytes / (double)Frames:0.##} B/frame, {drawn} of {Frames} frames drew, script ran {stage.Ticker.Frames} frames");
            failed |= idleBytes != 0 || drawn != 0;

            before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < Frames; i++)
            {
                // The loop before ended on an odd number (black) and this one starts at 0 (white),
                // so the first frame is a real change as well.
                ChangeColour(stage, i);
                drawn += stage.Frame(surface) ? 1 : 0;
            }
            var changingBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"changing frame: {changingBytes / (double)Frames:0.##} B/frame, {drawn} of {Frames} frames drew, {stage.Host.Renderer.LastDrawCount} images in the last");

            // The kept frame, drawn by damage only, must equal a whole redraw of the same scene.
            using var whole = BenchStage.NewSurface();
            var mismatched = 0;
            for (var i = 0; i < 60; i++)
            {
                // Seven is odd, so i * 7 has the parity of i and the colour still flips on each
                // pass; an even factor would leave it white throughout.
                ChangeColour(stage, i * 7);
                stage.Frame(surface);
                // Draws the same state into a second surface, leaving the kept one as the damage
                // redraws built it up over the earlier frames.
                stage.Host.Renderer.Draw(stage.Host, whole.Canvas);
                mismatched += Compare(surface, whole).Differing > 0 ? 1 : 0;
            }
            Console.WriteLine($"damage redraw: {mismatched} of 60 changing frames differ from a whole redraw");
            failed |= mismatched != 0;
        }

        using (var stage = new BenchStage(200))
        using (var vessa = BenchStage.NewSurface())
        using (var rawSurface = BenchStage.NewSurface())
        using (var raw = new RawScene(Prepared(stage, vessa)))
        {
            // The stage has already run one frame by now, inside Prepared, so the host's picture
            // is there to compare with.
            raw.Draw(rawSurface);
            var (differing, worst) = Compare(vessa, rawSurface);
            Console.WriteLine($"200 images: {stage.Host.Renderer.LastDrawCount} drawn; host and raw pictures differ in {differing} pixels, by at most {worst} per channel");
        }

        using (var gallery = new GalleryStage())
        using (var surface = BenchStage.NewSurface())
        {
            failed |= !Idle("gallery", gallery.Host, s => gallery.Frame(s), () => gallery.Ticker.Frames, surface);
            failed |= gallery.Problems != 0;
            using var rawSurface = BenchStage.NewSurface();
            using var raw = new RawTree(gallery.Host);
            // Forced, because the idle frames before it have nothing new to draw.
            gallery.Host.DrawIfChanged(surface, force: true);
            raw.Draw(rawSurface);
            var (differing, worst) = Compare(surface, rawSurface);
            Console.WriteLine($"gallery: {gallery.Host.Renderer.LastDrawCount} graphics drawn, {gallery.Problems} warnings; raw draws {raw.Rects} rects, {raw.RoundRects} rounded rects, {raw.Pictures} pictures, {raw.TextBlobs} text blobs, {raw.Clips} clips; pictures differ in {differing} pixels ({100.0 * differing / (BenchStage.ScreenWidth * BenchStage.ScreenHeight):0.##}%), by at most {worst}");
            Console.WriteLine($"gallery draw, median of 200: host {Median(() => gallery.Host.DrawIfChanged(surface, force: true)):0.###} ms, raw {Median(() => raw.Draw(rawSurface)):0.###} ms");
        }

        using (var text = new PrivacyTextStage())
        using (var surface = PrivacyTextStage.NewSurface())
        using (var naive = new NaiveText(text.Font.Regular, PrivacyTextStage.FontSize))
        {
            failed |= !Idle("privacy text", text.Host, s => text.Frame(s), () => text.Ticker.Frames, surface);
            naive.Measure(PrivacyTextStage.Summary, PrivacyTextStage.Width);
            Console.WriteLine($"privacy text: {PrivacyTextStage.Summary.Length} characters, {text.Text.LineCount} lines in the text component, {naive.LineCount} broken naively, {text.Text.PreferredHeight:0.#} units high");
        }
        return failed ? 1 : 0;
    }

    /// <summary>Idle frames after a warm-up of changing ones; true when none allocated and none drew.</summary>
    private static bool Idle(string name, Hosting.Host host, Func<SKSurface, bool> frame, Func<long> scriptFrames, SKSurface surface)
    {
        for (var i = 0; i < WarmUpFrames; i++)
        {
            // Marks the host changed so that the first of the two frames has a reason to draw,
            // while the second is idle.
            host.MarkChanged();
            frame(surface);
            frame(surface);
        }
        var drawn = 0;
        // The script counter already includes the warm-up, so only the difference is compared with
        // Frames. Without that check, a host that skipped its updates would pass as perfectly
        // idle.
        var ranBefore = scriptFrames();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            drawn += frame(surface) ? 1 : 0;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var ran = scriptFrames() - ranBefore;
        Console.WriteLine($"{name}, idle frame: {bytes / (double)Frames:0.##} B/frame, {drawn} of {Frames} frames drew, script ran {ran} frames");
        return bytes == 0 && drawn == 0 && ran == Frames;
    }

    private static double Median(Action draw)
    {
        // Twenty untimed draws come first. With 200 sorted times the result is index 100, the
        // upper of the two middle values, not their average.
        var times = new double[200];
        for (var i = 0; i < 20; i++)
        {
            draw();
        }
        for (var i = 0; i < times.Length; i++)
        {
            var start = Stopwatch.GetTimestamp();
            draw();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[times.Length / 2];
    }

    /// <summary>
    /// Only the parity of the number matters: even is white, odd is black. Callers must alternate
    /// parity between calls, or the colour stays the same and nothing changes.
    /// </summary>
    private static void ChangeColour(BenchStage stage, int frame) =>
        stage.Images[0].Color = (frame & 1) == 0 ? UI.Graphics.Color.White : UI.Graphics.Color.Black;

    /// <summary>
    /// Lets a frame run inside a using header, before RawScene is built from the stage. It hands
    /// back the same instance, which the caller's own using still disposes.
    /// </summary>
    private static BenchStage Prepared(BenchStage stage, SKSurface surface)
    {
        stage.Frame(surface);
        return stage;
    }

    /// <summary>
    /// Counts pixels that differ in any way and finds the largest gap in a single byte. For
    /// 0xFF102030 against 0xFF112530 the byte gaps are 0, 5, 1 and 0, so one pixel differs and the
    /// worst is 5. Both surfaces must have the same size and a four-byte pixel format, as the loop
    /// runs over the length of the first.
    /// </summary>
    private static (int Differing, int Worst) Compare(SKSurface a, SKSurface b)
    {
        using var ia = a.Snapshot();
        using var ib = b.Snapshot();
        using var pa = ia.PeekPixels();
        using var pb = ib.PeekPixels();
        var sa = pa.GetPixelSpan<uint>();
        var sb = pb.GetPixelSpan<uint>();
        var differing = 0;
        var worst = 0;
        for (var i = 0; i < sa.Length; i++)
        {
            if (sa[i] == sb[i])
            {
                continue;
            }
            differing++;
            for (var shift = 0; shift < 32; shift += 8)
            {
                // Each byte is cast to int before subtracting; in unsigned arithmetic a smaller
                // value minus a larger one would wrap round to a huge number.
                worst = Math.Max(worst, Math.Abs((int)((sa[i] >> shift) & 0xFF) - (int)((sb[i] >> shift) & 0xFF)));
            }
        }
        return (differing, worst);
    }
}
