using System;
using System.Globalization;
using System.Linq;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging.Abstractions;
using SkiaSharp;
using Vessa.UI.Graphics;
using Vessa.Web;
using Zandrik.DevServer;

namespace Vessa.Bench.Web;

/// <summary>
/// The "--web-redraw" mode: what a whole 1080 x 2400 redraw costs with a loaded legal page in the view,
/// per engine, against the same view with no page (its background only, the baseline), and against
/// drawing the browser's picture as it was drawn before: a 360 x 800 frame filtered up to the view.
/// A redraw each frame is what a screen with something moving elsewhere on it asks for.
/// </summary>
internal static class WebRedrawRun
{
    private const int Frames = 240;
    private const int WarmUps = 30;

    public static async Task<int> RunAsync()
    {
        await Task.Yield();
        using var server = new DevServerHost();
        var url = server.Start(new DevServerOptions { Urls = ["http://127.0.0.1:0"], LogProvider = NullLoggerProvider.Instance }).BaseUrl + WebLoadRun.PagePath;
        Console.WriteLine($"{Frames} forced redraws after {WarmUps} unmeasured, 1080 x 2400 raster surface; {Environment.ProcessorCount} logical CPUs; ms per redraw, median [min .. max]");
        Console.WriteLine();
        Console.WriteLine("| | Redraw |");
        Console.WriteLine("|---|---:|");
        using (var empty = new ViewLoadStage(WebViewEngineKind.Reader))
        {
            empty.View.Show();
            Row("View with no page (background only; baseline)", empty.RedrawMs(Frames, WarmUps));
        }
        using (var reader = new ViewLoadStage(WebViewEngineKind.Reader))
        {
            reader.Load(url);
            Row("Reader view, page loaded", reader.RedrawMs(Frames, WarmUps));
        }
        if (!RawChromium.Installed)
        {
            Console.WriteLine($"Chromium is not installed at {RawChromium.Executable}: the browser rows are skipped.");
            return 0;
        }
        using var browser = new ViewLoadStage(WebViewEngineKind.Browser);
        browser.Load(url);
        Row("Browser view, page loaded", browser.RedrawMs(Frames, WarmUps));
        using var small = SKSurface.Create(RasterFormat.Info(360, 800))!;
        using (var whole = browser.Host.Snapshot())
        using (var paint = new SKPaint())
        {
            small.Canvas.DrawImage(whole, SKRect.Create(360, 800), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        }
        using var frame = small.Snapshot().ToRasterImage(true);
        using var filterPaint = new SKPaint();
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        Row("The browser's frame as drawn before: 360 x 800 filtered to 1080 x 2400", browser.RedrawMs(Frames, WarmUps, canvas =>
        {
            canvas.Clear(SKColors.White);
            canvas.DrawImage(frame, SKRect.Create(ViewLoadStage.ScreenWidth, ViewLoadStage.ScreenHeight), sampling, filterPaint);
        }));
        return 0;
    }

    private static void Row(string title, double[] ms)
    {
        var sorted = ms.Order().ToArray();
        var median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {title} | {median:0.00} [{sorted[0]:0.00} .. {sorted[^1]:0.00}] |"));
    }
}
