using System;
using System.Collections.Generic;
using System.Numerics;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using PuppeteerSharp;
using SkiaSharp;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Rendering;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;

namespace Vessa.Web;

/// <summary>
/// A web view drawn by the host's off-screen Chromium. Supports: pages at the view's pixel size (about
/// 360 CSS pixels across, like a phone), screencast frames drawn into the rectangle, clicks, wheel
/// and drags (as scrolling) forwarded, the background colour, the wide-viewport option (a mobile
/// viewport), window.close() reported, every navigation the page starts itself (links, forms,
/// scripts) stopped and handed to the view, pop-ups turned into links of the page, the cache cleared,
/// the scroll bars (the view draws them from the page's scroll position: headless Chromium draws
/// none). Does not support: keyboard input, text selection, overview mode apart from what a mobile
/// viewport does.
/// </summary>
internal sealed class ChromiumEngine : IWebViewEngine
{
    private const double CssPixelsAcross = 360;
    private const decimal WheelStep = 100;

    /// <summary>A frame within this many pixels of the view's size is drawn as it is, not resampled.</summary>
    private const int SizeSlack = 2;

    private static readonly SKSamplingOptions WholePixels = new(SKFilterMode.Nearest, SKMipmapMode.None);

    private readonly WebView view;
    private readonly ChromiumBrowser browser;
    private readonly WebViewSettings settings;
    private readonly Host host;
    private readonly object gate = new();
    private readonly Task<IPage?> pageTask;
    private readonly Action takeFrame;
    private readonly Action backgroundChanged;
    private readonly string closeFunction;
    private readonly string navigateFunction;
    private readonly string popupFunction;
    private readonly string scrollFunction;
    private Task tail = Task.CompletedTask;
    private volatile bool disposed;
    private int ownNavigation;
    private string? scriptId;
    private int sentWidth;
    private int sentHeight;
    private Vector2 cssSize;
    private SKImage? frame;
    private SKImage? incoming;
    private SKImage? resized;
    private int currentLoad;
    private bool framesOpen = true;
    private WebViewScrollExtent? scrollExtent;

    // The page's measure after its load can come before its frames open; it is kept for then, since
    // without a scroll or resize the page sends no other.
    private WebViewScrollExtent? earlyExtent;

    public ChromiumEngine(WebView view, ChromiumBrowser browser, WebViewSettings settings)
    {
        this.view = view;
        this.browser = browser;
        this.settings = settings;
        host = view.Host;
        var id = Guid.NewGuid().ToString("N")[..12];
        closeFunction = "__vessaClose" + id;
        navigateFunction = "__vessaNavigate" + id;
        popupFunction = "__vessaPopup" + id;
        scrollFunction = "__vessaScroll" + id;
        takeFrame = TakeFrame;
        backgroundChanged = () => SendBackground(view.BackgroundColor);
        view.BackgroundChanged += backgroundChanged;
        view.Surface.AddComponent<ChromiumInput>().Engine = this;
        pageTask = Task.Run(SetUpAsync);
    }

    /// <summary>Screencast frames taken onto the main thread so far.</summary>
    internal int FramesShown { get; private set; }

    /// <summary>Whether the frame last drawn came at another size than the view's and had to be resampled.</summary>
    internal bool LastDrawResampled { get; private set; }

    public void Load(Uri address, int load)
    {
        currentLoad = load;
        EnsureViewport();
        var url = address.AbsoluteUri;
        view.ReportStarted(load, url);
        _ = NavigateAsync(url, load);
    }

    public void Stop()
    {
    }

    /// <summary>Drops the frame shown; frames are taken again once a load has finished, so the last page's never return.</summary>
    public WebViewScrollExtent? ScrollExtent => frame != null ? scrollExtent : null;

    public void Clear()
    {
        framesOpen = false;
        scrollExtent = null;
        earlyExtent = null;
        SetFrame(null);
        Interlocked.Exchange(ref incoming, null)?.Dispose();
        host.MarkChanged();
    }

    public void ClearCache() => Enqueue(p => p.Client.SendAsync("Network.clearBrowserCache"));

    public void Frame() => EnsureViewport();

    public void Draw(DrawContext context, LayoutBox rect, float opacity)
    {
        if (frame == null)
        {
            return;
        }
        var canvas = context.Canvas;
        var paint = context.Paint;
        paint.Color = new SKColor(255, 255, 255, DrawContext.AlphaByte(opacity));
        var dest = DrawContext.ToDrawRect(rect);
        var matrix = canvas.TotalMatrix;
        // Filtering a full-screen frame under a scale costs a CPU surface tens of milliseconds each time it
        // is drawn; the frames come at the view's pixel size, so each draw is a copy of whole pixels instead.
        if (canvas.Context == null && TileBlock.CanCopy(matrix))
        {
            var device = ScaledCopy.Snap(matrix.MapRect(dest));
            if (AtDeviceSize(device.Width, device.Height, context.Sampling) is { } picture)
            {
                canvas.Save();
                canvas.ResetMatrix();
                canvas.ClipRect(device);
                canvas.DrawImage(picture, device.Left, device.Top, WholePixels, paint);
                canvas.Restore();
                return;
            }
        }
        canvas.DrawImage(frame, dest, context.Sampling, paint);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        view.BackgroundChanged -= backgroundChanged;
        SetFrame(null);
        Interlocked.Exchange(ref incoming, null)?.Dispose();
        _ = ReleaseAsync();
    }

    /// <summary>A phone's scale for a screen <paramref name="screenWidth"/> pixels across: about 360 CSS pixels over its width.</summary>
    internal static double DeviceScaleFor(int screenWidth) => Math.Round(Math.Clamp(screenWidth / CssPixelsAcross, 1, 4), 3);

    /// <summary>The frame at <paramref name="width"/> by <paramref name="height"/> pixels: itself when it is that size, else one resampled copy per frame.</summary>
    private SKImage? AtDeviceSize(int width, int height, SKSamplingOptions sampling)
    {
        if (frame == null || width < 1 || height < 1)
        {
            return null;
        }
        LastDrawResampled = Math.Abs(frame.Width - width) > SizeSlack || Math.Abs(frame.Height - height) > SizeSlack;
        if (!LastDrawResampled)
        {
            return frame;
        }
        if (resized is { } r && r.Width == width && r.Height == height)
        {
            return r;
        }
        resized?.Dispose();
        resized = null;
        using var surface = SKSurface.Create(RasterFormat.Info(width, height, SKAlphaType.Opaque));
        if (surface == null)
        {
            return null;
        }
        using var paint = new SKPaint();
        surface.Canvas.DrawImage(frame, SKRect.Create(width, height), sampling, paint);
        resized = surface.Snapshot();
        return resized;
    }

    /// <summary>A tap at a screen point (pixels, origin bottom-left) becomes a click at the matching point of the page.</summary>
    internal void Click(Vector2 screenPoint)
    {
        if (ToCss(screenPoint) is { } p)
        {
            Enqueue(page => page.Mouse.ClickAsync((decimal)p.X, (decimal)p.Y));
        }
    }

    /// <summary>A drag moves the page with the finger, as scrolling.</summary>
    internal void Drag(Vector2 screenPoint, Vector2 screenDelta)
    {
        if (ToCss(screenPoint) is { } p && CssPerScreenPixel() is var k && k > 0)
        {
            var dx = (decimal)(-screenDelta.X * k);
            var dy = (decimal)(screenDelta.Y * k);
            Enqueue(async page =>
            {
                await page.Mouse.MoveAsync((decimal)p.X, (decimal)p.Y).ConfigureAwait(false);
                await page.Mouse.WheelAsync(dx, dy).ConfigureAwait(false);
            });
        }
    }

    internal void Wheel(Vector2 screenPoint, Vector2 steps)
    {
        if (ToCss(screenPoint) is { } p)
        {
            var dx = (decimal)steps.X * WheelStep;
            var dy = -(decimal)steps.Y * WheelStep;
            Enqueue(async page =>
            {
                await page.Mouse.MoveAsync((decimal)p.X, (decimal)p.Y).ConfigureAwait(false);
                await page.Mouse.WheelAsync(dx, dy).ConfigureAwait(false);
            });
        }
    }

    private static (int Code, string Message) Describe(Exception ex)
    {
        for (var e = ex; e != null; e = e.InnerException)
        {
            if (e is TimeoutException)
            {
                return (WebViewErrorCodes.Timeout, e.Message);
            }
        }
        var message = ex.Message;
        if (message.Contains("ERR_NAME_NOT_RESOLVED", StringComparison.Ordinal))
        {
            return (WebViewErrorCodes.HostLookup, message);
        }
        if (message.Contains("ERR_CONNECTION", StringComparison.Ordinal) || message.Contains("ERR_EMPTY_RESPONSE", StringComparison.Ordinal) ||
            message.Contains("ERR_ADDRESS_UNREACHABLE", StringComparison.Ordinal))
        {
            return (WebViewErrorCodes.Connect, message);
        }
        if (message.Contains("ERR_FILE_NOT_FOUND", StringComparison.Ordinal) || message.Contains("ERR_ACCESS_DENIED", StringComparison.Ordinal))
        {
            return (WebViewErrorCodes.FileNotFound, message);
        }
        if (message.Contains("ERR_TIMED_OUT", StringComparison.Ordinal) || message.Contains("Timeout", StringComparison.OrdinalIgnoreCase))
        {
            return (WebViewErrorCodes.Timeout, message);
        }
        return (WebViewErrorCodes.Unknown, message);
    }

    /// <summary>
    /// Run in every document before its own scripts: window.close tells the host; window.open and links
    /// or forms aimed at another window open no window, their address goes to the view like a link's
    /// (a second page would also escape the request checks and stall the screencast).
    /// </summary>
    private string PageScript() =>
        "(() => {" +
        $"const close = window['{closeFunction}'], go = window['{navigateFunction}'], popup = window['{popupFunction}'], scrolled = window['{scrollFunction}'];" +
        "const lock = function (name, f) { Object.defineProperty(window, name, { value: f, writable: false, configurable: false }); };" +
        "lock('close', function () { close(); });" +
        "lock('open', function (url) {" +
        "  try { popup(new URL(url == null || url === '' ? 'about:blank' : String(url), document.baseURI).href); } catch (e) { }" +
        "  return null;" +
        "});" +
        "const elsewhere = function (el) {" +
        "  const base = document.querySelector('base[target]');" +
        "  const t = (el.getAttribute('target') || (base ? base.getAttribute('target') : '') || '').toLowerCase();" +
        "  el.removeAttribute('target');" +
        "  if (base) { base.removeAttribute('target'); }" +
        "  return t !== '' && t !== '_self' && t !== '_top' && t !== '_parent';" +
        "};" +
        "document.addEventListener('click', function (e) {" +
        "  const a = e.target && e.target.closest ? e.target.closest('a[href], area[href]') : null;" +
        "  if (!a) { return; }" +
        "  const away = elsewhere(a);" +
        "  const s = a.protocol.toLowerCase();" +
        "  if (s !== 'http:' && s !== 'https:' && s !== 'file:' && s !== 'about:' && s !== 'javascript:' && s !== 'data:' && s !== 'blob:') {" +
        "    e.preventDefault(); go(a.href);" +
        "  } else if (away && s !== 'javascript:') {" +
        "    e.preventDefault(); popup(a.href);" +
        "  }" +
        "}, true);" +
        "document.addEventListener('submit', function (e) { if (e.target && e.target.removeAttribute) { elsewhere(e.target); } }, true);" +
        "let queued = false;" +
        "const measure = function () {" +
        "  queued = false;" +
        "  const r = document.scrollingElement || document.documentElement;" +
        "  if (!r) { return; }" +
        "  scrolled([window.scrollX, window.innerWidth, r.scrollWidth, window.scrollY, window.innerHeight, r.scrollHeight].join(','));" +
        "};" +
        "const later = function () { if (!queued) { queued = true; requestAnimationFrame(measure); } };" +
        "window.addEventListener('scroll', later, { passive: true });" +
        "window.addEventListener('resize', later);" +
        "window.addEventListener('load', later);" +
        "document.addEventListener('DOMContentLoaded', later);" +
        "})();";

    private async Task<IPage?> SetUpAsync()
    {
        IPage page;
        try
        {
            page = await browser.AcquirePageAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            view.ReportBrowserFailed(ex is TimeoutException ? ex.Message : ex.Message.Split('\n')[0].Trim());
            throw;
        }
        if (disposed)
        {
            await browser.ReleasePageAsync(page).ConfigureAwait(false);
            return null;
        }
        page.Request += OnRequest;
        await page.SetRequestInterceptionAsync(true).ConfigureAwait(false);
        await page.ExposeFunctionAsync(closeFunction, () => view.ReportShouldClose()).ConfigureAwait(false);
        await page.ExposeFunctionAsync<string, bool>(navigateFunction, url =>
        {
            view.ReportNavigation(url);
            return true;
        }).ConfigureAwait(false);
        await page.ExposeFunctionAsync<string, bool>(popupFunction, url =>
        {
            ReportPopup(url);
            return true;
        }).ConfigureAwait(false);
        await page.ExposeFunctionAsync<string, bool>(scrollFunction, metrics =>
        {
            OnScrolled(metrics);
            return true;
        }).ConfigureAwait(false);
        page.Popup += OnPopup;
        scriptId = (await page.EvaluateExpressionOnNewDocumentAsync(PageScript()).ConfigureAwait(false)).Identifier;
        page.Client.MessageReceived += OnMessage;
        await SetBackgroundAsync(page, view.BackgroundColor).ConfigureAwait(false);
        return page;
    }

    private static Task SetBackgroundAsync(IPage page, Color c) =>
        page.Client.SendAsync("Emulation.setDefaultBackgroundColorOverride", new
        {
            color = new { r = (int)(c.R * 255), g = (int)(c.G * 255), b = (int)(c.B * 255), a = c.A },
        });

    private void SendBackground(Color color) => Enqueue(p => SetBackgroundAsync(p, color));

    private async Task NavigateAsync(string url, int load)
    {
        IPage? page;
        try
        {
            page = await pageTask.ConfigureAwait(false);
        }
        catch (Exception)
        {
            return; // the view loads the page again in the reader view
        }
        if (page == null || disposed)
        {
            return;
        }
        Task before;
        lock (gate)
        {
            before = tail;
        }
        await before.ConfigureAwait(false);
        Volatile.Write(ref ownNavigation, load);
        try
        {
            var response = await page.GoToAsync(url, new NavigationOptions
            {
                Timeout = (int)Math.Clamp(settings.LoadTimeout.TotalMilliseconds, 1, int.MaxValue),
                WaitUntil = [WaitUntilNavigation.Load],
            }).ConfigureAwait(false);
            // The response names the page that loaded; the page's own address can still show an earlier error page.
            var finishedUrl = response?.Url is { Length: > 0 } answered ? answered : url;
            host.MainContext.Post(() => OpenFrames(load));
            view.ReportFinished(load, response == null ? 200 : (int)response.Status, finishedUrl);
        }
        catch (Exception ex)
        {
            var (code, message) = Describe(ex);
            view.ReportError(load, code, message);
        }
        finally
        {
            Interlocked.CompareExchange(ref ownNavigation, 0, load);
        }
    }

    private async void OnRequest(object? sender, RequestEventArgs e)
    {
        var request = e.Request;
        try
        {
            var url = request.Url ?? "";
            if (request.IsNavigationRequest && request.Frame?.ParentFrame == null && request.RedirectChain.Length == 0 &&
                !url.StartsWith("about:", StringComparison.Ordinal) && Interlocked.Exchange(ref ownNavigation, 0) == 0)
            {
                // The page went somewhere by itself: the view decides, and loads it only if it may.
                await request.AbortAsync(RequestAbortErrorCode.Aborted).ConfigureAwait(false);
                view.ReportNavigation(url);
                return;
            }
            if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) &&
                !(Uri.TryCreate(url, UriKind.Absolute, out var file) && WebAddress.IsReadableFile(file, host.Paths.DataPath, view.AllowFileAccess)))
            {
                await request.AbortAsync(RequestAbortErrorCode.AccessDenied).ConfigureAwait(false);
                return;
            }
            await request.ContinueAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            if (!disposed)
            {
                host.Log.For(WebView.LogCategory).Warning($"Web view: a request of the page could not be answered: {ex.Message}");
            }
        }
    }

    /// <summary>The page's scroll position and sizes, in CSS pixels, as the page script measured them after a scroll or a layout.</summary>
    private void OnScrolled(string metrics)
    {
        var parts = metrics.Split(',');
        if (parts.Length != 6)
        {
            return;
        }
        var n = new float[6];
        for (var i = 0; i < 6; i++)
        {
            if (!float.TryParse(parts[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out n[i]))
            {
                return;
            }
        }
        var extent = new WebViewScrollExtent(n[0], n[1], n[2], n[3], n[4], n[5]);
        host.MainContext.Post(() =>
        {
            if (disposed)
            {
                return;
            }
            if (framesOpen)
            {
                scrollExtent = extent;
                view.ScrollChanged();
            }
            else
            {
                earlyExtent = extent;
            }
        });
    }

    /// <summary>A pop-up opens no window: its address is handled as a link of the view's page.</summary>
    private void ReportPopup(string url)
    {
        host.Log.For(WebView.LogCategory).Info("Web view: a pop-up window was not opened: " + url);
        if (!url.StartsWith("about:", StringComparison.Ordinal))
        {
            view.ReportNavigation(url);
        }
    }

    /// <summary>A window that opened all the same (the page script is in every document, so this is a last guard) is closed at once.</summary>
    private async void OnPopup(object? sender, PopupEventArgs e)
    {
        var popup = e.PopupPage;
        try
        {
            var url = popup.Url;
            await popup.CloseAsync().ConfigureAwait(false);
            host.Log.For(WebView.LogCategory).Warning("Web view: a pop-up window opened and was closed: " + url);
        }
        catch (Exception ex)
        {
            if (!disposed)
            {
                host.Log.For(WebView.LogCategory).Warning("Web view: a pop-up window could not be closed: " + ex.Message);
            }
        }
    }

    private void OnMessage(object? sender, MessageEventArgs e)
    {
        if (e.MessageID != "Page.screencastFrame" || disposed)
        {
            return;
        }
        try
        {
            var data = e.MessageData;
            var session = data.GetProperty("sessionId").GetInt32();
            Enqueue(p => p.Client.SendAsync("Page.screencastFrameAck", new { sessionId = session }), first: true);
            var bytes = Convert.FromBase64String(data.GetProperty("data").GetString() ?? "");
            var image = Decode(bytes);
            if (image == null)
            {
                return;
            }
            if (Interlocked.Exchange(ref incoming, image) is { } dropped)
            {
                dropped.Dispose();
            }
            else
            {
                host.MainContext.Post(takeFrame);
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            host.Log.For(WebView.LogCategory).Warning("Web view: a screencast frame could not be read: " + ex.Message);
        }
    }

    /// <summary>The page of <paramref name="load"/> is in: show its frames, starting with a fresh one of it.</summary>
    private void OpenFrames(int load)
    {
        if (disposed || load != currentLoad)
        {
            return;
        }
        framesOpen = true;
        Enqueue(RestartScreencastAsync);
        if (earlyExtent is { } early)
        {
            scrollExtent = early;
            earlyExtent = null;
            view.ScrollChanged();
        }
    }

    /// <summary>
    /// Decodes a frame off the main thread straight into opaque pixels in the layout of the host's
    /// surfaces, so that drawing it is a plain copy with no conversion of each pixel.
    /// </summary>
    private static SKImage? Decode(byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null)
        {
            return null;
        }
        var info = RasterFormat.Info(codec.Info.Width, codec.Info.Height, SKAlphaType.Opaque);
        using var bitmap = new SKBitmap(info);
        if (codec.GetPixels(info, bitmap.GetPixels()) is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            return null;
        }
        bitmap.SetImmutable();
        return SKImage.FromBitmap(bitmap);
    }

    private void TakeFrame()
    {
        var image = Interlocked.Exchange(ref incoming, null);
        if (image == null)
        {
            return;
        }
        if (disposed || !framesOpen)
        {
            image.Dispose();
            return;
        }
        SetFrame(image);
        FramesShown++;
        host.MarkChanged();
    }

    private void SetFrame(SKImage? image)
    {
        frame?.Dispose();
        frame = image;
        resized?.Dispose();
        resized = null;
    }

    private void EnsureViewport()
    {
        var pixels = view.PixelSize();
        var w = (int)pixels.X;
        var h = (int)pixels.Y;
        if (w <= 0 || h <= 0 || (w == sentWidth && h == sentHeight))
        {
            return;
        }
        sentWidth = w;
        sentHeight = h;
        var scale = browser.DeviceScale;
        var cssWidth = (int)Math.Max(1, Math.Round(w / scale));
        var cssHeight = (int)Math.Max(1, Math.Round(h / scale));
        cssSize = new Vector2(cssWidth, cssHeight);
        var mobile = view.UseWideViewport;
        Enqueue(async p =>
        {
            await p.SetViewportAsync(new ViewPortOptions { Width = cssWidth, Height = cssHeight, DeviceScaleFactor = scale, IsMobile = mobile }).ConfigureAwait(false);
            await RestartScreencastAsync(p, w, h).ConfigureAwait(false);
        });
    }

    /// <summary>A started screencast sends the page as it is at once, then each change.</summary>
    private Task RestartScreencastAsync(IPage page) => RestartScreencastAsync(page, sentWidth, sentHeight);

    private static async Task RestartScreencastAsync(IPage page, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return; // the viewport is not set yet; setting it starts the screencast
        }
        await page.Client.SendAsync("Page.stopScreencast").ConfigureAwait(false);
        await page.Client.SendAsync("Page.startScreencast", new { format = "jpeg", quality = 90, maxWidth = width, maxHeight = height, everyNthFrame = 1 }).ConfigureAwait(false);
    }

    private Vector2? ToCss(Vector2 screenPoint)
    {
        if (view.Surface.LayoutRect is not { } rect || cssSize == Vector2.Zero || !rect.TryScreenToLocal(screenPoint, out var local))
        {
            return null;
        }
        var box = rect.Rect;
        if (!(box.Width > 0 && box.Height > 0))
        {
            return null;
        }
        var u = Math.Clamp((local.X - box.X) / box.Width, 0f, 1f);
        var v = Math.Clamp((box.YMax - local.Y) / box.Height, 0f, 1f);
        return new Vector2(u * cssSize.X, v * cssSize.Y);
    }

    private float CssPerScreenPixel()
    {
        var pixels = view.PixelSize();
        return pixels.X > 0 ? cssSize.X / pixels.X : 0f;
    }

    /// <summary>Runs browser commands one after another, off the main thread; a failed one is logged and the rest go on.</summary>
    private void Enqueue(Func<IPage, Task> command, bool first = false)
    {
        if (disposed)
        {
            return;
        }
        if (first)
        {
            // Frame acknowledgements must not wait behind a slow command, or the screencast stalls.
            _ = RunAsync(command);
            return;
        }
        lock (gate)
        {
            tail = tail.ContinueWith(_ => RunAsync(command), TaskScheduler.Default).Unwrap();
        }
    }

    private async Task RunAsync(Func<IPage, Task> command)
    {
        IPage? page;
        try
        {
            page = await pageTask.ConfigureAwait(false);
        }
        catch (Exception)
        {
            return; // no browser: the view was told, and goes on without it
        }
        try
        {
            if (page != null && !disposed)
            {
                await command(page).ConfigureAwait(false);
            }
        }
        catch (Exception ex)
        {
            if (!disposed)
            {
                host.Log.For(WebView.LogCategory).Warning("Web view: a browser command failed: " + ex.Message);
            }
        }
    }

    private async Task ReleaseAsync()
    {
        IPage? page;
        try
        {
            page = await pageTask.ConfigureAwait(false);
        }
        catch (Exception)
        {
            return;
        }
        if (page == null)
        {
            return;
        }
        try
        {
            page.Request -= OnRequest;
            page.Popup -= OnPopup;
            page.Client.MessageReceived -= OnMessage;
            await page.Client.SendAsync("Page.stopScreencast").ConfigureAwait(false);
            await page.SetRequestInterceptionAsync(false).ConfigureAwait(false);
            await page.RemoveExposedFunctionAsync(closeFunction).ConfigureAwait(false);
            await page.RemoveExposedFunctionAsync(navigateFunction).ConfigureAwait(false);
            await page.RemoveExposedFunctionAsync(popupFunction).ConfigureAwait(false);
            await page.RemoveExposedFunctionAsync(scrollFunction).ConfigureAwait(false);
            if (scriptId != null)
            {
                await page.RemoveScriptToEvaluateOnNewDocumentAsync(scriptId).ConfigureAwait(false);
            }
            await browser.ReleasePageAsync(page).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The browser may already be closing with its host.
        }
    }
}
