using System;
using System.Collections.Generic;
using Vessa.Input;
using Vessa.UI.Text;

namespace Vessa.Web;

/// <summary>Finds the link under a tap on one block of the reader view and hands it to the engine.</summary>
internal sealed class ReaderLinkTaps : Core.Component, IPointerClickHandler
{
    public ReaderEngine? Engine { get; set; }

    public int Index { get; set; }

    public IReadOnlyList<string> Links { get; set; } = Array.Empty<string>();

    public void OnPointerClick(PointerEventRecord eventRecord)
    {
        if (Engine == null || Links.Count == 0 || Node.GetComponent<TextComponent>() is not { } text)
        {
            return;
        }
        var hit = text.FindLinkAt(eventRecord.Position);
        if (hit >= 0 && int.TryParse(text.LinkInfo[hit].Id, out var link))
        {
            Engine.FollowLink(Index, link);
        }
    }
}
