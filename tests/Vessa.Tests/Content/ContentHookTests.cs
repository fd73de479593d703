/*
 * Checks the two hooks a caller can set on the content system, the internal-id transform and the
 * web-request override, and how several keys merge into one download. Each test builds content
 * with its own ContentFixture, ships it as the app's local content and starts a run. Operations
 * are then driven to their end by WaitAsync, which steps the host's frames.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using Vessa.Content;
using Vessa.Content.Format;
using Xunit;

namespace Vessa.Tests.Content;

public sealed class ContentHookTests
{
    [Fact]
    public async Task Addresses_come_from_the_transform_then_the_override_when_the_step_starts()
    {
        using var fixture = new ContentFixture();
        fixture.Ship(fixture.Build("r1"));
        fixture.Serve(fixture.Build("r2"));
        fixture.StartDevServer();
        var realBase = fixture.BaseUrl;
        // The transform now yields addresses nobody answers, and the override alone swaps in the
        // real one. The update and the load can succeed only if the override gets the transform's
        // result and its change is the address used.
        fixture.BaseUrl = "http://127.0.0.1:9";
        using var run = fixture.Run();
        // The hooks run inside the call that starts a step (on the caller's thread), never on a worker later.
        var starting = false;
        var transformed = new List<(string Id, bool Starting)>();
        var sent = new List<(string Url, bool Starting)>();
        // This replaces the transform that ContentHost installed, so it has to call the fixture's
        // own to keep addresses working.
        run.Content.InternalIdTransformFunc = location =>
        {
            transformed.Add((location.InternalId, starting));
            return fixture.Transform(location);
        };
        run.Content.WebRequestOverride = request =>
        {
            sent.Add((request.Url, starting));
            request.Url = request.Url.Replace("http://127.0.0.1:9", realBase, StringComparison.Ordinal);
        };
        // The hooks are already set while the flag is false, so the Assert.All below also requires
        // that initialising calls neither of them.
        await run.StartAsync();

        // The flag is up just for the call itself. A hook called later, while WaitAsync steps
        // frames, would record false and fail the test.
        starting = true;
        var updating = run.Content.UpdateCatalogs([ContentSystem.MainCatalogId]);
        starting = false;
        var update = await run.WaitAsync(updating);
        starting = true;
        var loading = run.Content.LoadAssetsAsync(ContentFixture.AssemblyLabel);
        starting = false;
        var load = await run.WaitAsync(loading);

        Assert.True(update.Status == OperationStatus.Succeeded, update.OperationException?.ToString());
        Assert.True(load.Status == OperationStatus.Succeeded, load.OperationException?.ToString());
        Assert.Contains(("remoteCatlog/catalog_1.sig", true), transformed);
        Assert.Contains(transformed, t => ContentInternalIds.IsRemoteBundle(t.Id));
        Assert.All(transformed.Concat(sent), t => Assert.True(t.Starting));
        // The override notes the address before it changes it, so the list holds the transform's
        // port 9 address.
        Assert.Contains(("http://127.0.0.1:9/catalog_1.json", true), sent);
    }

    [Fact]
    public async Task A_transform_that_throws_is_logged_and_the_internal_id_used()
    {
        using var fixture = new ContentFixture();
        fixture.Ship(fixture.Build("r1"));
        using var run = fixture.Run();
        run.Content.InternalIdTransformFunc = _ => throw new InvalidOperationException("boom");
        await run.StartAsync();

        // The boot bundle is local and its internal id already leads to the shipped file, so the
        // load works without a transform.
        var load = await run.WaitAsync(run.Content.LoadAssetsAsync(ContentFixture.BootLabel));

        Assert.Equal(OperationStatus.Succeeded, load.Status);
        Assert.Contains(run.Lines, l => l.Message.Contains("internal-id transform failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(MergeMode.Union, 2)]
    [InlineData(MergeMode.Intersection, 0)]
    public async Task Keys_merge_by_the_chosen_mode(MergeMode mode, int bundles)
    {
        using var fixture = new ContentFixture();
        var shipped = fixture.Build("r1");
        fixture.Ship(shipped);
        using var run = fixture.Run();
        await run.StartAsync();

        // No asset carries both labels, so Intersection picks nothing and succeeds with 0 bytes,
        // while Union picks both remote bundles and fails for want of a server.
        var download = await run.WaitAsync(run.Content.DownloadDependenciesAsync(["assembly", "words"], mode, autoReleaseHandle: false));

        // Nothing is cached, so the total is exactly the chosen bundles' bytes; the server is unreachable.
        var expected = bundles == 0 ? 0 : shipped.Bundles.Where(b => b.Remote).Sum(b => (long)b.Bytes.Length);
        Assert.Equal(expected, download.GetDownloadStatus().TotalBytes);
        Assert.Equal(bundles == 0 ? OperationStatus.Succeeded : OperationStatus.Failed, download.Status);
    }
}
