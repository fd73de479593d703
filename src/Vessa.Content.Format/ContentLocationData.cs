using System.Collections.Generic;

namespace Vessa.Content.Format;

/// <summary>
/// One location of a catalog. Its internal id is the catalog's <c>m_InternalIds</c> entry at the same index.
/// </summary>
public sealed class ContentLocationData
{
    public required string m_PrimaryKey { get; init; }

    /// <summary>One of <see cref="ContentProviders"/>.</summary>
    public required string m_Provider { get; init; }

    /// <summary>Every key the location answers to: the primary key first, then its labels.</summary>
    public required IReadOnlyList<string> m_Keys { get; init; }

    /// <summary>Indices of the locations this one needs: an asset names its bundle, a bundle none.</summary>
    public required IReadOnlyList<int> m_Dependencies { get; init; }

    /// <summary>The bundle request options of a bundle location; null for an asset.</summary>
    public required BundleRequestOptions? m_Data { get; init; }
}
