/*
 * Selects a text's face; TextComponent measures with bold only for Bold.
 */
namespace Vessa.UI.Text;

public enum FontStyle
{
    Regular,
    Bold,
}
