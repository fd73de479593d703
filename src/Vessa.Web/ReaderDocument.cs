/*
 * Flattens an HTML page into a list of reader blocks in one recursive pass over the parsed body.
 * Parse creates a private reader; Walk hands text to AppendText and elements to WalkElement, and
 * these fill one markup buffer and its link list. Flush turns the buffer into a block and resets
 * it, so code that handles a block element calls Flush before and after its content. The buffers
 * belong to one reader per Parse call, so separate calls share just the static tag sets, which are
 * only read.
 */
using System;
using System.Collections.Generic;
using System.Text;
using AngleSharp.Dom;
using AngleSharp.Html.Parser;

namespace Vessa.Web;

/// <summary>
/// Turns HTML into the reader view's blocks: headings, paragraphs, list items (bulleted or numbered)
/// and links. Scripts, styles and forms' insides are left out; no script runs.
/// </summary>
internal sealed class ReaderDocument
{
    private const string LinkColor = "#1a5fb4";

    /// <summary>
    /// Dropped together with everything inside them. The form tag is not here, so plain text within
    /// a form still reaches the page.
    /// </summary>
    private static readonly HashSet<string> Skipped = new(StringComparer.OrdinalIgnoreCase)
    {
        "head", "script", "style", "noscript", "template", "svg", "canvas", "iframe", "object", "select", "textarea", "button",
    };

    /// <summary>
    /// Tags that end the block before them and close their own. Tags such as td and span are in
    /// neither set and run on in the current block, so the cells of one table row share a block.
    /// </summary>
    private static readonly HashSet<string> Blocks = new(StringComparer.OrdinalIgnoreCase)
    {
        "p", "div", "section", "article", "header", "footer", "main", "nav", "aside", "blockquote", "pre", "table", "tr",
        "ul", "ol", "li", "dl", "dt", "dd", "figure", "figcaption", "hr", "address", "form", "fieldset", "center", "body",
    };

    private readonly List<ReaderBlock> blocks = new();
    private readonly StringBuilder markup = new();
    /// <summary>
    /// Targets of the block being built. A target's position is the N of its link tag, so this list
    /// and the markup must be emptied together.
    /// </summary>
    private readonly List<string> links = new();
    private readonly Uri baseUri;
    private int level;
    private int indent;
    /// <summary>
    /// Number of pre elements open around the current node; above zero, whitespace is kept as
    /// written.
    /// </summary>
    private int preformatted;
    /// <summary>
    /// Whitespace read but not yet written. Holding it back collapses a run to one space and drops
    /// it at the end of a block.
    /// </summary>
    private bool pendingSpace;

    private ReaderDocument(Uri baseUri)
    {
        this.baseUri = baseUri;
    }

    public static IReadOnlyList<ReaderBlock> Parse(string html, Uri baseUri)
    {
        var document = new HtmlParser().ParseDocument(html);
        var reader = new ReaderDocument(BaseOf(document, baseUri));
        if (document.Body != null)
        {
            reader.Walk(document.Body);
        }
        // Text after the last block element is still in the buffer. Without a body the buffer is
        // empty and the result is an empty list.
        reader.Flush();
        return reader.blocks;
    }

    /// <summary>Parses a small page once, so that the first real page does not pay the parser's start-up.</summary>
    public static void Warm() => Parse("<h1>a</h1><p>b <a href='c'>d</a></p><ul><li>e</li></ul>", new Uri("http://localhost/"));

    /// <summary>
    /// A relative base href is resolved against the page's own address; a missing or unusable one
    /// leaves the page address as the base.
    /// </summary>
    private static Uri BaseOf(IDocument document, Uri pageUri)
    {
        var href = document.QuerySelector("base[href]")?.GetAttribute("href");
        return href != null && Uri.TryCreate(pageUri, href, out var b) ? b : pageUri;
    }

    /// <summary>
    /// Gives 3 for h3, and 0 for h7 or hr, whose second character is not between 1 and 6.
    /// </summary>
    private static int HeadingLevel(string tag) =>
        tag.Length == 2 && (tag[0] == 'h' || tag[0] == 'H') && tag[1] >= '1' && tag[1] <= '6' ? tag[1] - '0' : 0;

    private void Walk(INode node)
    {
        foreach (var child in node.ChildNodes)
        {
            switch (child)
            {
                case IText text:
                    AppendText(text.Data);
                    break;
                case IElement element:
                    WalkElement(element);
                    break;
            }
        }
    }

    private void WalkElement(IElement element)
    {
        var tag = element.LocalName;
        if (Skipped.Contains(tag))
        {
            return;
        }
        if (tag == "br")
        {
            markup.Append('\n');
            pendingSpace = false;
            return;
        }
        var heading = HeadingLevel(tag);
        if (heading > 0)
        {
            Flush();
            // Set after Flush, which writes out the earlier text at its own level and then resets
            // the level to 0.
            level = heading;
            Walk(element);
            Flush();
            return;
        }
        switch (tag)
        {
            case "ul":
            case "ol":
                Flush();
                indent++;
                var number = 1;
                // Children holds elements only, so whitespace between items adds nothing. A list
                // placed directly inside this one goes through WalkElement and comes out one
                // indent deeper.
                foreach (var item in element.Children)
                {
                    if (item.LocalName == "li")
                    {
                        Flush();
                        // The number advances once per li of an ol, so three items get 1., 2. and
                        // 3. The marker counts as visible text, so an empty item still makes a
                        // block.
                        markup.Append(tag == "ol" ? number++ + ". " : "• ");
                        Walk(item);
                        Flush();
                    }
                    else
                    {
                        WalkElement(item);
                    }
                }
                // Lowered only after the items are flushed, because Flush records the indent in
                // force at that moment.
                indent--;
                return;
            case "a":
                WalkLink(element);
                return;
            case "b":
            case "strong":
                markup.Append("<b>");
                Walk(element);
                markup.Append("</b>");
                return;
            case "pre":
                Flush();
                preformatted++;
                Walk(element);
                preformatted--;
                Flush();
                return;
        }
        if (Blocks.Contains(tag))
        {
            Flush();
            Walk(element);
            Flush();
            return;
        }
        Walk(element);
    }

    private void WalkLink(IElement element)
    {
        var href = element.GetAttribute("href")?.Trim();
        string? target = null;
        if (!string.IsNullOrEmpty(href))
        {
            // An address with some other scheme is kept as written for the view to interpret; the
            // rest is made absolute, so with a base path of /a/b the href "c" becomes /a/c.
            if (WebAddress.SchemeOf(href) is { Length: > 0 } scheme && scheme != "http" && scheme != "https" && scheme != "file")
            {
                target = href;
            }
            else if (Uri.TryCreate(baseUri, href, out var resolved))
            {
                target = resolved.AbsoluteUri;
            }
        }
        // A missing, blank or unresolvable href leaves the text readable but not tappable.
        if (target == null)
        {
            Walk(element);
            return;
        }
        // The held-back space is written before the opening tags, so that it is neither underlined
        // nor part of the link.
        if (pendingSpace && markup.Length > 0)
        {
            markup.Append(' ');
            pendingSpace = false;
        }
        markup.Append("<link=").Append(links.Count).Append("><u><color=").Append(LinkColor).Append('>');
        links.Add(target);
        Walk(element);
        markup.Append("</color></u></link>");
    }

    private void AppendText(string text)
    {
        if (preformatted > 0)
        {
            foreach (var c in text)
            {
                AppendChar(c);
            }
            return;
        }
        // Collapses whitespace: "a", two spaces, a line break and "b" come out as "a b". At the
        // start of a block, or after a break, the space is dropped.
        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c))
            {
                pendingSpace = true;
                continue;
            }
            if (pendingSpace && markup.Length > 0 && !EndsWithBreak())
            {
                markup.Append(' ');
            }
            pendingSpace = false;
            AppendChar(c);
        }
    }

    private void AppendChar(char c)
    {
        // A '<' that could open one of the renderer's tags is drawn as its full-width twin.
        markup.Append(c == '<' ? '\uFF1C' : c);
    }

    private bool EndsWithBreak() => markup[^1] == '\n' || markup[^1] == ' ';

    private void Flush()
    {
        var text = markup.ToString().Trim();
        if (HasVisibleText(text))
        {
            // The links are copied because the same list is cleared below and reused for the next
            // block.
            blocks.Add(new ReaderBlock(level, indent, text, links.ToArray()));
        }
        markup.Clear();
        links.Clear();
        level = 0;
        pendingSpace = false;
    }

    /// <summary>
    /// Text between angle brackets does not count, so a link around a picture alone, which leaves
    /// only tags in the markup, makes no block.
    /// </summary>
    private static bool HasVisibleText(string text)
    {
        var inTag = false;
        foreach (var c in text)
        {
            if (c == '<')
            {
                inTag = true;
            }
            else if (c == '>')
            {
                inTag = false;
            }
            else if (!inTag && !char.IsWhiteSpace(c))
            {
                return true;
            }
        }
        return false;
    }
}
