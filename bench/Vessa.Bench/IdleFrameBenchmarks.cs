using BenchmarkDotNet.Attributes;
using SkiaSharp;

namespace Vessa.Bench;

/// <summary>
/// A frame in which nothing changed, and a frame that changes one image's colour (and so draws that
/// image's pixels), against the same change drawn whole and against an empty loop body.
/// </summary>
[MemoryDiagnoser]
public class IdleFrameBenchmarks
{
    private BenchStage stage = null!;
    private SKSurface surface = null!;
    private int flip;

    [GlobalSetup]
    public void Setup()
    {
        stage = new BenchStage(50);
        surface = BenchStage.NewSurface();
        for (var i = 0; i < 10; i++)
        {
            stage.Frame(surface);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        surface.Dispose();
        stage.Dispose();
    }

    [Benchmark]
    public int EmptyLoop() => flip++;

    [Benchmark]
    public bool IdleFrame() => stage.Frame(surface);

    [Benchmark]
    public bool ChangingFrame()
    {
        flip ^= 1;
        stage.Images[0].Color = flip == 0 ? Vessa.UI.Graphics.Color.White : Vessa.UI.Graphics.Color.Black;
        return stage.Frame(surface);
    }

    [Benchmark(Baseline = true)]
    public bool ChangingFrameDrawnWhole()
    {
        flip ^= 1;
        stage.Images[0].Color = flip == 0 ? Vessa.UI.Graphics.Color.White : Vessa.UI.Graphics.Color.Black;
        return stage.Frame(surface, whole: true);
    }
}
