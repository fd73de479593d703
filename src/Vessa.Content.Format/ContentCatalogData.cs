using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;

namespace Vessa.Content.Format;

/// <summary>The catalog record as its JSON file holds it; <see cref="CatalogCodec"/> reads and writes it.</summary>
public sealed class ContentCatalogData
{
    /// <summary>The format's revision; readers refuse any other.</summary>
    public const int FormatVersion = 1;

    public ContentCatalogData()
    {
    }

    /// <summary>A read catalog: its locations' records are made only when asked for.</summary>
    [SetsRequiredMembers]
    internal ContentCatalogData(CatalogIndex index)
    {
        m_FormatVersion = index.FormatVersion;
        m_ContentVersion = index.ContentVersion;
        m_RemoteCatalog = index.RemoteCatalog;
        m_InternalIds = index.InternalIds;
        m_Locations = new CatalogLocationList(index);
        Index = index;
    }

    public required int m_FormatVersion { get; init; }

    /// <summary>The content version that names the remote catalog file (catalog_&lt;version&gt;.json).</summary>
    public required string m_ContentVersion { get; init; }

    /// <summary>The remote catalog's files; null for content with no remote bundles.</summary>
    public required RemoteCatalogData? m_RemoteCatalog { get; init; }

    /// <summary>The internal id of every location, in location order.</summary>
    public required IReadOnlyList<string> m_InternalIds { get; init; }

    public required IReadOnlyList<ContentLocationData> m_Locations { get; init; }

    /// <summary>The compact form this catalog was read into; null for one built from records.</summary>
    internal CatalogIndex? Index { get; }
}
