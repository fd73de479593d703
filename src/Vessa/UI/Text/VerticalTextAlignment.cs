/*
 * Chooses the vertical placement of laid-out text, carried in TextSettings.
 */
namespace Vessa.UI.Text;

public enum VerticalTextAlignment
{
    Top,
    Middle,
    Bottom,
}
