namespace Vessa.Content;

/// <summary>What the content system knows of one loaded catalog.</summary>
public sealed class ResourceLocatorInfo
{
    internal ResourceLocatorInfo(ResourceLocator locator, string localHash, ResourceLocation? hashLocation, ResourceLocation? catalogLocation, ResourceLocation? signatureLocation, ResourceLocation? statementLocation)
    {
        StatementLocation = statementLocation;
        Locator = locator;
        LocalHash = localHash;
        HashLocation = hashLocation;
        CatalogLocation = catalogLocation;
        SignatureLocation = signatureLocation;
    }

    public string LocatorId => Locator.LocatorId;

    public ResourceLocator Locator { get; }

    /// <summary>The SHA-256 (hex) of the catalog in use.</summary>
    public string LocalHash { get; }

    /// <summary>The remote hash file ("remoteCatlog/catalog_V.hash"); null for content with no remote part.</summary>
    public ResourceLocation? HashLocation { get; }

    public ResourceLocation? CatalogLocation { get; }

    public ResourceLocation? SignatureLocation { get; }

    /// <summary>The remote release statement ("remoteCatlog/catalog_V.release.json"), beside the signature.</summary>
    public ResourceLocation? StatementLocation { get; }

    public bool CanUpdateContent => HashLocation is not null;
}
