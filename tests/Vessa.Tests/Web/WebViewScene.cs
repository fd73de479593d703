using System;
using System.Collections.Generic;
using System.Numerics;
using System.Threading.Tasks;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Testing;
using Vessa.Tests.Net;
using Vessa.Tests.UI.Text;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Input;
using Vessa.UI.Layout;
using Vessa.UI.Text;
using Vessa.Web;

namespace Vessa.Tests.Web;

/// <summary>
/// A headless screen of 540 × 960 pixels with an event system, a camera and one canvas at half a pixel per
/// unit (1080 × 1920 units), the packaged CJK font, and one web view of 1000 × 1600 units whose events are recorded.
/// </summary>
internal sealed class WebViewScene : IDisposable
{
    public WebViewScene(WebViewEngineKind engine, TimeSpan? timeout = null, string? dataPath = null, string? browserPath = null, TimeSpan? browserStart = null)
    {
        T = new TestHost(540, 960, dataPath: dataPath ?? TextScene.PackageFolder(), webView: new WebViewSettings
        {
            Engine = engine,
            BrowserPath = browserPath ?? (engine == WebViewEngineKind.Browser ? ChromiumFactAttribute.Chromium : null),
            LoadTimeout = timeout ?? TimeSpan.FromSeconds(10),
            BrowserStartTimeout = browserStart ?? TimeSpan.FromSeconds(10),
        });
        Host.Resources.DefaultFontPath = TextScene.FontPath;
        new Node("Camera", Host).AddComponent<Camera>().Background = Color.Black;
        var events = T.Node("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<PointerInputModule>();
        var canvasNode = T.Node("Canvas");
        Canvas = canvasNode.AddComponent<Canvas>();
        canvasNode.AddComponent<CanvasScaler>(s => s.ConstantScaleFactor = 0.5f);
        canvasNode.AddComponent<GraphicHitTester>();
        var node = T.Node("WebView");
        node.SetParent(canvasNode);
        node.AddComponent<LayoutRect>().SizeDelta = new Vector2(1000, 1600);
        View = node.AddComponent<WebView>();
        View.PageStarted += url => Heard.Add("started " + url);
        View.PageFinished += (status, url) => Heard.Add($"finished {status} {url}");
        View.PageErrorReceived += (code, message) => Heard.Add($"error {code}");
        View.MessageReceived += m => Heard.Add($"message {m.Scheme} {m.Path} {string.Join(",", m.Args)}");
        View.LinkRefused += url => Heard.Add("refused " + url);
        View.ShouldClose += () =>
        {
            Heard.Add("should close");
            return CloseAnswer;
        };
        Pointer = new PointerDriver(T, Canvas);
        T.Step();
    }

    public TestHost T { get; }

    public Host Host => T.Host;

    public Canvas Canvas { get; }

    public WebView View { get; }

    public PointerDriver Pointer { get; }

    public List<string> Heard { get; } = new();

    public bool CloseAnswer { get; set; } = true;

    /// <summary>Steps frames until an event starting with <paramref name="prefix"/> was heard.</summary>
    public Task UntilHeardAsync(string prefix) => Stepping.UntilAsync(T, () => Heard.Exists(h => h.StartsWith(prefix, StringComparison.Ordinal)));

    /// <summary>Loads and shows a page and steps until it finished or failed.</summary>
    public async Task LoadAsync(string url)
    {
        Heard.Clear();
        View.Load(url);
        View.Show();
        await Stepping.UntilAsync(T, () => Heard.Exists(h => h.StartsWith("finished", StringComparison.Ordinal) || h.StartsWith("error", StringComparison.Ordinal)));
        T.Step();
    }

    /// <summary>The reader view's text blocks, in order.</summary>
    public List<TextComponent> Blocks()
    {
        var texts = new List<TextComponent>();
        if (View.Surface.Find("ReaderContent") is { } content)
        {
            foreach (var child in content.Children)
            {
                if (child.GetComponent<TextComponent>() is { } t)
                {
                    texts.Add(t);
                }
            }
        }
        return texts;
    }

    /// <summary>The stage point in the middle of the reader view's link drawn as <paramref name="text"/>.</summary>
    public Vector2 LinkPoint(string text)
    {
        Host.Layout();
        foreach (var block in Blocks())
        {
            foreach (var link in block.LinkInfo)
            {
                if (link.Text == text)
                {
                    return Canvas.ScreenToStage(block.Node.LayoutRect!.LocalToScreen(link.Rects[0].Center));
                }
            }
        }
        throw new InvalidOperationException($"No link \"{text}\" in the reader view.");
    }

    /// <summary>The stage point at a fraction of the view (0, 0 top-left; 1, 1 bottom-right).</summary>
    public Vector2 At(float u, float v) => new((u - 0.5f) * 1000, (0.5f - v) * 1600);

    /// <summary>The rows (screen pixels from the top) where a dark scroll-bar thumb lies along the view's right edge, in a white view.</summary>
    public (int First, int Last)? RightEdgeThumb()
    {
        using var bitmap = GoldenImage.ToBitmap(Host.Snapshot());
        int first = -1, last = -1;
        for (var y = 82; y < 878; y++)
        {
            for (var x = 508; x < 520; x++)
            {
                var p = bitmap.GetPixel(x, y);
                if (p.Red + p.Green + p.Blue < 640)
                {
                    first = first < 0 ? y : first;
                    last = y;
                    break;
                }
            }
        }
        return first < 0 ? null : (first, last);
    }

    public void Dispose() => T.Dispose();
}
