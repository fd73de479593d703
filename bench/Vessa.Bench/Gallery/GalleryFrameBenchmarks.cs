using BenchmarkDotNet.Attributes;
using SkiaSharp;

namespace Vessa.Bench.Gallery;

/// <summary>
/// The App's gallery drawn in full on a 1080 x 2400 raster surface: through the host's renderer, and
/// through SkiaSharp drawing the same primitives read off the laid-out tree.
/// </summary>
[MemoryDiagnoser]
public class GalleryFrameBenchmarks
{
    private GalleryStage stage = null!;
    private RawTree raw = null!;
    private SKSurface surface = null!;

    [GlobalSetup]
    public void Setup()
    {
        stage = new GalleryStage();
        surface = BenchStage.NewSurface();
        stage.Frame(surface);
        stage.Frame(surface);
        raw = new RawTree(stage.Host);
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
