/*
 * Verifies the two content releases in the App's build output by reading their files with the
 * content library, without starting the App. The tests compare the shipped catalog with the served
 * one, check the signed statements that number the releases, and check the catalog signatures and
 * the bundles they list.
 */
using System.IO;
using System.Linq;
using Vessa.Content.Format;
using Xunit;
using Zandrik.App.Tests.Support;

namespace Zandrik.App.Tests.Package;

/// <summary>
/// The App's build packs the sample game's content: the release's catalog in the streaming assets, a
/// later update of it on the dev server, and the bundles of both served.
/// </summary>
public sealed class SampleContentTests
{
    /// <summary>
    /// Both paths lack an extension: the tests add .json, .hash, .sig or the statement's extension
    /// to reach the files that belong to one catalog.
    /// </summary>
    private const string Shipped = "Package/StreamingAssets/aa/catalog";
    private const string Served = "DevServer/content/web/resources/zandrikForVessa/Android/catalog_1";

    private static string Output => Path.GetDirectoryName(AppProcess.AppDll)!;

    [Fact]
    public void The_served_catalog_is_an_update_of_the_shipped_release()
    {
        var shipped = CatalogCodec.Read(File.ReadAllBytes(Path.Combine(Output, Shipped + ".json")));
        var served = CatalogCodec.Read(File.ReadAllBytes(Path.Combine(Output, Served + ".json")));

        // Same content version, another catalog: what a client in the field sees as an update.
        Assert.Equal(shipped.m_ContentVersion, served.m_ContentVersion);
        Assert.NotEqual(File.ReadAllText(Path.Combine(Output, Shipped + ".hash")), File.ReadAllText(Path.Combine(Output, Served + ".hash")));
        // Entries with m_Data are the bundles. Single also demands exactly one words_ bundle per
        // catalog; its key must differ between the two, so the update really brings another file.
        static string Words(ContentCatalogData c) => c.m_Locations.Single(l => l.m_Data != null && l.m_PrimaryKey.StartsWith("words_", System.StringComparison.Ordinal)).m_PrimaryKey;
        Assert.NotEqual(Words(shipped), Words(served));
    }

    [Fact]
    public void The_shipped_release_and_the_served_update_one_later_are_numbered_by_packing_time_and_clients_take_the_update()
    {
        using var key = ContentSigningKeys.LoadPublicKey(File.ReadAllText(Path.Combine(Output, "Package", "keys", "content-signing.public.pem")));
        // The statement is read with the public key, while Sha is computed from the catalog file
        // itself, so the comparisons below tie each statement to the catalog lying beside it.
        ReleaseStatement Release(string catalog) => ReleaseStatement.Read(File.ReadAllBytes(Path.Combine(Output, catalog + ContentNames.StatementExtension)), key);
        string Sha(string catalog) => CatalogHash.Compute(File.ReadAllBytes(Path.Combine(Output, catalog + ".json")));
        var shipped = Release(Shipped);
        var served = Release(Served);

        Assert.Equal(Sha(Shipped), shipped.CatalogSha256);
        // The update is exactly one step later, so a shipped sequence of 500 needs a served one of
        // 501.
        Assert.Equal(shipped.Sequence + 1, served.Sequence);
        Assert.Equal(Sha(Served), served.CatalogSha256);
        // Packed at build time with the time as its sequence, so every repack is newer than the last.
        Assert.InRange(served.Sequence, 1_700_000_000L, System.DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // Null means there is no reason to refuse. The call takes the place of a client that holds
        // the shipped release and is offered the served one.
        Assert.Null(served.WhyNotAcceptable(Sha(Served), shipped.Sequence, Sha(Shipped), System.DateTimeOffset.UtcNow));
    }

    [Theory]
    [InlineData(Shipped)]
    [InlineData(Served)]
    public void Catalogs_are_signed_with_the_key_the_App_trusts_and_list_the_served_bundles(string catalog)
    {
        var catalogBytes = File.ReadAllBytes(Path.Combine(Output, catalog + ".json"));
        var hash = File.ReadAllBytes(Path.Combine(Output, catalog + ".hash"));
        var signature = File.ReadAllBytes(Path.Combine(Output, catalog + ".sig"));
        using var key = ContentSigningKeys.LoadPublicKey(File.ReadAllText(Path.Combine(Output, "Package", "keys", "content-signing.public.pem")));

        // The signature is checked over the catalog and its hash file together, on the raw bytes
        // and before the catalog is parsed.
        Assert.True(CatalogSignature.Verify(key, catalogBytes, hash, signature));
        var data = CatalogCodec.Read(catalogBytes);
        Assert.Contains(data.m_InternalIds, id => id == "HotUpdate.dll");
        // The shipped catalog's bundles are looked up in the served folder too, so the update must
        // not displace the files the older release still needs.
        var served = Path.Combine(Output, "DevServer/content/web/resources/zandrikForVessa/Android");
        var bundles = data.m_Locations.Where(l => l.m_Data != null).ToList();
        // Without this, a catalog listing no bundles would pass the loop unchecked.
        Assert.NotEmpty(bundles);
        foreach (var bundle in bundles)
        {
            var file = Path.Combine(served, bundle.m_PrimaryKey);
            Assert.True(File.Exists(file), $"{bundle.m_PrimaryKey} is not served");
            // FindMismatch compares the file's bytes with what the catalog records about the
            // bundle; null means they agree.
            Assert.Null(bundle.m_Data!.FindMismatch(File.ReadAllBytes(file)));
        }
    }
}
