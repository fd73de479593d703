/*
 * Measures the frames of one LoadingStage in eight cases that share that stage, then prints a
 * table and turns some of the results into an exit code. Run first captures two raw baselines
 * while the stage is in the matching state, then warms each case up and measures them in turn. A
 * Case pairs an Enter action, which puts the stage into its state, with a Step that runs one
 * frame, and its Block method collects the times, bytes and draw counts. The verdicts at the end
 * pick cases by array position, so the order of the array is part of the logic.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using SkiaSharp;

namespace Vessa.Bench.Loading;

/// <summary>
/// The loading screen's frame (update, layout, draw) while creeping and while downloading, timed with a
/// stopwatch against the same screen redrawn still and against SkiaSharp drawing the same primitives,
/// in alternating blocks so that drift on a shared machine hits every case alike. Also counts the
/// bytes each frame allocates and the frames that drew. Returns non-zero when a frame that shows nothing
/// new allocates or draws.
/// </summary>
internal static class LoadingRun
{
    private const int Rounds = 10;
    /// <summary>
    /// Settling frames count towards this, so a block yields 47 samples and ten rounds give 470 per
    /// case. At 60 frames a second a block lasts 0.83 s; more than 60 frames would run past the
    /// one-second fade and mix opaque frames into the fading case.
    /// </summary>
    private const int BlockFrames = 50;
    // The first frames of a block lay out what the switch changed; they are not the steady state.
    private const int SettleFrames = 3;

    public static int Run()
    {
        using var stage = new LoadingStage();
        using var surface = BenchStage.NewSurface();
        stage.Creep();
        for (var i = 0; i < 30; i++)
        {
            stage.Frame(surface);
        }
        // Built while the stage is still creeping, since the counts printed next and the first
        // baseline are meant to describe that state.
        using var raw = new RawTree(stage.Host);
        Console.WriteLine($"raw creeping screen: {raw.Rects} rects, {raw.RoundRects} rounded rects, {raw.Pictures} pictures, {raw.TextBlobs} text blobs, {raw.Clips} clips");
        // Half-way through the fade: every primitive at the alpha the screen has then.
        stage.FadeIn();
        // 30 frames of 1/60 s are half a second, the middle of the one-second fade.
        for (var i = 0; i < 30; i++)
        {
            stage.Frame(surface);
        }
        using var rawFading = new RawTree(stage.Host);
        Console.WriteLine($"raw fading screen at alpha {Vessa.UI.Graphics.AlphaGroup.EffectiveAlpha(stage.Screen.Node):0.00}: {rawFading.Rects} rects, {rawFading.TextBlobs} text blobs");

        // The indexes used after the table (0 to 7) refer to these positions; inserting or
        // reordering a case means changing them too. The raw cases have an empty Enter because
        // they never touch the stage.
        var cases = new Case[]
        {
            new("raw SkiaSharp, the creeping screen's primitives (baseline)", () => { }, () => { raw.Draw(surface); return true; }),
            new("still screen, forced redraw (baseline)", stage.Still, () => ForcedFrame(stage, surface)),
            new("still screen, idle frame", stage.Still, () => stage.Frame(surface)),
            new("fading in (the first second, bar hidden)", stage.FadeIn, () => stage.Frame(surface)),
            new("raw SkiaSharp, the fading screen's primitives half-way (baseline)", () => { }, () => { rawFading.Draw(surface); return true; }),
            new("creeping bar", () => { stage.Creep(); }, () => stage.Frame(surface)),
            new("downloading, bytes moving each frame", () => { stage.DownloadMoving = true; stage.Downloading(); }, () => stage.Frame(surface)),
            new("downloading, stalled (same bytes each frame)", () => { stage.DownloadMoving = false; stage.Downloading(); }, () => stage.Frame(surface)),
        };

        // Every case once through the tiers of the JIT.
        foreach (var c in cases)
        {
            // Calls Enter and Step directly instead of Block, so warm-up frames leave no samples
            // behind.
            c.Enter();
            for (var i = 0; i < 200; i++)
            {
                c.Step();
            }
        }
        for (var round = 0; round < Rounds; round++)
        {
            foreach (var c in cases)
            {
                c.Block();
            }
        }

        Console.WriteLine($"Loading screen frames, 1080 x 2400 raster, {Rounds} alternating blocks of {BlockFrames - SettleFrames} frames per case:");
        Console.WriteLine($"  {"case",-62} {"median",9} {"p90",9} {"B/frame",9} {"drew",9}");
        var failed = false;
        foreach (var c in cases)
        {
            Console.WriteLine($"  {c.Name,-62} {c.Median,6:0.000} ms {c.P90,6:0.000} ms {c.BytesPerFrame,9:0.#} {c.Drawn,4}/{c.Frames,4}");
        }
        var idle = cases[2];
        var fading = cases[3];
        var creep = cases[5];
        var downloading = cases[6];
        var stalled = cases[7];
        // The comparison with zero is exact: BytesPerFrame is the total divided by the frame
        // count, so a single allocation in 470 frames fails the run.
        if (idle.Drawn != 0 || idle.BytesPerFrame != 0 || stalled.Drawn != 0 || stalled.BytesPerFrame != 0)
        {
            Console.WriteLine("A frame with nothing new drew or allocated.");
            failed = true;
        }
        // Holds because each block enters through Creep, which resets the bar, so it is measured
        // long before it comes close enough to full to stop moving.
        if (creep.Drawn != creep.Frames)
        {
            Console.WriteLine("The creeping bar did not redraw every frame.");
            failed = true;
        }
        if (stage.Problems > 0)
        {
            Console.WriteLine($"The stage logged {stage.Problems} warnings.");
            failed = true;
        }
        var still = cases[1].Median;
        var baseline = cases[0].Median;
        Console.WriteLine($"creeping / raw {creep.Median / baseline:0.00}x, creeping / still redraw {creep.Median / still:0.00}x, downloading / raw {downloading.Median / baseline:0.00}x, downloading / still redraw {downloading.Median / still:0.00}x, fading in / still redraw {fading.Median / still:0.00}x, fading in / raw fading {fading.Median / cases[4].Median:0.00}x");
        return failed ? 1 : 0;
    }

    private static bool ForcedFrame(LoadingStage stage, SKSurface surface)
    {
        // Advances and updates the stage first, so the forced redraw is timed together with the
        // same update work as the other stage cases.
        stage.Frame(surface);
        return stage.Host.DrawIfChanged(surface, force: true);
    }

    private sealed class Case
    {
        private readonly Action enter;
        private readonly Func<bool> step;
        private readonly List<double> times = new();
        private long bytes;

        public Case(string name, Action enter, Func<bool> step)
        {
            Name = name;
            this.enter = enter;
            this.step = step;
        }

        public string Name { get; }

        public int Frames => times.Count;

        public int Drawn { get; private set; }

        public double BytesPerFrame => bytes / (double)Frames;

        public double Median => Percentile(0.5);

        public double P90 => Percentile(0.9);

        public void Enter() => enter();

        public bool Step() => step();

        public void Block()
        {
            // Entered again for each block, because the case before it left the shared stage in
            // its own state.
            enter();
            for (var i = 0; i < SettleFrames; i++)
            {
                step();
            }
            for (var i = SettleFrames; i < BlockFrames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                var drew = step();
                var elapsed = Stopwatch.GetElapsedTime(start);
                // Read before the sample is added to the list, so the list's own growth is not
                // charged to the frame.
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                times.Add(elapsed.TotalMilliseconds);
                Drawn += drew ? 1 : 0;
            }
        }

        /// <summary>
        /// Nearest-rank value without interpolation: with 470 samples, q = 0.9 gives 0.9 * 469 =
        /// 422.1, so index 422. It needs at least one sample; on an empty list the index would be
        /// -1 and throw.
        /// </summary>
        private double Percentile(double q)
        {
            var sorted = times.OrderBy(t => t).ToList();
            return sorted[(int)Math.Min(sorted.Count - 1, Math.Round(q * (sorted.Count - 1)))];
        }
    }
}
