using System;
using SkiaSharp;

namespace Vessa.Bench;

/// <summary>
/// Quick checks outside the benchmark harness: bytes allocated and images drawn per idle frame, and
/// whether the host's picture matches the raw one pixel for pixel. Returns non-zero when an idle frame
/// allocates or draws.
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
            var idleBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"idle frame: {idleBytes / (double)Frames:0.##} B/frame, {drawn} of {Frames} frames drew, script ran {stage.Ticker.Frames} frames");
            failed |= idleBytes != 0 || drawn != 0;

            before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < Frames; i++)
            {
                ChangeColour(stage, i);
                drawn += stage.Frame(surface) ? 1 : 0;
            }
            var changingBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"changing frame: {changingBytes / (double)Frames:0.##} B/frame, {drawn} of {Frames} frames drew, {stage.Host.Renderer.LastDrawCount} images in the last");
        }

        using (var stage = new BenchStage(200))
        using (var vessa = BenchStage.NewSurface())
        using (var rawSurface = BenchStage.NewSurface())
        using (var raw = new RawScene(Prepared(stage, vessa)))
        {
            raw.Draw(rawSurface);
            var (differing, worst) = Compare(vessa, rawSurface);
            Console.WriteLine($"200 images: {stage.Host.Renderer.LastDrawCount} drawn; host and raw pictures differ in {differing} pixels, by at most {worst} per channel");
        }
        return failed ? 1 : 0;
    }

    private static void ChangeColour(BenchStage stage, int frame) =>
        stage.Images[0].Color = (frame & 1) == 0 ? UI.Color.White : UI.Color.Black;

    private static BenchStage Prepared(BenchStage stage, SKSurface surface)
    {
        stage.Frame(surface);
        return stage;
    }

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
                worst = Math.Max(worst, Math.Abs((int)((sa[i] >> shift) & 0xFF) - (int)((sb[i] >> shift) & 0xFF)));
            }
        }
        return (differing, worst);
    }
}
