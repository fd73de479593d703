/*
 * Makes a label under the given parent by calling Create first, then styling its text object, and
 * setting the size last; the text starts empty, so a caller gives the wording afterwards through
 * the returned label.
 */
using entry.res;
using entry.utils;
using Vessa.Core;
using Vessa.UI.Text;

namespace WordGame.Screens;

/// <summary>Centred one-colour texts in the launcher's font, the way every label of the game is made.</summary>
internal static class WidgetText
{
    public static CommonText Make(string name, Node parent, float fontSize, int color, bool bold, float width, float height)
    {
        var label = WidgetNodes.Make<CommonText>(name, parent);
        label.Create();
        var text = label.text;
        text.FontSize = fontSize;
        text.Color = Utils.HexToColor(color);
        text.FontStyle = bold ? FontStyle.Bold : FontStyle.Regular;
        text.HorizontalAlignment = HorizontalTextAlignment.Center;
        text.VerticalAlignment = VerticalTextAlignment.Middle;
        text.Text = "";
        label.SetWidth(width);
        label.SetHeight(height);
        return label;
    }
}
