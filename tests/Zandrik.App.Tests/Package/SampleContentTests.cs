using System.IO;
using System.Linq;
using Vessa.Content.Format;
using Xunit;
using Zandrik.App.Tests.Support;

namespace Zandrik.App.Tests.Package;

/// <summary>The App's build packs the sample game's content: shipped catalog in the streaming assets, the rest on the dev server.</summary>
public sealed class SampleContentTests
{
    private static string Output => Path.GetDirectoryName(AppProcess.AppDll)!;

    [Theory]
    [InlineData("Package/StreamingAssets/aa", "catalog")]
    [InlineData("DevServer/content/web/resources/zandrikForVessa/Android", "catalog_1")]
    public void Catalogs_are_signed_with_the_key_the_App_trusts_and_list_the_served_bundles(string folder, string catalog)
    {
        var dir = Path.Combine(Output, folder);
        var catalogBytes = File.ReadAllBytes(Path.Combine(dir, catalog + ".json"));
        var hash = File.ReadAllBytes(Path.Combine(dir, catalog + ".hash"));
        var signature = File.ReadAllBytes(Path.Combine(dir, catalog + ".sig"));
        using var key = ContentSigningKeys.LoadPublicKey(File.ReadAllText(Path.Combine(Output, "Package", "keys", "content-signing.public.pem")));

        Assert.True(CatalogSignature.Verify(key, catalogBytes, hash, signature));
        var data = CatalogCodec.Read(catalogBytes);
        Assert.Contains(data.m_InternalIds, id => id == "HotUpdate.dll");
        var served = Path.Combine(Output, "DevServer/content/web/resources/zandrikForVessa/Android");
        var bundles = data.m_Locations.Where(l => l.m_Data != null).ToList();
        Assert.NotEmpty(bundles);
        foreach (var bundle in bundles)
        {
            var file = Path.Combine(served, bundle.m_PrimaryKey);
            Assert.True(File.Exists(file), $"{bundle.m_PrimaryKey} is not served");
            Assert.Null(bundle.m_Data!.FindMismatch(File.ReadAllBytes(file)));
        }
    }
}
