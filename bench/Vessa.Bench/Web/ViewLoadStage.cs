using System;
using System.Diagnostics;
using System.Threading;
using SkiaSharp;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;
using Vessa.Web;

namespace Vessa.Bench.Web;

/// <summary>
/// One web view filling a 1080 x 2400 headless host, set up as the launcher's page frame sets its
/// view up, loaded the way the launcher loads a document (clear the cache, load, show), with frames
/// stepped back to back and drawn into a raster surface of the screen's size.
/// </summary>
internal sealed class ViewLoadStage : IDisposable
{
    public const int ScreenWidth = 1080;
    public const int ScreenHeight = 2400;

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private readonly TestHost testHost;
    private readonly SKSurface surface;
    private readonly Stopwatch watch = new();
    private double finishedAt = -1;
    private string? failure;

    public ViewLoadStage(WebViewEngineKind engine)
    {
        testHost = new TestHost(ScreenWidth, ScreenHeight, dataPath: BenchPackage.Folder, webView: new WebViewSettings
        {
            Engine = engine,
            BrowserPath = engine == WebViewEngineKind.Browser ? RawChromium.Executable : null,
        });
        new Node("Main Camera", Host).AddComponent<Camera>().Background = Color.Black;
        var canvasNode = new Node("Canvas", Host);
        canvasNode.AddComponent<Canvas>();
        canvasNode.AddComponent<CanvasScaler>().ConstantScaleFactor = 1f;
        var node = new Node("WebView", Host);
        node.SetParent(canvasNode);
        var rect = node.AddComponent<LayoutRect>();
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        View = node.AddComponent<WebView>();
        View.AllowFileAccess = true;
        View.UseWideViewport = true;
        View.LoadWithOverviewMode = true;
        View.BackgroundColor = Color.White;
        View.ReaderFont = Host.Resources.LoadFont("APP/fonts/Siyuan_Dynmaic_SDF") ?? throw new InvalidOperationException("The packaged font is missing.");
        View.PageFinished += (_, _) => finishedAt = watch.Elapsed.TotalMilliseconds;
        View.PageErrorReceived += (code, message) => failure = $"error {code}: {message}";
        surface = SKSurface.Create(RasterFormat.Info(ScreenWidth, ScreenHeight))
            ?? throw new InvalidOperationException("No raster surface.");
        Frame();
    }

    public Host Host => testHost.Host;

    public WebView View { get; }

    /// <summary>
    /// Loads <paramref name="url"/> and steps frames until the page finished and a frame drew it: for
    /// the browser, a frame holding a screencast picture that arrived after the load began; for the
    /// reader view, a frame holding the page's newly built text blocks.
    /// </summary>
    public LoadTiming Load(string url)
    {
        // Awaits between loads may move the caller to another thread; the frame loop follows it.
        Host.MainContext.BindToCurrentThread();
        try
        {
            View.ClearCache();
            var engine = View.Engine();
            var shownBefore = (engine as ChromiumEngine)?.FramesShown ?? 0;
            var firstBlockBefore = FirstBlock(engine);
            finishedAt = -1;
            failure = null;
            var drawnAt = -1.0;
            watch.Restart();
            View.Load(url);
            View.Show();
            while (finishedAt < 0 || drawnAt < 0)
            {
                if (failure != null)
                {
                    throw new InvalidOperationException($"Loading {url} failed: {failure}");
                }
                if (watch.Elapsed > Limit)
                {
                    throw new TimeoutException($"{url} was not finished and drawn after {Limit.TotalSeconds} s.");
                }
                var drew = Frame();
                if (drawnAt < 0 && drew && HasNewPage(engine, shownBefore, firstBlockBefore))
                {
                    drawnAt = watch.Elapsed.TotalMilliseconds;
                }
            }
            return new LoadTiming(finishedAt, drawnAt);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(null);
        }
    }

    /// <summary>
    /// Milliseconds of each of <paramref name="frames"/> whole redraws of the screen as it is (as when
    /// something elsewhere on the screen moves every frame), after <paramref name="warmUps"/> unmeasured.
    /// </summary>
    public double[] RedrawMs(int frames, int warmUps, Action<SKCanvas>? draw = null)
    {
        var times = new double[frames];
        var frameWatch = new Stopwatch();
        for (var i = -warmUps; i < frames; i++)
        {
            testHost.Clock.Advance(1.0 / 60);
            Host.Update();
            frameWatch.Restart();
            if (draw != null)
            {
                draw(surface.Canvas);
                surface.Flush();
            }
            else
            {
                Host.DrawIfChanged(surface, force: true);
            }
            if (i >= 0)
            {
                times[i] = frameWatch.Elapsed.TotalMilliseconds;
            }
            Host.EndFrame();
        }
        return times;
    }

    public void Dispose()
    {
        surface.Dispose();
        testHost.Dispose();
    }

    private static Node? FirstBlock(IWebViewEngine engine) =>
        engine is ReaderEngine { BlockNodes.Count: > 0 } reader ? reader.BlockNodes[0] : null;

    private static bool HasNewPage(IWebViewEngine engine, int shownBefore, Node? firstBlockBefore) => engine switch
    {
        ChromiumEngine chromium => chromium.FramesShown > shownBefore,
        ReaderEngine => FirstBlock(engine) is { } first && !ReferenceEquals(first, firstBlockBefore),
        _ => false,
    };

    private bool Frame()
    {
        testHost.Clock.Advance(1.0 / 60);
        Host.Update();
        var drew = Host.DrawIfChanged(surface);
        Host.EndFrame();
        return drew;
    }
}
