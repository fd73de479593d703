/*
 * Lists the values of Image.Type; Simple, being zero, is the default.
 */
namespace Vessa.UI;

public enum ImageType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}
