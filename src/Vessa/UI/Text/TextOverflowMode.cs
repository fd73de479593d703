namespace Vessa.UI.Text;

public enum TextOverflowMode
{
    /// <summary>Lines that do not fit run past the rectangle.</summary>
    Overflow,

    /// <summary>Lines below the rectangle's bottom are not drawn (the first always is); without wrapping, nor are characters past its right edge.</summary>
    Truncate,
}
