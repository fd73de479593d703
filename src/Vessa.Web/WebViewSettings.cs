using System;

namespace Vessa.Web;

/// <summary>How the host's web views are run; one engine serves every view of a host.</summary>
public sealed class WebViewSettings
{
    public WebViewEngineKind Engine { get; init; } = WebViewEngineKind.Auto;

    /// <summary>The browser executable; unset, "chromium", "chromium-browser" and "google-chrome" are looked up on PATH.</summary>
    public string? BrowserPath { get; init; }

    /// <summary>How long the browser may take to start before the reader view takes over.</summary>
    public TimeSpan BrowserStartTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a page may take to load before it counts as failed.</summary>
    public TimeSpan LoadTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The largest page the reader view reads; longer answers are cut there.</summary>
    public int ReaderMaxPageChars { get; init; } = 4 * 1024 * 1024;
}
