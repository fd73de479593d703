using System;
using System.Collections.Concurrent;
using Vessa.Core;
using Vessa.Hosting;

namespace Vessa.Web;

/// <summary>
/// The host's choice of web view engine, made once at the first view's first use and logged once,
/// with what the engines share: the browser process, or the reader view's page cache.
/// </summary>
internal sealed class WebViewEngines : IDisposable
{
    private readonly Host host;
    private bool chosen;
    private string? browserPath;
    private ChromiumBrowser? browser;
    private bool readerWarmed;

    public WebViewEngines(Host host, WebViewSettings settings)
    {
        this.host = host;
        Settings = settings;
    }

    /// <summary>Pages the reader view fetched, by address; shared by the host's views as a browser's cache is.</summary>
    public ConcurrentDictionary<string, ReaderPage> ReaderCache { get; } = new(StringComparer.Ordinal);

    public WebViewSettings Settings { get; }

    /// <summary>The browser the views share, once a view used it.</summary>
    internal ChromiumBrowser? Browser => browser;

    /// <summary>
    /// How many pixels the design width of the view's canvas covers, so that a page of a phone's width
    /// fills a stage-wide view on any screen shape (the screen width alone gave tablets a page of about
    /// two hundred CSS pixels, and so text twice as large). The screen width where no scaler follows the screen.
    /// </summary>
    internal static int DesignWidthPixels(WebView view, int screenWidth, int screenHeight)
    {
        for (var node = view.Node; node != null; node = node.Parent)
        {
            if (node.GetComponent<Vessa.UI.CanvasScaler>() is { ScaleMode: Vessa.UI.ScaleMode.ScaleWithScreenSize } scaler)
            {
                var across = scaler.ScaleFactorFor(screenWidth, screenHeight) * scaler.ReferenceResolution.X;
                return float.IsFinite(across) && across >= 1 ? (int)MathF.Min(across, screenWidth) : screenWidth;
            }
        }
        return screenWidth;
    }

    public IWebViewEngine CreateEngine(WebView view, out string name)
    {
        Choose();
        if (browserPath != null)
        {
            browser ??= new ChromiumBrowser(host.Log, browserPath, ChromiumEngine.DeviceScaleFor(DesignWidthPixels(view, host.Screen.Width, host.Screen.Height)), Settings.BrowserStartTimeout, host.Options.TimeProvider);
            name = "Chromium";
            return new ChromiumEngine(view, browser, Settings);
        }
        if (!readerWarmed)
        {
            readerWarmed = true;
            // The parser's first page costs a long JIT; pay it before a page is waiting.
            host.Workers.Run(ReaderDocument.Warm);
        }
        name = "reader";
        return new ReaderEngine(view, this);
    }

    /// <summary>
    /// The browser could not start: said once, at error level, and every view from now on, those that
    /// asked for it included, uses the reader view, as if no browser were installed.
    /// </summary>
    public void BrowserFailed(string reason)
    {
        if (browserPath == null)
        {
            return;
        }
        host.Log.For(WebView.LogCategory).Error($"Web view: Chromium at {browserPath} did not start ({reason}); pages are shown in the built-in reader view.");
        browserPath = null;
    }

    public void Dispose()
    {
        browser?.Dispose();
        browser = null;
        ReaderCache.Clear();
    }

    private void Choose()
    {
        if (chosen)
        {
            return;
        }
        chosen = true;
        var settings = Settings;
        if (settings.Engine == WebViewEngineKind.Reader)
        {
            host.Log.For(WebView.LogCategory).Info("Web view engine: built-in reader view (set by the host's settings).");
            return;
        }
        browserPath = BrowserFinder.Find(settings.BrowserPath, Environment.GetEnvironmentVariable("PATH"));
        if (browserPath != null)
        {
            host.Log.For(WebView.LogCategory).Info($"Web view engine: Chromium at {browserPath}.");
        }
        else if (settings.Engine == WebViewEngineKind.Browser || settings.BrowserPath != null)
        {
            host.Log.For(WebView.LogCategory).Warning($"Web view engine: built-in reader view; no browser found{(settings.BrowserPath != null ? " at " + settings.BrowserPath : "")}.");
        }
        else
        {
            host.Log.For(WebView.LogCategory).Info("Web view engine: built-in reader view (no browser installed).");
        }
    }
}
