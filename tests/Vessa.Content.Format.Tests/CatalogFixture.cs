/*
 * Builds the valid catalog that the codec tests write, compare with and break. Create packs two
 * small archives, has each one described, derives the file names from the hashes found, and then
 * lays out ids and locations in the same order. Bundle and Asset fill in the two kinds of
 * location.
 */
using System.Text;
using Vessa.Content.Format;

namespace Vessa.Content.Format.Tests;

/// <summary>A valid catalog of version 7 with one local bundle (one asset) and one remote bundle (two assets).</summary>
internal static class CatalogFixture
{
    /// <summary>
    /// Gives new objects on each call. Tests compare the result of one call with that of another,
    /// so the input must stay constant.
    /// </summary>
    public static ContentCatalogData Create()
    {
        var localBytes = BundleArchive.Write([new BundleAsset("Splash", Encoding.UTF8.GetBytes("splash"))]);
        var remoteBytes = BundleArchive.Write([
            new BundleAsset("AssemblyConfig", Encoding.UTF8.GetBytes("""[{"Name":"HotUpdate.dll","Type":1}]""")),
            new BundleAsset("HotUpdate.dll", new byte[] { 0x4d, 0x5a, 0, 1 }),
        ]);
        var local = BundleRequestOptions.Describe("base", localBytes);
        var remote = BundleRequestOptions.Describe("assembly", remoteBytes);
        // The file name contains part of the hash, so the archive must be written and described
        // first.
        var localFile = ContentNames.BundleFileName("base", local.m_Hash);
        var remoteFile = ContentNames.BundleFileName("assembly", remote.m_Hash);
        // Ids and locations must keep the same order, and the 0 and 2 given to Asset are positions
        // of bundles in m_Locations. Tests also use these positions, so inserting an entry shifts
        // them.
        return new ContentCatalogData
        {
            m_FormatVersion = 1,
            m_ContentVersion = "7",
            m_RemoteCatalog = new RemoteCatalogData
            {
                m_HashInternalId = "remoteCatlog/catalog_7.hash",
                m_CatalogInternalId = "remoteCatlog/catalog_7.json",
                m_SignatureInternalId = "remoteCatlog/catalog_7.sig",
            },
            m_InternalIds = ["local/" + localFile, "Splash", "remote/" + remoteFile, "AssemblyConfig", "HotUpdate.dll"],
            m_Locations =
            [
                Bundle(localFile, local),
                Asset("Splash", 0, "launch"),
                Bundle(remoteFile, remote),
                Asset("AssemblyConfig", 2, "assembly"),
                Asset("HotUpdate.dll", 2, "assembly"),
            ],
        };
    }

    /// <summary>
    /// A bundle is known by its file name alone: no label and no dependencies.
    /// </summary>
    private static ContentLocationData Bundle(string file, BundleRequestOptions options) => new()
    {
        m_PrimaryKey = file,
        m_Provider = ContentProviders.Bundle,
        m_Keys = [file],
        m_Dependencies = [],
        m_Data = options,
    };

    /// <summary>
    /// The name must come first among the keys, with the label after it; the only dependency is the
    /// index of the bundle holding the asset.
    /// </summary>
    private static ContentLocationData Asset(string name, int bundle, string label) => new()
    {
        m_PrimaryKey = name,
        m_Provider = ContentProviders.BundledAsset,
        m_Keys = [name, label],
        m_Dependencies = [bundle],
        m_Data = null,
    };
}
