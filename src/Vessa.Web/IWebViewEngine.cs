using System;
using Vessa.Rendering;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;

namespace Vessa.Web;

/// <summary>
/// What draws and loads the pages of one web view. Called on the main thread only; it reports back
/// through its view's Report methods, from any thread.
/// </summary>
internal interface IWebViewEngine : IDisposable
{
    /// <summary>Starts loading a checked address; <paramref name="load"/> numbers the load so that late reports of an earlier one are dropped.</summary>
    void Load(Uri address, int load);

    /// <summary>Stops the load in progress, if any, without a report.</summary>
    void Stop();

    /// <summary>Forgets the page shown, so the view shows only its background until the next page is in.</summary>
    void Clear();

    void ClearCache();

    /// <summary>Once a frame while the view's node is active.</summary>
    void Frame();

    /// <summary>How far the page shown is scrolled, for the view's scroll bars; none without a page.</summary>
    WebViewScrollExtent? ScrollExtent { get; }

    /// <summary>Draws the page picture, if the engine has one, into the view's rectangle.</summary>
    void Draw(DrawContext context, LayoutBox rect, float opacity);
}
