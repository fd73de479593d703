namespace Vessa.Content.Format;

/// <summary>
/// Where the remote copy of a catalog lies: internal ids "remoteCatlog/catalog_&lt;version&gt;.hash",
/// ".json" and ".sig", whose second segment is the file name under the content base address.
/// </summary>
public sealed class RemoteCatalogData
{
    public required string m_HashInternalId { get; init; }

    public required string m_CatalogInternalId { get; init; }

    public required string m_SignatureInternalId { get; init; }
}
