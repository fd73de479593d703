/*
 * Times layout and drawing of one text through Vessa's text component against a naive SkiaSharp
 * version, in two categories that each have their own baseline. The layout methods work on one
 * stage and Draw on the other, so changes of text or width never reach the drawn picture. Setup
 * has to run first: it builds both stages, the surface and the naive lines that the benchmarks
 * share.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using SkiaSharp;

namespace Vessa.Bench.Text;

/// <summary>
/// The launcher's 385-character privacy summary at size 32, 860 wide: laid out by a text component cold
/// (new component, or new text) and warm (glyphs kept, lines broken again at a new width) against
/// SkiaSharp measuring and breaking it naively; and drawn, against SkiaSharp drawing the same lines.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PrivacyTextBenchmarks
{
    private const string Layout = "Layout";
    private const string Drawing = "Draw";

    private PrivacyTextStage stage = null!;
    private PrivacyTextStage drawStage = null!;
    private NaiveText naive = null!;
    private SKSurface surface = null!;
    private SKPaint paint = null!;
    private SKColor background;
    private string otherText = "";
    /// <summary>
    /// Turned over before each use, so the first call assigns the value the stage was not built
    /// with and later calls alternate.
    /// </summary>
    private bool flip;

    [GlobalSetup]
    public void Setup()
    {
        stage = new PrivacyTextStage();
        drawStage = new PrivacyTextStage();
        surface = PrivacyTextStage.NewSurface();
        drawStage.Frame(surface);
        naive = new NaiveText(stage.Font.Regular, PrivacyTextStage.FontSize) { Color = drawStage.Text.Color.ToSKColor() };
        naive.Measure(PrivacyTextStage.Summary, PrivacyTextStage.Width);
        naive.BuildBlobs();
        paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        background = BenchStage.Background.ToSKColor();
        // Only the first character is swapped, so both texts of ColdTextChange have the same
        // length and stay comparable.
        otherText = "谢" + PrivacyTextStage.Summary[1..];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        paint.Dispose();
        naive.Dispose();
        surface.Dispose();
        drawStage.Dispose();
        stage.Dispose();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory(Layout)]
    public int RawMeasureAndBreak() => naive.Measure(PrivacyTextStage.Summary, PrivacyTextStage.Width);

    [Benchmark]
    [BenchmarkCategory(Layout)]
    public int ColdNewComponent()
    {
        var text = stage.NewText(PrivacyTextStage.Summary);
        var lines = text.LineCount;
        // Without this, nodes would pile up under the canvas from call to call. The teardown is
        // part of the measured time.
        text.Node.Destroy();
        return lines;
    }

    [Benchmark]
    [BenchmarkCategory(Layout)]
    public int ColdTextChange()
    {
        flip = !flip;
        stage.Text.Text = flip ? otherText : PrivacyTextStage.Summary;
        return stage.Text.LineCount;
    }

    [Benchmark]
    [BenchmarkCategory(Layout)]
    public int WarmWidthChange()
    {
        flip = !flip;
        var rect = stage.Text.Node.LayoutRect!;
        // Alternates between 840 and 860 wide, starting at 840, and keeps the height. The text is
        // not assigned, which sets this apart from ColdTextChange.
        rect.SizeDelta = new Vector2(flip ? PrivacyTextStage.Width - 20 : PrivacyTextStage.Width, rect.SizeDelta.Y);
        return stage.Text.LineCount;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory(Drawing)]
    public void RawDraw()
    {
        var canvas = surface.Canvas;
        canvas.Clear(background);
        naive.Draw(canvas, paint, PrivacyTextStage.Margin, PrivacyTextStage.Margin);
        surface.Flush();
    }

    /// <summary>
    /// No update runs here, so only drawing is timed; force is needed because nothing has changed
    /// since the last draw.
    /// </summary>
    [Benchmark]
    [BenchmarkCategory(Drawing)]
    public bool Draw() => drawStage.Host.DrawIfChanged(surface, force: true);
}
