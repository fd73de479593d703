/*
 * Builds a TextComponent and a size fitter in Create, which must run before the other methods
 * since they read the component without a check. Outline width and line spacing are given in stage
 * units but stored relative to the font size, so set FontSize first.
 */
using System;
using entry.utils;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;
using Vessa.UI.Text;

namespace entry.res;

/// <summary>
/// The launcher's text widget: one text component in the launcher's font, with an outline, a line
/// count estimate, line spacing in stage units and the text's preferred size.
/// </summary>
public class CommonText : BaseUI
{
    protected TextComponent? m_Text;
    protected ContentSizeFitter? m_contentSizeFitter;

    public CommonText() => m_alpha = 1f;

    public TextComponent text => m_Text!;

    public ContentSizeFitter contentSizeFitter => m_contentSizeFitter!;

    public override void Create()
    {
        base.Create();
        m_Text = Node.AddComponent<TextComponent>();
        var font = Utils.FONT_STATIC_ASSET ?? Utils.FONT_ASSET;
        if (font != null)
        {
            // With neither font asset loaded, the component keeps its own default font.
            m_Text.Font = font;
        }
        m_Text.LineSpacing = 1f;
        m_contentSizeFitter = Node.AddComponent<ContentSizeFitter>();
    }

    public void SetOutline(int color, float width)
    {
        // Works on a copy, so the outline does not spread to other texts sharing the material.
        var material = (text.FontMaterial ?? new Material("Outline", Material.DefaultShader)).Copy();
        material.SetColor(FontAsset.OutlineColorProperty, Utils.HexToColor(color));
        // The material holds a ratio: width 5 at font size 50 is stored as 0.1, so a later change
        // of size scales the outline with it.
        material.SetFloat(FontAsset.OutlineWidthProperty, width / text.FontSize);
        text.FontMaterial = material;
    }

    public void ClearOutline() => text.FontMaterial?.SetFloat(FontAsset.OutlineWidthProperty, 0f);

    public int GetNumLines() => EstimateLineCount(text, text.Text);

    /// <summary>
    /// A spacing of 10 at font size 50 is stored as 1.2, and GetLineSpacing turns that back into
    /// 10.
    /// </summary>
    public void SetLineSpacing(float lineSpacing) => text.LineSpacing = (lineSpacing / text.FontSize) + 1f;

    public float GetLineSpacing() => (text.LineSpacing - 1f) * text.FontSize;

    public new void SetAlpha(float alpha) => text.Color = text.Color.WithAlpha(alpha);

    public new float GetAlpha() => text.Color.A;

    public void SetMultiLine(bool flg)
    {
        text.WordWrapping = flg;
        if (flg)
        {
            text.OverflowMode = TextOverflowMode.Overflow;
        }
    }

    public float GetTextWidth() => text.PreferredWidth;

    public float GetTextHeight() => text.PreferredHeight;

    public void DestroyViewNode() => Node.Destroy();

    /// <summary>Lines estimated from the preferred height; the string is not read.</summary>
    private static int EstimateLineCount(TextComponent component, string textValue)
    {
        _ = textValue;
        var h = component.PreferredHeight;
        var r = MathF.Round(h, MidpointRounding.ToEven);
        var s = component.FontSize;
        // Comparing the rounded height lets 50.4 at size 50 count as one line; empty text with no
        // height also gives 1.
        if (s >= r)
        {
            return 1;
        }
        var v = component.LineSpacing;
        var m = v == 0f ? 1f : v;
        var l = s * m;
        // With size 50, spacing factor 1 and height 120, l is 50 and (120 + 50) / 100 = 1.7, which
        // is rounded up to 2.
        return (int)MathF.Ceiling((h + l) / (s + l));
    }
}
