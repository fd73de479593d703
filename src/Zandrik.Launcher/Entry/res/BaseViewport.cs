using System.Numerics;
using Vessa.Core;
using Vessa.UI;
using Vessa.UI.Graphics;

namespace entry.res;

/// <summary>Stretches over its parent and clips its content child to its rectangle.</summary>
public class BaseViewport : BaseUI
{
    protected Image? m_Image;
    protected Mask? m_Mask;
    protected BaseContent? m_Content;

    public BaseContent content => m_Content!;

    public override void Create()
    {
        base.Create();
        rectTransform.AnchorMin = Vector2.Zero;
        rectTransform.AnchorMax = Vector2.One;
        rectTransform.Pivot = new Vector2(0.5f, 0.5f);
        m_Image = Node.AddComponent<Image>();
        m_Image.Color = new Color(0f, 0f, 0f, 1f);
        m_Image.TakesHits = true;
        // The black image only gives the clip its shape; it is never drawn.
        m_Mask = Node.AddComponent<Mask>();
        m_Mask.ShowMaskGraphic = false;
        var contentNode = new Node("BaseContent", Host);
        m_Content = contentNode.AddComponent<BaseContent>();
        contentNode.SetParent(Node, keepWorldPlacement: true);
        m_Content.Create();
    }
}
