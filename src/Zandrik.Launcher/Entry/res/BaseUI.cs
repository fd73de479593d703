/*
 * Gives widgets one way to place, size, fade, hide and order nodes and to listen for touches.
 * Create finds or adds the layout rectangle and alpha group, so it must run before the methods
 * that use them. Alpha, visibility and touch are also kept in fields, which lets hiding zero the
 * group and showing put the values back. Methods that take a child resolve it through Alive, so an
 * absent or destroyed one is passed over; adding and removing switch its node on and off without
 * changing its parent.
 */
using System;
using System.Numerics;
using Vessa.Core;
using Vessa.Input;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;

namespace entry.res;

/// <summary>
/// Base of every widget and screen: wraps its node's layout rectangle and alpha group, and shows,
/// hides and orders child nodes. Positions are stage units, the offset of the node's pivot from the
/// centre of its parent, y upward.
/// </summary>
public class BaseUI : ScriptComponent
{
    protected LayoutRect? m_RectTransform;
    protected AlphaGroup? m_CanvasGroup;
    protected bool m_Visable;
    protected bool m_TouchEnable;
    /// <summary>
    /// The alpha to show with, kept apart from the group's own value, which is 0 while the widget
    /// is hidden.
    /// </summary>
    protected float m_alpha = 1f;

    /// <summary>
    /// Null until Create has run, despite the non-nullable type; the same holds for canvasGroup.
    /// </summary>
    public LayoutRect rectTransform => m_RectTransform!;

    public AlphaGroup canvasGroup => m_CanvasGroup!;

    /// <summary>
    /// Attaching sets nothing up: whoever adds the component must call Create itself.
    /// </summary>
    protected override void OnAttached()
    {
    }

    protected override void OnFirstFrame()
    {
    }

    protected override void OnFrame()
    {
    }

    protected override void OnFixedStep()
    {
    }

    protected override void OnDestroyed()
    {
    }

    /// <summary>
    /// Reuses components already on the node, so a second call adds none, but it does reset
    /// position, scale, alpha, visibility and touch. Size, anchors and pivot stay as they were. An
    /// override should call this first, before it touches rectTransform or canvasGroup.
    /// </summary>
    public virtual void Create()
    {
        m_RectTransform = Node.GetComponent<LayoutRect>() ?? Node.AddComponent<LayoutRect>();
        m_RectTransform.AnchoredPosition = Vector2.Zero;
        m_RectTransform.LocalScale = Vector3.One;
        m_CanvasGroup = Node.GetComponent<AlphaGroup>() ?? Node.AddComponent<AlphaGroup>();
        m_TouchEnable = true;
        m_CanvasGroup.Interactable = true;
        m_CanvasGroup.BlocksHits = true;
        m_Visable = true;
        m_alpha = 1f;
        m_CanvasGroup.Alpha = 1f;
    }

    public void SetPivotLeftTop()
    {
        // With y upward, (0, 1) is the left top corner. Equal minimum and maximum anchors pin the
        // node to that one point of the parent, so X and Y then count from the parent's corner
        // instead of its centre: 20 units down is y = -20.
        var corner = new Vector2(0f, 1f);
        rectTransform.Pivot = corner;
        rectTransform.AnchorMin = corner;
        rectTransform.AnchorMax = corner;
        rectTransform.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Writes the whole vector back with one part replaced, so Y is kept; SetY does the same for X.
    /// </summary>
    public void SetX(float x) => rectTransform.AnchoredPosition = rectTransform.AnchoredPosition with { X = x };

    public void SetY(float y) => rectTransform.AnchoredPosition = rectTransform.AnchoredPosition with { Y = y };

    public float GetX() => rectTransform.AnchoredPosition.X;

    public float GetY() => rectTransform.AnchoredPosition.Y;

    public virtual void SetWidth(float width) => rectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, width);

    public virtual float GetWidth() => rectTransform.Size.X;

    public virtual void SetHeight(float height) => rectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, height);

    public virtual float GetHeight() => rectTransform.Size.Y;

    /// <summary>
    /// Keeps the Y scale but writes 1 to Z, so a different Z scale does not survive; SetScaleY
    /// likewise.
    /// </summary>
    public virtual void SetScaleX(float scaleX) => rectTransform.LocalScale = new Vector3(scaleX, rectTransform.LocalScale.Y, 1f);

    public virtual float GetScaleX() => rectTransform.LocalScale.X;

    public virtual void SetScaleY(float scaleY) => rectTransform.LocalScale = new Vector3(rectTransform.LocalScale.X, scaleY, 1f);

    public virtual float GetScaleY() => rectTransform.LocalScale.Y;

    /// <summary>
    /// Hides through the alpha group and leaves the node active, so GetActiveChildCount on the
    /// parent still counts it. After SetAlpha(0.5), hiding puts the group at 0 while m_alpha stays
    /// 0.5, and showing writes 0.5 back.
    /// </summary>
    public virtual void SetVisable(bool flg)
    {
        m_Visable = flg;
        if (flg)
        {
            canvasGroup.Alpha = m_alpha;
            canvasGroup.Interactable = m_TouchEnable;
            canvasGroup.BlocksHits = m_TouchEnable;
        }
        else
        {
            canvasGroup.Alpha = 0f;
            canvasGroup.Interactable = false;
            canvasGroup.BlocksHits = false;
        }
    }

    public virtual bool GetVisable() => m_Visable;

    public virtual void SetTouchEnable(bool flg)
    {
        // Remembered so that SetVisable(true) brings back this choice instead of turning touch on
        // regardless.
        m_TouchEnable = flg;
        canvasGroup.Interactable = flg;
        canvasGroup.BlocksHits = flg;
    }

    public virtual bool GetTouchEnable() => m_TouchEnable;

    public virtual void SetAlpha(float alpha)
    {
        m_alpha = alpha;
        // While hidden, the new value is only stored; writing it to the group would make the
        // widget appear. SetVisable(true) applies it later.
        if (m_Visable)
        {
            canvasGroup.Alpha = alpha;
        }
    }

    public virtual float GetAlpha() => m_alpha;

    /// <summary>Activates the child's node and draws it on top of its siblings.</summary>
    public void AddChild(Component? child)
    {
        var node = Alive(child);
        if (node == null)
        {
            return;
        }
        node.SetActive(true);
        node.SetAsLastSibling();
    }

    public void AddChildAt(Component? child, int childIndex)
    {
        var node = Alive(child);
        if (node == null)
        {
            return;
        }
        node.SetActive(true);
        SetChildIndex(child, childIndex);
    }

    /// <summary>Deactivates the child's node; it keeps its parent and place.</summary>
    public void RemoveChild(Component? child) => Alive(child)?.SetActive(false);

    /// <summary>
    /// Reads the node's own active flag, not its parent: an inactive child gives false, and so does
    /// an absent or destroyed one.
    /// </summary>
    public bool IsAddChild(Component? child) => Alive(child)?.ActiveSelf ?? false;

    public void SetChildIndex(Component? child, int childIndex)
    {
        var node = Alive(child);
        if (node != null)
        {
            node.SiblingIndex = childIndex;
        }
    }

    /// <summary>
    /// Gives -1 for an absent or destroyed child, which SwapChildren relies on to tell that there
    /// is nothing to swap.
    /// </summary>
    public int GetChildIndex(Component? child) => Alive(child)?.SiblingIndex ?? -1;

    public void SwapChildren(Component? child1, Component? child2)
    {
        // Both places are read before either child moves, because the first move can shift the
        // other. For A, B, C, swapping A and C reads 0 and 2; moving A to 2 gives B, C, A, and
        // moving C to 0 gives C, B, A.
        var i1 = GetChildIndex(child1);
        var i2 = GetChildIndex(child2);
        if (i1 == -1 || i2 == -1)
        {
            return;
        }
        SetChildIndex(child1, i2);
        SetChildIndex(child2, i1);
    }

    public void RemoveChildren()
    {
        // Deactivating leaves a child in its place under the node, so counting forward does not
        // skip the next one. Nothing is destroyed, and AddChild can bring each child back.
        for (var i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            if (child.ActiveSelf)
            {
                child.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Counts direct children by their own flag, even when this node or one above it is inactive.
    /// </summary>
    public int GetActiveChildCount()
    {
        var count = 0;
        for (var i = 0; i < Node.ChildCount; i++)
        {
            count += Node.GetChild(i).ActiveSelf ? 1 : 0;
        }
        return count;
    }

    /// <summary>
    /// Asks for the component to be created, which is why the result cannot be null here. Removing
    /// and querying pass false, so they do not add a component just to find it empty.
    /// </summary>
    public void AddEventListener(string eventName, Action<Node> eventHandler) => TouchEvent(create: true)!.AddUITouchEventListener(eventName, eventHandler);

    public void RemoveEventListener(string eventName, Action<Node> eventHandler) => TouchEvent(create: false)?.RemoveUITouchEventListener(eventName, eventHandler);

    public bool HasEventListener(string eventName) => TouchEvent(create: false)?.HasUITouchEventListener(eventName) ?? false;

    public void AddReturnDataEventListener(string eventName, Action<PointerEventRecord> eventHandler) =>
        TouchEvent(create: true)!.AddUITouchEventReturnDataListener(eventName, eventHandler);

    public void RemoveReturnDataEventListener(string eventName, Action<PointerEventRecord> eventHandler) =>
        TouchEvent(create: false)?.RemoveUITouchEventReturnDataListener(eventName, eventHandler);

    public bool HasReturnDataEventListener(string eventName) => TouchEvent(create: false)?.HasUITouchEventReturnDataListener(eventName) ?? false;

    /// <summary>The child's node, or none when the child is absent or its node is gone.</summary>
    internal static Node? Alive(Component? child) =>
        child == null || child.IsDestroyed || !child.IsAttached || child.Node.IsDestroyed ? null : child.Node;

    private UITouchEvent? TouchEvent(bool create) =>
        Node.GetComponent<UITouchEvent>() ?? (create ? Node.AddComponent<UITouchEvent>() : null);
}
