namespace Zandrik.App.Gallery;

/// <summary>The gallery's sections, in page order.</summary>
public enum GallerySection
{
    Images,
    RoundRects,
    Texts,
    ScrollView,
}
