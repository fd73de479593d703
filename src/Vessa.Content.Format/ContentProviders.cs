namespace Vessa.Content.Format;

/// <summary>The provider ids a catalog location may name.</summary>
public static class ContentProviders
{
    /// <summary>Loads a bundle file; the location's data is its <see cref="BundleRequestOptions"/>.</summary>
    public const string Bundle = "Vessa.Content.BundleProvider";

    /// <summary>Loads one asset out of the bundle that is the location's single dependency.</summary>
    public const string BundledAsset = "Vessa.Content.BundledAssetProvider";
}
