/*
 * Builds the WordGame sample from the repository into a temp folder, verifies the output with the
 * development public key, then reads single assets back out of the remote bundles. The catalog in
 * the remote folder leads from a label and a name to the bundle, whose archive is searched for the
 * asset.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.Json;
using Vessa.Content.Format;
using Xunit;

namespace Zandrik.ContentTool.Tests;

public sealed class SampleContentTests : IDisposable
{
    private readonly ToolFixture tool = new();

    public void Dispose() => tool.Dispose();

    [Fact]
    public void TheWordGameSampleBuildsWithItsModuleListWordListAndPictureAtlas()
    {
        var source = Path.Combine(ToolFixture.RepoRoot, "samples", "WordGame", "content");
        var output = Path.Combine(tool.Folder, "sample");

        Assert.Equal(ExitCodes.Ok, tool.Run("build", source, "--out", output, "--key", ToolFixture.DevKey, "--include", "HotUpdate.dll=" + tool.Module));
        Assert.Equal(ExitCodes.Ok, tool.Verify(output));

        var remote = Path.Combine(output, "remote");
        var catalog = ToolFixture.Catalog(remote);
        // An unknown pair of label and name gives index -1, so the lookup below throws and fails
        // the test. The location's first dependency is itself an index into m_InternalIds.
        byte[] Asset(string label, string name)
        {
            var index = catalog.m_Locations.ToList().FindIndex(l => l.m_PrimaryKey == name && l.m_Keys.Contains(label));
            var bundle = catalog.m_InternalIds[catalog.m_Locations[index].m_Dependencies[0]];
            return BundleArchive.Read(File.ReadAllBytes(Path.Combine(remote, ContentInternalIds.FileName(bundle)))).Single(a => a.Name == name).Bytes.ToArray();
        }

        Assert.Equal("""[{"Name":"HotUpdate.dll","Type":1}]""", ToolFixture.Text(Asset("assembly", "AssemblyConfig")).Trim());
        Assert.Equal(File.ReadAllBytes(tool.Module), Asset("assembly", "HotUpdate.dll"));
        using var words = JsonDocument.Parse(Asset("words", "WordList"));
        Assert.True(words.RootElement.GetProperty("words").GetArrayLength() > 0);
        var atlas = SpriteAtlasFormat.Read(Asset("pictures", "GamePictures"));
        // The order counts too: the lines below take Stars as sprite 0 and WordButton as sprite 1.
        Assert.Equal(["Stars", "WordButton"], atlas.Sprites.Select(s => s.Name));
        Assert.Equal(new System.Numerics.Vector4(44, 56, 44, 44), atlas.Sprites[1].Border);
        Assert.Equal(800f, atlas.Sprites[0].PixelsPerUnit);
        Assert.NotEmpty(Asset("pictures", "GamePictures.png"));
    }
}
