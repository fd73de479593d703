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
/// machine hits every case alike.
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
        var cases = new (string Name, Action Enter, Action Leave, List<double> Times)[]
        {
            ("app loading screen creeping (baseline)", stage.Creep, () => { }, new()),
            ("mini-program loading screen creeping", stage.MiniProgramCreep, stage.CloseMiniProgram, new()),
            ("privacy summary over the creeping loading screen", stage.ConsentOverCreep, stage.CloseConsent, new()),
        };
        var undrawn = 0;
        for (var round = -1; round < Rounds; round++)
        {
            foreach (var c in cases)
            {
                c.Enter();
                for (var i = 0; i < BlockFrames; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    var drew = stage.Frame(surface);
                    var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    // The first round only warms the JIT and the screens' caches.
                    if (round >= 0 && i >= SettleFrames)
                    {
                        c.Times.Add(elapsed);
                        undrawn += drew ? 0 : 1;
                    }
                }
                c.Leave();
            }
        }
        Console.WriteLine($"Screen frames, 1080 x 2400 raster, {Rounds} alternating blocks of {BlockFrames - SettleFrames} frames per case:");
        Console.WriteLine($"  {"case",-52} {"median",9} {"p90",9} {"x base",7}");
        var baseline = Percentile(cases[0].Times, 0.5);
        foreach (var c in cases)
        {
            var median = Percentile(c.Times, 0.5);
            Console.WriteLine($"  {c.Name,-52} {median,6:0.00} ms {Percentile(c.Times, 0.9),6:0.00} ms {median / baseline,6:0.00}x");
        }
        if (undrawn > 0 || stage.Problems > 0)
        {
            Console.WriteLine($"{undrawn} frames did not draw; the stage logged {stage.Problems} warnings.");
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
