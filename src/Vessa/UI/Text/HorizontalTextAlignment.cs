/*
 * Tells TextComponent how lines sit horizontally; unset fields mean Left.
 */
namespace Vessa.UI.Text;

public enum HorizontalTextAlignment
{
    Left,
    Center,
    Right,
}
