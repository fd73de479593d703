/*
 * Builds a scrolling area from three layers: this node with the scroll rectangle, a viewport child
 * node and the content the viewport supplies. Create wires them together and must run first, since
 * the properties return fields that it fills. Afterwards the size, position and anchor methods act
 * on the content, while the policy methods switch scrolling per axis.
 */
using System.Numerics;
using Vessa.Core;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Input;

namespace entry.res;

/// <summary>A scroll rectangle over a masked viewport and its content.</summary>
public class BaseScrollView : BaseUI
{
    protected Image? m_Image;
    protected ScrollRectangle? m_ScrollRect;
    protected BaseViewport? m_ViewPort;
    protected BaseContent? m_Content;

    /// <summary>
    /// The null-forgiving mark only silences the compiler: before Create this returns null, as do
    /// viewPort and content.
    /// </summary>
    public ScrollRectangle scrollRect => m_ScrollRect!;

    public BaseViewport viewPort => m_ViewPort!;

    public BaseContent content => m_Content!;

    public override void Create()
    {
        base.Create();
        // Transparent but hit: drags anywhere on the view scroll it, also where no content lies.
        m_Image = Node.AddComponent<Image>();
        m_Image.Color = new Color(0f, 0f, 0f, 0f);
        m_Image.TakesHits = true;
        m_ScrollRect = Node.AddComponent<ScrollRectangle>();
        var viewportNode = new Node("BaseViewport", Host);
        m_ViewPort = viewportNode.AddComponent<BaseViewport>();
        viewportNode.SetParent(Node, keepWorldPlacement: true);
        // The viewport's rectangle and content are read only after this call; BaseUI assigns the
        // rectangle in Create, so reading it earlier would give null.
        m_ViewPort.Create();
        m_ViewPort.rectTransform.OffsetMax = Vector2.Zero;
        m_ViewPort.rectTransform.OffsetMin = Vector2.Zero;
        m_ScrollRect.Viewport = m_ViewPort.rectTransform;
        m_Content = m_ViewPort.content;
        m_ScrollRect.Content = m_Content.rectTransform;
    }

    public void SetContentWidth(float width) => content.SetWidth(width);

    public void SetContentHeight(float height) => content.SetHeight(height);

    public float GetContentWidth() => content.GetWidth();

    public float GetContentHeight() => content.GetHeight();

    public float GetContentX() => content.GetX();

    public float GetContentY() => content.GetY();

    public void SetContentX(float x) => content.SetX(x);

    public void SetContentY(float y) => content.SetY(y);

    public void SetScrollPolicyV(bool flg) => scrollRect.Vertical = flg;

    public void SetScrollPolicyH(bool flg) => scrollRect.Horizontal = flg;

    public void StopAnimation() => scrollRect.StopMovement();

    /// <summary>
    /// Also puts the scale back to one on all three axes, so a scale set earlier on the content is
    /// lost.
    /// </summary>
    public void SetContentAnchors(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        var rect = content.rectTransform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.LocalScale = Vector3.One;
    }

    /// <summary>Moves the node under the content where it stands: its local position, rotation and scale change to match.</summary>
    public void SetContentChild(Node? node) => node?.SetParent(content.Node, keepWorldPlacement: true);
}
