/*
 * Loads a sprite atlas by name through the content system, from bundles built on the spot. Publish
 * builds a boot group and a "pictures" group and ships them through the fixture; when remote it
 * also starts a dev server and serves the content from there. A test then starts a run and waits
 * for the load operation, whose status, result and exception tell how the load went. Publishing
 * comes before the run starts, except in the test of a system that was never started.
 */
using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Vessa.Content;
using Vessa.Content.Format;
using Vessa.Tests.UI;
using Xunit;
using Zandrik.ContentTool.Building;

namespace Vessa.Tests.Content;

public sealed class SpriteAtlasLoadTests : IDisposable
{
    private readonly ContentFixture fixture = new();
    private readonly AtlasPictures pictures = new();

    public void Dispose()
    {
        fixture.Dispose();
        pictures.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AnAtlasLoadsFromItsBundle_ShippedOrDownloadedFromTheServer(bool remote)
    {
        Publish(remote);
        using var run = fixture.Run();
        await run.StartAsync();

        var load = await run.WaitAsync(run.Content.LoadSpriteAtlasAsync("Pictures"));

        Assert.True(load.Status == OperationStatus.Succeeded, load.OperationException?.ToString());
        var atlas = load.Result!;
        // The name is the asset's own, not that of its group or label, which are both "pictures"
        // in lower case.
        Assert.Equal(("Pictures", 4), (atlas.Name, atlas.SpriteCount));
        Assert.Equal((pictures.Packed.Data.Width, pictures.Packed.Data.Height), (atlas.Texture.Width, atlas.Texture.Height));
        // The lookup name and the sprite's own name differ: "star" finds the sprite, which carries
        // the suffix "(Clone)".
        Assert.Equal("star(Clone)", atlas.GetSprite("star")!.Name);
        // A pictures_* file in the build folder is the trace of a download, so it must be there
        // only in the remote case. Directory.Exists goes first because EnumerateFiles throws when
        // the folder is missing.
        Assert.Equal(remote, Directory.Exists(run.Content.Paths.BuildPath) && Directory.EnumerateFiles(run.Content.Paths.BuildPath, "pictures_*").Any());
    }

    /// <summary>
    /// "None" and "pictures" fail at the name lookup; the second shows that it is case-sensitive,
    /// as "Pictures" does exist. "Hello" and "Pictures.png" get past the lookup and fail when their
    /// content is read as a descriptor.
    /// </summary>
    [Theory]
    [InlineData("None", "No sprite atlas has the name \"None\"")]
    [InlineData("pictures", "No sprite atlas has the name \"pictures\"")]
    [InlineData("Hello", "The sprite atlas descriptor is refused")]
    [InlineData("Pictures.png", "The sprite atlas descriptor is refused")]
    public async Task ANameThatIsNoAtlasFailsTheLoadWithTheReason(string name, string reason)
    {
        Publish(remote: false);
        using var run = fixture.Run();
        await run.StartAsync();

        // The failure comes back inside the operation, so this await does not throw and the test
        // can read the status and reason.
        var load = await run.WaitAsync(run.Content.LoadSpriteAtlasAsync(name));

        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Null(load.Result);
        Assert.Contains(reason, load.OperationException!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task BeforeTheContentSystemStartsALoadFails()
    {
        using var run = fixture.Run();

        var load = await run.WaitAsync(run.Content.LoadSpriteAtlasAsync("Pictures"));

        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains("not been initialised", load.OperationException!.Message, StringComparison.Ordinal);
    }

    /// <summary>A boot group with a text asset "Hello", and the atlas in the group "pictures" under the label "pictures".</summary>
    private void Publish(bool remote)
    {
        var hello = Path.Combine(fixture.Folder, "hello.txt");
        File.WriteAllText(hello, "你好");
        var packed = pictures.Packed;
        var content = ContentBuilder.Build(new SourceContent("1",
        [
            new SourceGroup("boot", false, [new SourceAsset("Hello", [ContentFixture.BootLabel], hello)]),
            new SourceGroup("pictures", remote,
            [
                new SourceAsset("Pictures", ["pictures"], pictures.Folder) { Made = packed.Descriptor },
                new SourceAsset(SpriteAtlasFormat.TextureName("Pictures"), ["pictures"], pictures.Folder) { Made = packed.Png },
            ]),
        ]), fixture.Key);
        fixture.Ship(content);
        // The server has to be running before the content is handed to it.
        if (remote)
        {
            fixture.StartDevServer();
            fixture.Serve(content);
        }
    }
}
