/*
 * Ways an image can be drawn; Simple is zero, hence the default.
 */
namespace Vessa.UI.Graphics;

public enum ImageType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}
