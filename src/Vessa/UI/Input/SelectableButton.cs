using Vessa.Core;
using Vessa.Input;
using Vessa.UI.Graphics;

namespace Vessa.UI.Input;

/// <summary>
/// Detects clicks on its node: a press and its release that land on it, with no drag between, while
/// it is interactable. Its visual transition is off unless switched on.
/// </summary>
public sealed class SelectableButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool interactable = true;
    private bool pressed;
    private SelectableTransition transition = SelectableTransition.None;
    private Graphic? targetGraphic;
    private Color normalColor = Color.White;
    private Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    private Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The interactable switch; off, the button reports no clicks.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ApplyTransition();
        }
    }

    /// <summary>The graphic that shows the button's state.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            targetGraphic = value;
            ApplyTransition();
        }
    }

    public SelectableTransition Transition
    {
        get => transition;
        set
        {
            transition = value;
            ApplyTransition();
        }
    }

    public Color NormalColor
    {
        get => normalColor;
        set
        {
            normalColor = value;
            ApplyTransition();
        }
    }

    public Color PressedColor
    {
        get => pressedColor;
        set
        {
            pressedColor = value;
            ApplyTransition();
        }
    }

    public Color DisabledColor
    {
        get => disabledColor;
        set
        {
            disabledColor = value;
            ApplyTransition();
        }
    }

    /// <summary>Whether a press that reached the button lasts.</summary>
    public bool IsPressed => pressed;

    /// <summary>Heard on each click, with this button.</summary>
    public ListenerList<SelectableButton> OnClick { get; } = new();

    /// <summary>The switch is on, the node is active and no alpha group above switched interaction off.</summary>
    public bool IsInteractable() => interactable && IsAttached && !IsDestroyed && Node.ActiveInTree && EventSystem.IsInteractableInTree(Node);

    public void OnPointerDown(PointerEventRecord eventRecord)
    {
        if (IsInteractable())
        {
            pressed = true;
            ApplyTransition();
        }
    }

    public void OnPointerUp(PointerEventRecord eventRecord)
    {
        pressed = false;
        ApplyTransition();
    }

    public void OnPointerClick(PointerEventRecord eventRecord)
    {
        if (IsInteractable())
        {
            OnClick.Invoke(this, Host.Log);
        }
    }

    private void ApplyTransition()
    {
        if (transition != SelectableTransition.ColorTint || targetGraphic == null)
        {
            return;
        }
        targetGraphic.Color = !IsInteractable() ? disabledColor : pressed ? pressedColor : normalColor;
    }
}
