namespace Vessa.Input;

/// <summary>What a raw pointer sample from the window means.</summary>
public enum PointerEventKind
{
    Down,
    Up,
    Move,
    Wheel,
    Cancel,
}
