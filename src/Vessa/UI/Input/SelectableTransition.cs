namespace Vessa.UI.Input;

/// <summary>How a selectable button shows its state on its target graphic.</summary>
public enum SelectableTransition
{
    /// <summary>The button changes nothing; its owner draws every look.</summary>
    None,

    /// <summary>The target graphic takes the normal, pressed or disabled colour.</summary>
    ColorTint,
}
