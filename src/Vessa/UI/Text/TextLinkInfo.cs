using System.Collections.Generic;
using Vessa.UI.Layout;

namespace Vessa.UI.Text;

/// <summary>A laid-out link: its id, its visible text, and the boxes it covers, one per line, in the node's own space (y up).</summary>
public sealed class TextLinkInfo
{
    internal TextLinkInfo(string id, string text, IReadOnlyList<LayoutBox> rects)
    {
        Id = id;
        Text = text;
        Rects = rects;
    }

    public string Id { get; }

    public string Text { get; }

    public IReadOnlyList<LayoutBox> Rects { get; }
}
