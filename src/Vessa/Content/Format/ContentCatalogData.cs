using System.Collections.Generic;

namespace Vessa.Content.Format;

/// <summary>The catalog record as its JSON file holds it; <see cref="CatalogCodec"/> reads and writes it.</summary>
public sealed class ContentCatalogData
{
    /// <summary>The format's revision; readers refuse any other.</summary>
    public const int FormatVersion = 1;

    public required int m_FormatVersion { get; init; }

    /// <summary>The content version that names the remote catalog file (catalog_&lt;version&gt;.json).</summary>
    public required string m_ContentVersion { get; init; }

    /// <summary>The remote catalog's files; null for content with no remote bundles.</summary>
    public required RemoteCatalogData? m_RemoteCatalog { get; init; }

    /// <summary>The internal id of every location, in location order.</summary>
    public required IReadOnlyList<string> m_InternalIds { get; init; }

    public required IReadOnlyList<ContentLocationData> m_Locations { get; init; }
}
