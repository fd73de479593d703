using BenchmarkDotNet.Attributes;
using SkiaSharp;

namespace Vessa.Bench;

/// <summary>
/// Drawing 200 images (100 rounded rectangles, 100 sprites) on a 1080 x 2400 raster surface: through the
/// host's renderer against SkiaSharp drawing the same primitives directly.
/// </summary>
[MemoryDiagnoser]
public class DrawBenchmarks
{
    private BenchStage stage = null!;
    private RawScene raw = null!;
    private SKSurface surface = null!;

    [GlobalSetup]
    public void Setup()
    {
        stage = new BenchStage(200);
        surface = BenchStage.NewSurface();
        stage.Frame(surface);
        raw = new RawScene(stage);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        raw.Dispose();
        surface.Dispose();
        stage.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawSkia() => raw.Draw(surface);

    [Benchmark]
    public bool Vessa() => stage.Host.DrawIfChanged(surface, force: true);
}
