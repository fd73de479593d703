using entry.res;
using Vessa.Input;

namespace entry.ui;

/// <summary>Shows and hides the legal-document page of a screen whose text carries document links.</summary>
internal static class DocumentLinks
{
    public static void Hide(BaseUI screen, YinSiDiaUI? page)
    {
        if (screen.IsAddChild(page))
        {
            screen.RemoveChild(page);
        }
    }

    /// <summary>Closes an open page, then opens the one for the link of <paramref name="line"/> under the tap, if any, in front.</summary>
    public static void Open(BaseUI screen, CommonText line, YinSiDiaUI page, PointerEventRecord e)
    {
        Hide(screen, page);
        var text = line.text;
        var index = text.FindLinkAt(e.Position);
        if (index < 0)
        {
            return;
        }
        page.ShowWebView(text.LinkInfo[index].Id);
        screen.AddChild(page);
    }
}
