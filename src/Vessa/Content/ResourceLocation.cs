using System.Collections.Generic;

namespace Vessa.Content;

/// <summary>
/// Where one thing lies: its internal id (rewritten into an address by the internal-id transform),
/// its primary key, the provider that loads it, its data object and the locations it needs first.
/// </summary>
public sealed class ResourceLocation
{
    public ResourceLocation(string internalId, string primaryKey, string providerId, object? data, IReadOnlyList<ResourceLocation> dependencies)
    {
        InternalId = internalId;
        PrimaryKey = primaryKey;
        ProviderId = providerId;
        Data = data;
        Dependencies = dependencies;
    }

    public string InternalId { get; }

    public string PrimaryKey { get; }

    public string ProviderId { get; }

    /// <summary>A bundle's <see cref="Format.BundleRequestOptions"/>, a catalog file's <see cref="LoadRequestOptions"/>, or null.</summary>
    public object? Data { get; }

    public IReadOnlyList<ResourceLocation> Dependencies { get; }

    public override string ToString() => InternalId;
}
