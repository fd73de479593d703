using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using Vessa.Content.Format;

namespace Zandrik.ContentTool.Building;

/// <summary>
/// Turns checked source content into bundles and one catalog. Groups keep the manifest's order and
/// assets their name order, so the same sources always give the same bytes (signatures aside:
/// ECDSA draws a fresh nonce for each one).
/// </summary>
public static class ContentBuilder
{
    /// <param name="signingKey">Null builds unsigned content.</param>
    /// <param name="groupDone">Told after each group is bundled.</param>
    /// <param name="sequence">The release sequence the statement carries; each release must have a higher one than the last.</param>
    /// <param name="expires">When clients stop accepting this release; by default <see cref="ReleaseStatement.DefaultLifetime"/> from now.</param>
    public static BuiltContent Build(SourceContent source, ECDsa? signingKey, Action<SourceGroup>? groupDone = null, long sequence = 1, DateTimeOffset? expires = null)
    {
        var internalIds = new List<string>();
        var locations = new List<ContentLocationData>();
        var bundles = new List<BuiltBundle>();
        foreach (var group in source.Groups)
        {
            var bytes = BundleArchive.Write(group.Assets.Select(a => new BundleAsset(a.Name, a.ReadBytes())));
            var options = BundleRequestOptions.Describe(group.Name, bytes);
            var file = ContentNames.BundleFileName(group.Name, options.m_Hash);
            var bundleIndex = locations.Count;
            internalIds.Add(group.Remote ? ContentInternalIds.RemoteBundle(file) : ContentInternalIds.LocalBundle(file));
            locations.Add(new ContentLocationData
            {
                m_PrimaryKey = file,
                m_Provider = ContentProviders.Bundle,
                m_Keys = [file],
                m_Dependencies = [],
                m_Data = options,
            });
            foreach (var asset in group.Assets)
            {
                internalIds.Add(asset.Name);
                locations.Add(new ContentLocationData
                {
                    m_PrimaryKey = asset.Name,
                    m_Provider = ContentProviders.BundledAsset,
                    m_Keys = [asset.Name, .. asset.Labels],
                    m_Dependencies = [bundleIndex],
                    m_Data = null,
                });
            }

            bundles.Add(new BuiltBundle(group.Name, group.Remote, file, bytes, options, group.Assets.Count));
            groupDone?.Invoke(group);
        }

        var version = source.Version;
        var anyRemote = bundles.Any(b => b.Remote);
        var catalog = CatalogCodec.Write(new ContentCatalogData
        {
            m_FormatVersion = ContentCatalogData.FormatVersion,
            m_ContentVersion = version,
            m_RemoteCatalog = anyRemote
                ? new RemoteCatalogData
                {
                    m_HashInternalId = ContentInternalIds.RemoteCatalogFile(ContentNames.RemoteHashFile(version)),
                    m_CatalogInternalId = ContentInternalIds.RemoteCatalogFile(ContentNames.RemoteCatalogFile(version)),
                    m_SignatureInternalId = ContentInternalIds.RemoteCatalogFile(ContentNames.RemoteSignatureFile(version)),
                }
                : null,
            m_InternalIds = internalIds,
            m_Locations = locations,
        });
        var hash = CatalogHash.CreateFile(catalog);
        var signature = signingKey is null ? null : CatalogSignature.Sign(signingKey, catalog, hash);
        var release = new ReleaseStatement(CatalogHash.Compute(catalog), version, sequence, expires ?? DateTimeOffset.UtcNow.Add(ReleaseStatement.DefaultLifetime));
        return new BuiltContent(version, catalog, hash, signature, bundles, release, release.Write(signingKey));
    }
}
