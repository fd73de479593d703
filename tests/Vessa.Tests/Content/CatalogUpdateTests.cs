using System;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Tasks;
using Vessa.Content;
using Vessa.Content.Format;
using Xunit;

namespace Vessa.Tests.Content;

public sealed class CatalogUpdateTests
{
    [Fact]
    public async Task Same_catalog_on_the_server_gives_no_update()
    {
        using var fixture = new ContentFixture();
        var content = fixture.Build("r1");
        fixture.Ship(content);
        fixture.Serve(content);
        fixture.StartDevServer();
        using var run = fixture.Run();
        await run.StartAsync();

        var check = await run.WaitAsync(run.Content.CheckForCatalogUpdates(autoReleaseHandle: false));

        Assert.Equal(OperationStatus.Succeeded, check.Status);
        Assert.Empty(check.Result!);
    }

    [Fact]
    public async Task A_signed_new_catalog_is_found_applied_and_kept_for_the_next_run()
    {
        using var fixture = new ContentFixture();
        fixture.Ship(fixture.Build("r1"));
        var release = fixture.Build("r2");
        fixture.Serve(release);
        fixture.StartDevServer();
        using (var run = fixture.Run())
        {
            await run.StartAsync();

            var check = await run.WaitAsync(run.Content.CheckForCatalogUpdates(autoReleaseHandle: false));
            Assert.Equal(["ContentSystemMainContentCatalog"], check.Result);
            var update = await run.WaitAsync(run.Content.UpdateCatalogs(check.Result!, autoReleaseHandle: false));

            Assert.True(update.Status == OperationStatus.Succeeded, update.OperationException?.ToString());
            var keys = Assert.Single(update.Result!).Keys.Select(k => k.ToString());
            Assert.Contains(release.Bundles.First(b => b.Group == "assembly").FileName, keys);
            Assert.Same(update.Result![0], run.Content.ResourceLocators[0]);
            Assert.Equal(CatalogHash.Compute(release.Catalog), run.Content.GetLocatorInfo(ContentSystem.MainCatalogId)!.LocalHash);
        }

        using var next = fixture.Run();
        await next.StartAsync();
        var again = await next.WaitAsync(next.Content.CheckForCatalogUpdates());
        Assert.Empty(again.Result!);
        Assert.Equal(CatalogHash.Compute(release.Catalog), next.Content.GetLocatorInfo(ContentSystem.MainCatalogId)!.LocalHash);
    }

    public enum Tamper
    {
        CatalogByte,
        CatalogAndHash,
        Signature,
        OtherKey,
        NoSignature,
        UnsafeAssetName,
    }

    [Theory]
    [InlineData(Tamper.CatalogByte, "does not match its hash file or signature")]
    [InlineData(Tamper.CatalogAndHash, "does not match its hash file or signature")]
    [InlineData(Tamper.Signature, "does not match its hash file or signature")]
    [InlineData(Tamper.OtherKey, "does not match its hash file or signature")]
    [InlineData(Tamper.NoSignature, "HTTP 404")]
    [InlineData(Tamper.UnsafeAssetName, "\"..\" segment")]
    public async Task A_catalog_that_does_not_verify_is_refused_and_the_shipped_one_stays(Tamper tamper, string why)
    {
        using var fixture = new ContentFixture();
        var shipped = fixture.Build("r1");
        fixture.Ship(shipped);
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var release = fixture.Build("r2", key: tamper == Tamper.OtherKey ? otherKey : null);
        fixture.Serve(release);
        var catalogFile = fixture.Served("catalog_1.json");
        var hashFile = fixture.Served("catalog_1.hash");
        var signatureFile = fixture.Served("catalog_1.sig");
        switch (tamper)
        {
            case Tamper.CatalogByte:
                File.WriteAllText(catalogFile, File.ReadAllText(catalogFile).Replace("HotUpdate.dll", "HotUpdate.dlx", StringComparison.Ordinal));
                break;
            case Tamper.CatalogAndHash:
                File.WriteAllText(catalogFile, File.ReadAllText(catalogFile).Replace("HotUpdate.dll", "HotUpdate.dlx", StringComparison.Ordinal));
                File.WriteAllBytes(hashFile, CatalogHash.CreateFile(File.ReadAllBytes(catalogFile)));
                break;
            case Tamper.Signature:
                var signature = Convert.FromBase64String(File.ReadAllText(signatureFile));
                signature[^1] ^= 1;
                File.WriteAllText(signatureFile, Convert.ToBase64String(signature));
                break;
            case Tamper.NoSignature:
                File.Delete(signatureFile);
                break;
            case Tamper.UnsafeAssetName:
                // Signed with the right key, but it names an asset outside its folder.
                var text = File.ReadAllText(catalogFile).Replace("\"WordList\"", "\"../WordList\"", StringComparison.Ordinal);
                var bytes = Encoding.UTF8.GetBytes(text);
                var hash = CatalogHash.CreateFile(bytes);
                File.WriteAllBytes(catalogFile, bytes);
                File.WriteAllBytes(hashFile, hash);
                File.WriteAllBytes(signatureFile, CatalogSignature.Sign(fixture.Key, bytes, hash));
                break;
        }

        fixture.StartDevServer();
        using var run = fixture.Run();
        await run.StartAsync();

        var check = await run.WaitAsync(run.Content.CheckForCatalogUpdates());
        var update = await run.WaitAsync(run.Content.UpdateCatalogs(check.Result!, autoReleaseHandle: false));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains(why, update.OperationException!.Message, StringComparison.Ordinal);
        Assert.Equal(CatalogHash.Compute(shipped.Catalog), run.Content.GetLocatorInfo(ContentSystem.MainCatalogId)!.LocalHash);
        Assert.False(Directory.Exists(run.Content.Paths.BuildReportPath));
    }

    [Fact]
    public async Task Without_a_public_key_no_remote_catalog_is_used()
    {
        using var fixture = new ContentFixture();
        fixture.Ship(fixture.Build("r1"));
        fixture.Serve(fixture.Build("r2"));
        fixture.StartDevServer();
        using var run = fixture.Run(fixture.Settings(publicKeyPem: null));
        await run.StartAsync();

        var update = await run.WaitAsync(run.Content.UpdateCatalogs([ContentSystem.MainCatalogId]));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("public key", update.OperationException!.Message);
    }

    [Fact]
    public async Task A_cached_catalog_damaged_on_disk_is_dropped_at_the_next_start()
    {
        using var fixture = new ContentFixture();
        var shipped = fixture.Build("r1");
        fixture.Ship(shipped);
        fixture.Serve(fixture.Build("r2"));
        fixture.StartDevServer();
        string cached;
        using (var run = fixture.Run())
        {
            await run.StartAsync();
            await run.WaitAsync(run.Content.UpdateCatalogs([ContentSystem.MainCatalogId]));
            cached = Path.Combine(run.Content.Paths.BuildReportPath, "catalog.json");
        }

        File.WriteAllText(cached, File.ReadAllText(cached).Replace("WordList", "WordLisT", StringComparison.Ordinal));
        using var next = fixture.Run();
        await next.StartAsync();

        Assert.Equal(CatalogHash.Compute(shipped.Catalog), next.Content.GetLocatorInfo(ContentSystem.MainCatalogId)!.LocalHash);
        Assert.False(File.Exists(cached));
    }

    [Fact]
    public async Task An_unreachable_server_fails_the_check()
    {
        using var fixture = new ContentFixture();
        fixture.Ship(fixture.Build("r1"));
        using var run = fixture.Run(fixture.Settings(maxAttempts: 1));
        await run.StartAsync();

        var check = await run.WaitAsync(run.Content.CheckForCatalogUpdates());

        Assert.Equal(OperationStatus.Failed, check.Status);
    }
}
