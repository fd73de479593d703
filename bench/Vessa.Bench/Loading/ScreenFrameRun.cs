using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using SkiaSharp;

namespace Vessa.Bench.Loading;

/// <summary>
/// Frames of the two screens that redraw every frame over a creeping bar: the mini-program loading
/// screen and the privacy summary over the app loading screen, at 1080 x 2400 on a raster surface,
/// against the app loading screen creeping alone, in alternating blocks so that drift on a shared
/// machine hits every case alike. Each frame is paired with a whole redraw of the same frame (forced,
/// into a second surface), the baseline each case's damage frames are compared with.
/// </summary>
internal static class ScreenFrameRun
{
    private const int Rounds = 8;
    private const int BlockFrames = 20;
    private const int SettleFrames = 3;

    public static int Run()
    {
        using var stage = new LoadingStage();
        using var surface = BenchStage.NewSurface();
        using var whole = BenchStage.NewSurface();
        var cases = new (string Name, Action Enter, Action Leave, List<double> Times, List<double> Whole)[]
        {
            ("app loading screen creeping", stage.Creep, () => { }, new(), new()),
            ("mini-program loading screen creeping", stage.MiniProgramCreep, stage.CloseMiniProgram, new(), new()),
            ("privacy summary over the creeping loading screen", stage.ConsentOverCreep, stage.CloseConsent, new(), new()),
        };
        var drawn = new int[cases.Length];
        var pictures = new string[cases.Length];
        for (var round = -1; round < Rounds; round++)
        {
            for (var k = 0; k < cases.Length; k++)
            {
                var c = cases[k];
                c.Enter();
                for (var i = 0; i < BlockFrames; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    var drew = stage.Frame(surface);
                    var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    start = Stopwatch.GetTimestamp();
                    stage.Host.Renderer.Draw(stage.Host, whole.Canvas);
                    var wholeElapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    // The first round only warms the JIT and the screens' caches.
                    if (round >= 0 && i >= SettleFrames)
                    {
                        c.Times.Add(elapsed);
                        c.Whole.Add(wholeElapsed);
                        drawn[k] += drew ? 1 : 0;
                    }
                    if (round == 0 && i == BlockFrames - 1)
                    {
                        pictures[k] = Gallery.GalleryScreenRun.Hash(whole);
                    }
                }
                c.Leave();
            }
        }
        Console.WriteLine($"Screen frames, 1080 x 2400 raster, {Rounds} alternating blocks of {BlockFrames - SettleFrames} frames per case:");
        Console.WriteLine($"  {"case",-52} {"frame",9} {"p90",9} {"whole",9} {"ratio",7} {"drew",7}  picture");
        for (var k = 0; k < cases.Length; k++)
        {
            var c = cases[k];
            var median = Percentile(c.Times, 0.5);
            var wholeMedian = Percentile(c.Whole, 0.5);
            Console.WriteLine($"  {c.Name,-52} {median,6:0.000} ms {Percentile(c.Times, 0.9),6:0.000} ms {wholeMedian,6:0.00} ms {median / wholeMedian,6:0.000}x {drawn[k],3}/{c.Times.Count}  {pictures[k]}");
        }
        Gallery.GalleryScreenRun.Run();
        if (stage.Problems > 0)
        {
            Console.WriteLine($"The stage logged {stage.Problems} warnings.");
            return 1;
        }
        return 0;
    }

    private static double Percentile(List<double> times, double q)
    {
        var sorted = times.OrderBy(t => t).ToList();
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Round(q * (sorted.Count - 1)))];
    }
}
