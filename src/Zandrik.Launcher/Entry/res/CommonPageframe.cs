/*
 * Hosts a WebView component and passes its page events on to listeners that take no arguments.
 * Create must run before LoadUrl or CloseWebView has any effect, but listeners can be registered
 * earlier because their lists exist from construction. Each page event arrives in a private
 * handler, which writes a log line and then runs the matching list through Call. URLs, status
 * codes and error texts reach only the log, not the listeners.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Vessa.Logging;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.Web;

namespace entry.res;

/// <summary>A web page shown inside the widget's rectangle, with its page events logged and forwarded by name.</summary>
public class CommonPageframe : BaseUI
{
    /// <summary>
    /// Listeners register under these names; AddPageframeEventListener compares against them to
    /// choose the list.
    /// </summary>
    public static readonly string ON_PAGE_START;
    public static readonly string ON_PAGE_FINISH;
    public static readonly string ON_PAGE_ERROR;
    public static readonly string ON_PAGE_SHOULD_CLOSE;

    protected WebView? m_WebView;
    private readonly List<Action> onPageStartedEvent = new();
    private readonly List<Action> onPageFinishedEvent = new();
    private readonly List<Action> onPageErrorReceivedEvent = new();
    private readonly List<Action> onShouldCloseEvent = new();

    static CommonPageframe()
    {
        ON_PAGE_START = "onPageStart";
        ON_PAGE_FINISH = "onPageFinish";
        ON_PAGE_ERROR = "onPageError";
        ON_PAGE_SHOULD_CLOSE = "onPageShouldClose";
    }

    public WebView? webView => m_WebView;

    public void Create(float width, float height)
    {
        base.Create();
        SetWidth(width);
        SetHeight(height);
        m_WebView = Node.AddComponent<WebView>();
        m_WebView.AllowFileAccess = true;
        m_WebView.ShowSpinnerWhileLoading = false;
        m_WebView.HorizontalScrollBar = true;
        m_WebView.VerticalScrollBar = true;
        m_WebView.LoadWithOverviewMode = true;
        m_WebView.UseWideViewport = true;
        // The four components are red, green, blue and alpha, which gives opaque white behind the
        // page.
        m_WebView.BackgroundColor = new Color(1f, 1f, 1f, 1f);
        // Without a browser, pages are laid out by the launcher itself, in the launcher's font.
        m_WebView.ReaderFont = entry.utils.Utils.FONT_STATIC_ASSET ?? entry.utils.Utils.FONT_ASSET;
        m_WebView.AddMessageScheme("http:");
        m_WebView.AddMessageScheme("https:");
        // Handlers are attached once the view is configured and before any page can be loaded
        // through LoadUrl, so the first page's events are not missed.
        m_WebView.MessageReceived += OnMessageReceived;
        m_WebView.PageStarted += OnPageStarted;
        m_WebView.PageFinished += OnPageFinished;
        m_WebView.PageErrorReceived += OnPageErrorReceived;
        m_WebView.ShouldClose += OnShouldClose;
    }

    /// <summary>
    /// Clears the cache before loading, so the page is not served from what an earlier load left
    /// there, and then shows the view. Does nothing before Create.
    /// </summary>
    public void LoadUrl(string url)
    {
        if (m_WebView == null)
        {
            return;
        }
        m_WebView.ClearCache();
        m_WebView.Load(url);
        m_WebView.Show(false, 0.4f);
    }

    /// <summary>
    /// Only hides the view. The component and the registered listeners stay, so a later LoadUrl can
    /// show it again.
    /// </summary>
    public void CloseWebView() => m_WebView?.Hide(false, 0.4f);

    public void AddPageframeEventListener(string eventName, Action? eventFunc)
    {
        var list = eventName == ON_PAGE_START ? onPageStartedEvent
            : eventName == ON_PAGE_FINISH ? onPageFinishedEvent
            : eventName == ON_PAGE_ERROR ? onPageErrorReceivedEvent
            : eventName == ON_PAGE_SHOULD_CLOSE ? onShouldCloseEvent
            : null;
        // An unknown event name or a null listener is ignored without a log entry.
        if (list == null || eventFunc == null)
        {
            return;
        }
        // Removing first keeps a listener from being held twice; adding it again moves it to the
        // end of the calling order.
        list.Remove(eventFunc);
        list.Add(eventFunc);
    }

    private static void Call(List<Action> listeners)
    {
        // Iterates over a copy, so a listener may register others during the call without breaking
        // the loop; those added join from the next event. An exception in one listener keeps the
        // later ones from running.
        foreach (var listener in listeners.ToArray())
        {
            listener();
        }
    }

    /// <summary>
    /// Messages stop here: only a fixed text is logged, and no listener list exists for them.
    /// </summary>
    private void OnMessageReceived(WebViewMessage message) => Log.Info("WebView-OnMessageReceived");

    private void OnPageStarted(string url)
    {
        Log.Info("WebView-OnPageStarted - " + url);
        Call(onPageStartedEvent);
    }

    private void OnPageFinished(int statusCode, string url)
    {
        Log.Info("WebView-OnPageFinished - " + url + " statusCode:" + statusCode.ToString(CultureInfo.InvariantCulture));
        Call(onPageFinishedEvent);
    }

    private void OnPageErrorReceived(int errorCode, string errorMessage)
    {
        Log.Info("WebView-OnPageFinished - " + errorCode.ToString(CultureInfo.InvariantCulture) + " errorMessage:" + errorMessage);
        Call(onPageErrorReceivedEvent);
    }

    private bool OnShouldClose()
    {
        Log.Info("WebView-OnShouldClose");
        Call(onShouldCloseEvent);
        // The answer is true whatever the listeners do; they return nothing and so can react to
        // the closing but not refuse it.
        return true;
    }
}
