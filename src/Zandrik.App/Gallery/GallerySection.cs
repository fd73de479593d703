namespace Zandrik.App.Gallery;

/// <summary>The gallery's sections, in page order.</summary>
public enum GallerySection
{
    Buttons,
    Images,
    RoundRects,
    Texts,
    ScrollView,
}
