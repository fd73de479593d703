using System;
using System.Collections.Generic;
using System.Numerics;
using Vessa.Core;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;
using Vessa.UI.Text;

namespace Vessa.Web;

/// <summary>
/// A web page shown in its node's layout rectangle: it draws there, under the node's later
/// siblings, and takes the pointer like any graphic. The host runs one engine for all its views
/// (an installed browser, or the built-in reader view; see <see cref="WebViewSettings"/>).
/// Every page event is raised on the main thread, during a frame, never inside the call that caused it.
/// Links from a page open nothing by themselves: a message scheme gives <see cref="MessageReceived"/>,
/// an address outside <see cref="AllowedOrigins"/> gives <see cref="LinkRefused"/>, and only an
/// allowed web address is loaded in the view.
/// </summary>
/// <remarks>
/// The view draws on a child node, "WebViewSurface", that it makes and owns. It starts hidden:
/// <see cref="Show"/> shows it, also when its own node was made inactive.
/// </remarks>
public sealed class WebView : ScriptComponent
{
    /// <summary>The log category of the web view's lines.</summary>
    public const string LogCategory = "Vessa.Web";

    public const float DefaultTransitionSeconds = 0.4f;

    public const string DefaultErrorPageText = "页面加载失败，请检查网络后重试";

    private readonly List<string> messageSchemes = new();
    private readonly List<string> allowedOrigins = new();
    private IWebViewEngine? engine;
    private Node? surface;
    private AlphaGroup? surfaceGroup;
    private WebViewSpinner? spinner;
    private TextComponent? errorPage;
    private string errorPageText = DefaultErrorPageText;
    private Color backgroundColor = Color.White;
    private bool showSpinner;
    private bool horizontalBar = true;
    private bool verticalBar = true;
    private bool shown;
    private int load;

    /// <summary>A load began (a page of the program's, or an allowed link), with its address.</summary>
    public event Action<string>? PageStarted;

    /// <summary>A page loaded, with its HTTP status code (404 too: the page the server sent is shown) and its address.</summary>
    public event Action<int, string>? PageFinished;

    /// <summary>A page could not be loaded: a code of <see cref="WebViewErrorCodes"/> and a message. The view stays usable.</summary>
    public event Action<int, string>? PageErrorReceived;

    /// <summary>The page navigated to an address of one of the <see cref="MessageSchemes"/>; it was not loaded.</summary>
    public event Action<WebViewMessage>? MessageReceived;

    /// <summary>The page navigated to an address that the view may not open; it was not loaded.</summary>
    public event Action<string>? LinkRefused;

    /// <summary>
    /// The page asked to be closed (window.close() in a browser; a "javascript:window.close()" link in
    /// the reader view). A handler answering true lets the view hide itself.
    /// </summary>
    public event Func<bool>? ShouldClose;

    /// <summary>Lets <c>file:</c> pages be loaded; even then only files inside the app's data path are.</summary>
    public bool AllowFileAccess { get; set; }

    /// <summary>Shows a turning spinner over the view from the start of a load until it ends.</summary>
    public bool ShowSpinnerWhileLoading
    {
        get => showSpinner;
        set
        {
            showSpinner = value;
            UpdateSpinner();
        }
    }

    /// <summary>Draws a thin bar along the bottom edge while the page is wider than the view.</summary>
    public bool HorizontalScrollBar
    {
        get => horizontalBar;
        set
        {
            horizontalBar = value;
            ScrollChanged();
        }
    }

    /// <summary>Draws a thin bar along the right edge while the page is taller than the view.</summary>
    public bool VerticalScrollBar
    {
        get => verticalBar;
        set
        {
            verticalBar = value;
            ScrollChanged();
        }
    }

    /// <summary>Honours the page's viewport declaration, as a phone's browser does; off lays the page out at the view's width.</summary>
    public bool UseWideViewport { get; set; }

    /// <summary>Zooms a page wider than the view out until it fits (with <see cref="UseWideViewport"/>).</summary>
    public bool LoadWithOverviewMode { get; set; }

    /// <summary>What shows where the page draws nothing, and before the first page.</summary>
    public Color BackgroundColor
    {
        get => backgroundColor;
        set
        {
            backgroundColor = value;
            BackgroundChanged?.Invoke();
            if (IsAttached)
            {
                Host.MarkChanged();
            }
        }
    }

    /// <summary>The font of the reader view's text; unset, the host's default font.</summary>
    public FontAsset? ReaderFont { get; set; }

    /// <summary>What the view shows, in <see cref="ReaderFont"/>, in place of a page that could not be loaded.</summary>
    public string ErrorPageText
    {
        get => errorPageText;
        set
        {
            errorPageText = value ?? "";
            if (errorPage != null)
            {
                errorPage.Text = errorPageText;
            }
        }
    }

    /// <summary>Whether the view shows its error page, after a failed load.</summary>
    public bool ShowsErrorPage => errorPage != null && errorPage.Node.ActiveSelf;

    /// <summary>Schemes, such as "app" or "https:", whose navigations are reported as messages instead of loaded.</summary>
    public IReadOnlyList<string> MessageSchemes => messageSchemes;

    /// <summary>Origins ("https://docs.example.com") whose pages a link may open inside the view.</summary>
    public IReadOnlyList<string> AllowedOrigins => allowedOrigins;

    /// <summary>The address shown or loading; none before the first load.</summary>
    public string? Url { get; private set; }

    public bool IsLoading { get; private set; }

    /// <summary>Whether the view was last shown (and not hidden since).</summary>
    public bool IsShown => shown;

    /// <summary>The view's opacity in its show and hide transitions, from 0 to 1.</summary>
    public float Opacity => surface != null && surface.ActiveSelf ? surfaceGroup!.Alpha : 0f;

    /// <summary>"Chromium" or "reader": the engine that draws this view's pages, once it has one.</summary>
    public string? EngineName { get; private set; }

    internal Node Surface => surface ?? throw new InvalidOperationException("The web view is not attached.");

    internal event Action? BackgroundChanged;

    internal event Action? CacheCleared;

    public void AddMessageScheme(string scheme)
    {
        var s = WebAddress.NormaliseScheme(scheme ?? "");
        if (s.Length > 0 && !messageSchemes.Contains(s))
        {
            messageSchemes.Add(s);
        }
    }

    public void RemoveMessageScheme(string scheme) => messageSchemes.Remove(WebAddress.NormaliseScheme(scheme ?? ""));

    /// <summary>Allows the origin of an address ("https://site/page" allows "https://site"); other kinds of address are ignored with a warning.</summary>
    public void AddAllowedOrigin(string address)
    {
        var origin = WebAddress.Origin(address ?? "");
        if (origin == null)
        {
            Host.Log.For(LogCategory).Warning($"Web view: \"{address}\" is not an http or https address; no origin allowed.");
            return;
        }
        if (!allowedOrigins.Contains(origin))
        {
            allowedOrigins.Add(origin);
        }
    }

    /// <summary>
    /// Starts loading an address: http and https, and <c>file:</c> inside the app's data path with
    /// <see cref="AllowFileAccess"/> on. Anything else gives <see cref="PageErrorReceived"/>.
    /// The page shown before goes at once: the view shows its background until the new page is in, and
    /// its error page if that fails. It does not show the view.
    /// </summary>
    public void Load(string url)
    {
        if (!IsAttached || IsDestroyed)
        {
            return;
        }
        var current = ++load;
        var engineNow = Engine();
        engineNow.Stop();
        engineNow.Clear();
        SetErrorPage(false);
        Url = url;
        if (!TryCheck(url, out var address, out var code, out var message))
        {
            Host.Log.For(LogCategory).Warning($"Web view: refused to load \"{url}\": {message}");
            SetLoading(false);
            ReportError(current, code, message);
            return;
        }
        SetLoading(true);
        engineNow.Load(address!, current);
    }

    /// <summary>
    /// Shows the view (and activates its node): at once, or fading in when <paramref name="fade"/>.
    /// <paramref name="completed"/> runs when the transition time has passed on the host clock.
    /// </summary>
    public void Show(bool fade = false, float duration = DefaultTransitionSeconds, Action? completed = null)
    {
        if (!IsAttached || IsDestroyed)
        {
            return;
        }
        shown = true;
        if (!Node.ActiveSelf)
        {
            Node.SetActive(true);
        }
        var group = surfaceGroup!;
        Host.Tweens.Kill(group);
        if (!surface!.ActiveSelf)
        {
            group.Alpha = fade ? 0f : 1f;
            surface.SetActive(true);
        }
        else if (!fade)
        {
            group.Alpha = 1f;
        }
        group.Interactable = true;
        group.BlocksHits = true;
        Host.Tweens.Fade(group, 1f, duration, completed);
        Host.MarkChanged();
    }

    /// <summary>
    /// Hides the view: at once, or fading out when <paramref name="fade"/>. It takes no input from the
    /// call on. <paramref name="completed"/> runs when the transition time has passed. The page stays.
    /// </summary>
    public void Hide(bool fade = false, float duration = DefaultTransitionSeconds, Action? completed = null)
    {
        if (!IsAttached || IsDestroyed)
        {
            return;
        }
        shown = false;
        var group = surfaceGroup!;
        Host.Tweens.Kill(group);
        group.Interactable = false;
        group.BlocksHits = false;
        var target = surface!;
        if (!fade)
        {
            target.SetActive(false);
        }
        Host.Tweens.Fade(group, fade ? 0f : group.Alpha, duration, () =>
        {
            if (!shown && !target.IsDestroyed)
            {
                target.SetActive(false);
            }
            completed?.Invoke();
        });
        Host.MarkChanged();
    }

    /// <summary>Forgets stored pages, so the next loads fetch them again.</summary>
    public void ClearCache()
    {
        if (IsAttached && !IsDestroyed)
        {
            Engine().ClearCache();
            CacheCleared?.Invoke();
        }
    }

    internal IWebViewEngine Engine()
    {
        if (engine == null)
        {
            engine = WebViewService.Of(Host).CreateEngine(this, out var name);
            EngineName = name;
        }
        return engine;
    }

    internal void ReportStarted(int forLoad, string url) => Post(forLoad, () =>
    {
        Url = url;
        SetLoading(true);
        PageStarted?.Invoke(url);
    });

    internal void ReportFinished(int forLoad, int status, string url) => Post(forLoad, () =>
    {
        Url = url;
        SetLoading(false);
        PageFinished?.Invoke(status, url);
    });

    internal void ReportError(int forLoad, int code, string message) => Post(forLoad, () =>
    {
        SetLoading(false);
        Engine().Clear();
        SetErrorPage(true);
        PageErrorReceived?.Invoke(code, message);
    });

    /// <summary>The page itself navigated (a link, a form, a script) to <paramref name="url"/>, which was not loaded.</summary>
    internal void ReportNavigation(string url) => Post(-1, () => Navigate(url));

    /// <summary>The browser this view's engine needed did not start: the view goes on in the reader view, with the load in progress.</summary>
    internal void ReportBrowserFailed(string reason) => Post(-1, () =>
    {
        WebViewService.Of(Host).BrowserFailed(reason);
        if (engine is not ChromiumEngine)
        {
            return;
        }
        engine.Dispose();
        engine = null;
        if (surface!.GetComponent<ChromiumInput>() is { } input)
        {
            surface.DestroyComponent(input);
        }
        var url = Url;
        var wasLoading = IsLoading;
        Engine();
        if (wasLoading && url != null)
        {
            Load(url);
        }
    });

    internal void ReportShouldClose() => Post(-1, () =>
    {
        if (ShouldClose?.Invoke() == true)
        {
            Hide();
        }
    });

    /// <summary>Where the page shown is scrolled; none before the engine has one.</summary>
    internal WebViewScrollExtent? ScrollExtent() => engine?.ScrollExtent;

    /// <summary>The page scrolled, or the bars were switched: they are drawn again.</summary>
    internal void ScrollChanged()
    {
        if (IsAttached && !IsDestroyed)
        {
            Host.MarkChanged();
        }
    }

    internal Vector2 PixelSize()
    {
        if (surface?.LayoutRect is not { } rect)
        {
            return Vector2.Zero;
        }
        var size = rect.Size * rect.CanvasScale();
        return new Vector2(MathF.Round(Math.Max(0, size.X)), MathF.Round(Math.Max(0, size.Y)));
    }

    protected internal override void OnAttached()
    {
        if (Node.LayoutRect == null)
        {
            Node.AddComponent<LayoutRect>();
        }
        surface = new Node("WebViewSurface", Host);
        surface.SetParent(Node);
        var rect = surface.AddComponent<LayoutRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        surfaceGroup = surface.AddComponent<AlphaGroup>();
        surface.AddComponent<WebViewSurface>().View = this;
        surface.AddComponent<Mask>().ShowMaskGraphic = true;
        var errorNode = new Node("ErrorPage", Host);
        errorNode.SetParent(surface);
        var errorRect = errorNode.AddComponent<LayoutRect>();
        errorRect.AnchorMin = new Vector2(0.1f, 0.5f);
        errorRect.AnchorMax = new Vector2(0.9f, 0.5f);
        errorRect.SizeDelta = new Vector2(0, 200);
        errorPage = errorNode.AddComponent<TextComponent>();
        errorPage.HorizontalAlignment = HorizontalTextAlignment.Center;
        errorPage.VerticalAlignment = VerticalTextAlignment.Middle;
        errorPage.Color = new Color(0.45f, 0.45f, 0.47f, 1f);
        errorPage.TakesHits = false;
        errorPage.Text = errorPageText;
        errorNode.SetActive(false);
        var barsNode = new Node("ScrollBars", Host);
        barsNode.SetParent(surface);
        var barsRect = barsNode.AddComponent<LayoutRect>();
        barsRect.AnchorMin = Vector2.Zero;
        barsRect.AnchorMax = Vector2.One;
        barsRect.SizeDelta = Vector2.Zero;
        var bars = barsNode.AddComponent<WebViewScrollBars>();
        bars.View = this;
        bars.TakesHits = false;
        var spinnerNode = new Node("Spinner", Host);
        spinnerNode.SetParent(surface);
        var spinnerRect = spinnerNode.AddComponent<LayoutRect>();
        spinnerRect.AnchorMin = Vector2.Zero;
        spinnerRect.AnchorMax = Vector2.One;
        spinnerRect.SizeDelta = Vector2.Zero;
        spinner = spinnerNode.AddComponent<WebViewSpinner>();
        spinner.TakesHits = false;
        spinnerNode.SetActive(false);
        surface.SetActive(false);
    }

    protected internal override void OnFrame()
    {
        engine?.Frame();
        if (spinner != null && spinner.Node.ActiveSelf && surface!.ActiveSelf)
        {
            Host.MarkChanged();
        }
    }

    protected internal override void OnDestroyed()
    {
        load++;
        engine?.Dispose();
        engine = null;
    }

    private void Navigate(string url)
    {
        var scheme = WebAddress.SchemeOf(url);
        if (scheme.Length > 0 && messageSchemes.Contains(scheme))
        {
            Host.Log.For(LogCategory).Info($"Web view: message {url}");
            MessageReceived?.Invoke(WebAddress.Message(url));
            return;
        }
        if (WebAddress.IsCloseScript(url))
        {
            ReportShouldClose();
            return;
        }
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
            ((WebAddress.IsWeb(uri) && allowedOrigins.Contains(WebAddress.Origin(url)!)) ||
             (uri.IsFile && WebAddress.IsReadableFile(uri, Host.Paths.DataPath, AllowFileAccess))))
        {
            Load(url);
            return;
        }
        Host.Log.For(LogCategory).Info($"Web view: link not opened (not an allowed site): {url}");
        LinkRefused?.Invoke(url);
    }

    private bool TryCheck(string url, out Uri? address, out int code, out string message)
    {
        address = null;
        code = WebViewErrorCodes.BadUrl;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            message = "not an absolute address";
            return false;
        }
        if (WebAddress.IsWeb(uri))
        {
            address = uri;
            code = 0;
            message = "";
            return true;
        }
        if (uri.IsFile)
        {
            if (WebAddress.IsReadableFile(uri, Host.Paths.DataPath, AllowFileAccess))
            {
                address = uri;
                code = 0;
                message = "";
                return true;
            }
            code = WebViewErrorCodes.FileNotFound;
            message = AllowFileAccess ? "file pages outside the app's data folder are refused" : "file access is off";
            return false;
        }
        code = WebViewErrorCodes.UnsupportedScheme;
        message = $"the scheme \"{uri.Scheme}\" is not loaded";
        return false;
    }

    private void Post(int forLoad, Action report)
    {
        Host.MainContext.Post(() =>
        {
            if (IsDestroyed || (forLoad >= 0 && forLoad != load))
            {
                return;
            }
            report();
        });
    }

    private void SetErrorPage(bool on)
    {
        if (errorPage == null || errorPage.Node.ActiveSelf == on)
        {
            return;
        }
        if (on)
        {
            // Sized from the view's width when shown, so it reads alike on every screen.
            errorPage.Font = ReaderFont;
            errorPage.FontSize = Math.Clamp(Surface.LayoutRect!.Size.X / 24f, 8f, 64f);
        }
        errorPage.Node.SetActive(on);
        Host.MarkChanged();
    }

    private void SetLoading(bool loading)
    {
        IsLoading = loading;
        UpdateSpinner();
    }

    private void UpdateSpinner()
    {
        if (spinner != null && spinner.Node.ActiveSelf != (showSpinner && IsLoading))
        {
            spinner.Node.SetActive(showSpinner && IsLoading);
            Host.MarkChanged();
        }
    }
}
