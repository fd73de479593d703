/*
 * Names two ways to scale; an unset field means ConstantPixelSize.
 */
namespace Vessa.UI;

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}
