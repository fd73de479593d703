/*
 * Shows web pages as a column of text nodes inside the view's scrollable surface. Load takes a
 * page from the shared cache or fetches and parses it on a worker, then posts it to the main
 * context, where Show replaces the old nodes and reports the finish. The load number travels with
 * each request, and Show drops a page whose number is no longer the current one. The fields are
 * used on the main thread, while the worker works from values captured by Load and writes to the
 * cache. Taps come back through FollowLink, which finds the link by block and link index.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Rendering;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Input;
using Vessa.UI.Layout;
using Vessa.UI.Text;

namespace Vessa.Web;

/// <summary>
/// The built-in reader view. Supports: http, https and allowed file pages fetched off the main
/// thread; headings, paragraphs, bulleted and numbered lists, bold text and links laid out with the
/// rich-text renderer; vertical scrolling by drag and wheel; link taps; the "javascript:window.close()"
/// link form as a close request; the vertical scroll bar (the page is never wider than the view, so
/// the horizontal one never shows). Does not support: scripts, styles, pictures, forms, tables as
/// grids, horizontal scrolling, zoom.
/// </summary>
internal sealed class ReaderEngine : IWebViewEngine
{
    /// <summary>
    /// Page margin as a fraction of the view's width: a width of 1000 gives 40 on each side.
    /// </summary>
    private const float Padding = 0.04f;

    private readonly WebView view;
    private readonly WebViewEngines engines;
    private readonly Host host;
    private readonly Node content;
    private readonly LayoutRect contentRect;
    /// <summary>
    /// One node per block of the page shown, in page order; the position must match the Index given
    /// to the node's ReaderLinkTaps.
    /// </summary>
    private readonly List<Node> blockNodes = new();
    private CancellationTokenSource? fetching;
    /// <summary>
    /// Address of the page shown, after redirects; FollowLink compares links with it.
    /// </summary>
    private string pageUrl = "";
    /// <summary>
    /// Number of the newest load, set before any work starts so that Show can recognise a page that
    /// arrives late.
    /// </summary>
    private int currentLoad;

    public ReaderEngine(WebView view, WebViewEngines engines)
    {
        this.view = view;
        this.engines = engines;
        host = view.Host;
        var surface = view.Surface;
        var scroll = surface.AddComponent<ScrollRectangle>();
        content = new Node("ReaderContent", host);
        content.SetParent(surface);
        content.SetAsFirstSibling();
        contentRect = content.AddComponent<LayoutRect>();
        // Anchored and pivoted at the top edge across the full width, so the column grows
        // downwards and an anchored Y of 0 means the top of the page.
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = new Vector2(1, 1);
        contentRect.Pivot = new Vector2(0.5f, 1);
        contentRect.SizeDelta = Vector2.Zero;
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.ControlChildWidth = true;
        column.ControlChildHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        // The height follows the blocks' preferred heights, which gives the scroll rectangle its
        // range.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = contentRect;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = ScrollMovement.Clamped;
        Scroll = scroll;
    }

    internal ScrollRectangle Scroll { get; }

    internal IReadOnlyList<Node> BlockNodes => blockNodes;

    public void Load(Uri address, int load)
    {
        Stop();
        currentLoad = load;
        var url = address.AbsoluteUri;
        view.ReportStarted(load, url);
        // The key is the requested address, not the one reached after redirects, and it includes
        // any fragment. The page shown before stays up until Show runs.
        if (engines.ReaderCache.TryGetValue(url, out var cached))
        {
            host.MainContext.Post(() => Show(cached, load));
            return;
        }
        // One token serves both the time limit and Stop. The worker holds this local because Stop
        // sets the field to null.
        var cancel = new CancellationTokenSource(engines.Settings.LoadTimeout);
        fetching = cancel;
        var http = host.Http;
        var dataPath = host.Paths.DataPath;
        var maxChars = engines.Settings.ReaderMaxPageChars;
        // Announced before the task is queued and paired with the call in the finally block, so
        // every outcome of the fetch balances the count.
        host.BackgroundWorkStarted();
        _ = Task.Run(async () =>
        {
            try
            {
                var (page, cache) = await FetchAsync(http, address, dataPath, maxChars, cancel.Token).ConfigureAwait(false);
                if (cache)
                {
                    engines.ReaderCache[url] = page;
                }
                host.MainContext.Post(() => Show(page, load));
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                view.ReportError(load, WebViewErrorCodes.Timeout, $"The page did not load within {engines.Settings.LoadTimeout.TotalSeconds:0.#} s.");
            }
            catch (Exception ex)
            {
                var (code, message) = Describe(ex);
                view.ReportError(load, code, message);
            }
            finally
            {
                host.BackgroundWorkEnded();
            }
        });
    }

    /// <summary>
    /// May be called repeatedly or with nothing running, since the field is null after the first
    /// call.
    /// </summary>
    public void Stop()
    {
        fetching?.Cancel();
        fetching?.Dispose();
        fetching = null;
    }

    public void Clear()
    {
        pageUrl = "";
        foreach (var node in blockNodes)
        {
            node.Destroy();
        }
        blockNodes.Clear();
        // The next page starts at its top, and StopMovement keeps leftover scrolling from carrying
        // over to it.
        contentRect.AnchoredPosition = Vector2.Zero;
        Scroll.StopMovement();
    }

    public void ClearCache() => engines.ReaderCache.Clear();

    public WebViewScrollExtent? ScrollExtent
    {
        get
        {
            if (blockNodes.Count == 0 || view.Surface.LayoutRect is not { } shown)
            {
                return null;
            }
            var size = shown.Size;
            // Horizontally the shown and total widths are equal, so there is nothing to scroll.
            // Vertically the column's anchored Y is the distance scrolled.
            return new WebViewScrollExtent(0, size.X, size.X, contentRect.AnchoredPosition.Y, size.Y, contentRect.Size.Y);
        }
    }

    /// <summary>
    /// Nothing to advance here: the page consists of ordinary nodes and changes only in Show and
    /// Clear.
    /// </summary>
    public void Frame()
    {
    }

    /// <summary>
    /// The text components draw the page, so the engine has no picture of its own to add.
    /// </summary>
    public void Draw(DrawContext context, LayoutBox rect, float opacity)
    {
    }

    public void Dispose() => Stop();

    /// <summary>Follows a tapped link of block <paramref name="block"/>; a link into the same document does nothing.</summary>
    internal void FollowLink(int block, int link)
    {
        // Both indices are checked against the page now shown, so a tap that names a block or link
        // it lacks is ignored.
        if (block < 0 || block >= blockNodes.Count || blockNodes[block].GetComponent<ReaderLinkTaps>() is not { } taps ||
            link < 0 || link >= taps.Links.Count)
        {
            return;
        }
        var href = taps.Links[link];
        // Compared without fragments, so on page /a#x a link to /a#y or to plain /a does nothing.
        // Other schemes skip the comparison and go to the view.
        if (WebAddress.SchemeOf(href) is "http" or "https" or "file" &&
            string.Equals(WebAddress.WithoutFragment(href), WebAddress.WithoutFragment(pageUrl), StringComparison.Ordinal))
        {
            return;
        }
        view.ReportNavigation(href);
    }

    private static async Task<(ReaderPage Page, bool Cache)> FetchAsync(HttpClient http, Uri address, string dataPath, int maxChars, CancellationToken cancel)
    {
        if (address.IsFile)
        {
            string html;
            try
            {
                html = await File.ReadAllTextAsync(address.LocalPath, cancel).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Access and read failures are turned into one exception type, so that Describe
                // reports them all as an unreadable file.
                throw new FileNotFoundException(ex.Message, address.LocalPath, ex);
            }
            // A file is parsed as HTML whatever its extension, gets status 200 and is not cached,
            // so each load reads it again.
            return (new ReaderPage(200, address.AbsoluteUri, ReaderDocument.Parse(Cut(html, maxChars), address)), false);
        }
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        request.Headers.Accept.ParseAdd("text/html,application/xhtml+xml,text/plain;q=0.9,*/*;q=0.5");
        // Returns once the headers are in, which lets ReadTextAsync stop at the character limit
        // without the whole body being buffered first.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        // After redirects this is the address that answered; relative links are resolved against
        // it.
        var final = response.RequestMessage?.RequestUri ?? address;
        var text = await ReadTextAsync(response, maxChars, cancel).ConfigureAwait(false);
        var mediaType = response.Content.Headers.ContentType?.MediaType ?? "text/html";
        // A missing media type is treated as HTML. Other content is encoded and wrapped in pre, so
        // its line breaks survive and a tag in it shows as text.
        var blocks = mediaType.Contains("html", StringComparison.OrdinalIgnoreCase)
            ? ReaderDocument.Parse(text, final)
            : ReaderDocument.Parse("<pre>" + WebUtility.HtmlEncode(text) + "</pre>", final);
        var status = (int)response.StatusCode;
        // Error pages are shown but not cached. A response without a Cache-Control header is
        // cached, and max-age is not consulted.
        var cache = status == 200 && response.Headers.CacheControl is not { NoStore: true } and not { NoCache: true };
        return (new ReaderPage(status, final.AbsoluteUri, blocks), cache);
    }

    /// <summary>
    /// Decodes with the charset from the header, or UTF-8 if that is absent or unknown; a byte
    /// order mark overrides either. The limit counts decoded characters, not bytes.
    /// </summary>
    private static async Task<string> ReadTextAsync(HttpResponseMessage response, int maxChars, CancellationToken cancel)
    {
        var charset = response.Content.Headers.ContentType?.CharSet?.Trim('"');
        Encoding encoding;
        try
        {
            encoding = string.IsNullOrEmpty(charset) ? Encoding.UTF8 : Encoding.GetEncoding(charset);
        }
        catch (ArgumentException)
        {
            encoding = Encoding.UTF8;
        }
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var reader = new StreamReader(stream, encoding, detectEncodingFromByteOrderMarks: true);
        var buffer = new char[16 * 1024];
        var text = new StringBuilder();
        while (text.Length < maxChars)
        {
            // The request shrinks near the limit: with a limit of 20000 and 16384 characters read,
            // at most 3616 more are asked for.
            var n = await reader.ReadAsync(buffer.AsMemory(0, Math.Min(buffer.Length, maxChars - text.Length)), cancel).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }
            text.Append(buffer, 0, n);
        }
        return text.ToString();
    }

    private static string Cut(string text, int maxChars) => text.Length > maxChars ? text[..maxChars] : text;

    private static (int Code, string Message) Describe(Exception ex)
    {
        // Searches from the outside in, because HttpClient wraps socket failures: an
        // HttpRequestException around a HostNotFound socket error is reported as a failed host
        // lookup.
        for (var e = ex; e != null; e = e.InnerException)
        {
            switch (e)
            {
                case FileNotFoundException:
                    return (WebViewErrorCodes.FileNotFound, "The file cannot be read.");
                case SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain }:
                    return (WebViewErrorCodes.HostLookup, e.Message);
                case SocketException:
                    return (WebViewErrorCodes.Connect, e.Message);
            }
        }
        // Nothing specific was found in the chain, so the outermost exception decides the code.
        return (ex is HttpRequestException or IOException ? WebViewErrorCodes.Connect : WebViewErrorCodes.Unknown, ex.Message);
    }

    private void Show(ReaderPage page, int load)
    {
        if (view.IsDestroyed || content.IsDestroyed || load != currentLoad)
        {
            return; // a later load replaced this one
        }
        // Must come before pageUrl is set, since Clear resets it.
        Clear();
        pageUrl = page.Url;
        var width = view.Surface.LayoutRect!.Size.X;
        // About 28 body-size units across the view, within limits: width 1120 gives 40, width 100
        // is raised to 6 and width 2800 is lowered to 64. Sizes are fixed here until the next
        // Show.
        var body = Math.Clamp(width / 28f, 6f, 64f);
        var pad = width * Padding;
        var column = content.GetComponent<VerticalLayoutGroup>()!;
        column.Padding = new LayoutPadding(pad, pad, pad, pad);
        column.Spacing = body * 0.6f;
        for (var i = 0; i < page.Blocks.Count; i++)
        {
            // Clear emptied the list, so i is also the node's position in it, which FollowLink
            // relies on.
            blockNodes.Add(MakeBlock(page.Blocks[i], i, body));
        }
        // Reported last, when the nodes exist. The status may be an error such as 404, whose page
        // is shown like any other.
        view.ReportFinished(load, page.Status, page.Url);
    }

    private Node MakeBlock(ReaderBlock block, int index, float body)
    {
        var node = new Node(block.Level > 0 ? "H" + block.Level : "P", host);
        node.SetParent(content);
        node.AddComponent<LayoutRect>();
        var text = node.AddComponent<TextComponent>();
        text.Font = view.ReaderFont;
        text.Color = new Color(0.13f, 0.13f, 0.13f, 1f);
        // With a body size of 40, levels 1 to 3 give 64, 54 and 46; levels 4 to 6 keep 40 and
        // stand out by bold type alone.
        text.FontSize = block.Level switch
        {
            1 => body * 1.6f,
            2 => body * 1.35f,
            3 => body * 1.15f,
            _ => body,
        };
        text.FontStyle = block.Level > 0 ? FontStyle.Bold : FontStyle.Regular;
        text.LineSpacing = 20;
        text.Text = block.Indent > 0 ? Indent(block.Indent, block.Markup) : block.Markup;
        var taps = node.AddComponent<ReaderLinkTaps>();
        taps.Engine = this;
        taps.Index = index;
        // Must be the list that came with this markup, as its link tags hold positions in it.
        taps.Links = block.Links;
        text.TakesHits = true;
        return node;
    }

    /// <summary>
    /// Puts one full-width space per level before the text, at most six, so depth 2 gives two and
    /// depth 9 gives six. It is added here because ReaderDocument trims its blocks.
    /// </summary>
    private static string Indent(int depth, string markup) => new string('\u3000', Math.Min(depth, 6)) + markup;
}
