namespace Vessa.Content.Format;

/// <summary>
/// One location of a <see cref="CatalogIndex"/>: its strings (shared with the index's arrays where
/// equal), and its keys and dependencies as ranges of the index's flat arrays.
/// </summary>
internal readonly record struct CatalogEntry(string PrimaryKey, string Provider, int FirstKey, int KeyCount, int FirstDependency, int DependencyCount, BundleRequestOptions? Data)
{
    public bool IsBundle => string.Equals(Provider, ContentProviders.Bundle, System.StringComparison.Ordinal);
}
