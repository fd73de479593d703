/*
 * Times a text component on a very long mixed Chinese and Latin text, once for a changed text and
 * once for a changed width, against summing single-character widths in Skia. Setup builds one host
 * and component that both component benchmarks modify, and a separate Skia font of the same face
 * and size for the baseline. Each benchmark returns its result, so the work cannot be optimised
 * away.
 */
using System;
using System.IO;
using System.Linq;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using SkiaSharp;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Platform;
using Vessa.UI;
using Vessa.UI.Layout;
using Vessa.UI.Text;

namespace Vessa.Bench.Text;

/// <summary>
/// Laying out a 100,000-character text with the packaged CJK font, against the baseline of asking
/// Skia for each character's width on its own (what a per-character layout would cost).
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    private string text = "";
    private string otherText = "";
    private Host host = null!;
    private TextComponent component = null!;
    private SKFont font = null!;
    private bool flip;

    [GlobalSetup]
    public void Setup()
    {
        var paragraph = "适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。Latin words wrap at spaces. ";
        // Integer division rounds down, so one more repeat carries the text past the target:
        // 100,000 / 56 is 1,785, and 1,786 repeats give 100,016 characters.
        text = string.Concat(Enumerable.Repeat(paragraph, (100_000 / paragraph.Length) + 1));
        otherText = "再" + text[1..];
        var package = BenchPackage.Folder;
        var temp = Directory.CreateTempSubdirectory("vessa-bench-").FullName;
        host = new Host(new HostOptions
        {
            Paths = new HostPaths(package, temp),
            Clock = new ManualClock(),
            LogToConsole = false,
            LogToPersistentFile = false,
        });
        var canvas = new Node("Canvas", host);
        canvas.AddComponent<Canvas>();
        var node = new Node("Text", host);
        node.SetParent(canvas);
        node.AddComponent<LayoutRect>().SizeDelta = new Vector2(800, 400);
        component = node.AddComponent<TextComponent>();
        component.Font = host.Resources.LoadFont("APP/fonts/Siyuan_Dynmaic_SDF");
        component.FontSize = 38;
        component.Text = text;
        font = new SKFont(component.Font!.Regular, 38);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        font.Dispose();
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public float MeasureEachCharacterAlone()
    {
        float sum = 0;
        for (var i = 0; i < text.Length; i++)
        {
            // The span avoids allocating a string per character, which would otherwise show up in
            // the memory figures.
            sum += font.MeasureText(text.AsSpan(i, 1));
        }
        return sum;
    }

    [Benchmark]
    public float ParseMeasureAndBreak()
    {
        flip = !flip;
        // Consecutive calls assign texts that differ in their first character only. Reading the
        // height in the same call brings any layout put off by the setter into the measured time.
        component.Text = flip ? text : otherText;
        return component.PreferredHeight;
    }

    [Benchmark]
    public int BreakAgainAtANewWidth()
    {
        flip = !flip;
        // Only the width alternates, between 800 and 700; the text stays as it was.
        component.Node.LayoutRect!.SizeDelta = new Vector2(flip ? 800 : 700, 400);
        return component.LineCount;
    }
}
