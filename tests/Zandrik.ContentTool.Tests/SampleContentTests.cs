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
        Assert.Equal(["Stars", "WordButton"], atlas.Sprites.Select(s => s.Name));
        Assert.Equal(new System.Numerics.Vector4(44, 56, 44, 44), atlas.Sprites[1].Border);
        Assert.Equal(800f, atlas.Sprites[0].PixelsPerUnit);
        Assert.NotEmpty(Asset("pictures", "GamePictures.png"));
    }

    [Fact]
    public void TheSamplesShippedReleaseIsTheSameContentVersionWithAShorterWordList()
    {
        var source = Path.Combine(ToolFixture.RepoRoot, "samples", "WordGame", "content");
        var update = Path.Combine(tool.Folder, "update");
        var release = Path.Combine(tool.Folder, "release");

        Assert.Equal(ExitCodes.Ok, tool.Run("build", source, "--out", update, "--key", ToolFixture.DevKey, "--include", "HotUpdate.dll=" + tool.Module));
        Assert.Equal(ExitCodes.Ok, tool.Run("build", source, "--manifest", "content.release.json", "--out", release, "--key", ToolFixture.DevKey, "--include", "HotUpdate.dll=" + tool.Module));
        Assert.Equal(ExitCodes.Ok, tool.Verify(release));

        int Words(string build)
        {
            var remote = Path.Combine(build, "remote");
            var catalog = ToolFixture.Catalog(remote);
            var bundle = catalog.m_Locations.Single(l => l.m_Data != null && l.m_PrimaryKey.StartsWith("words_", StringComparison.Ordinal)).m_PrimaryKey;
            using var list = JsonDocument.Parse(BundleArchive.Read(File.ReadAllBytes(Path.Combine(remote, bundle))).Single().Bytes.ToArray());
            return list.RootElement.GetProperty("words").GetArrayLength();
        }

        Assert.Equal(ToolFixture.Catalog(Path.Combine(update, "remote")).m_ContentVersion, ToolFixture.Catalog(Path.Combine(release, "remote")).m_ContentVersion);
        Assert.True(Words(release) < Words(update), $"release {Words(release)} words, update {Words(update)}");
        // Only the word list differs, so a player holding the release downloads one changed bundle.
        var changed = ToolFixture.Files(Path.Combine(update, "remote")).Keys.Except(ToolFixture.Files(Path.Combine(release, "remote")).Keys);
        Assert.StartsWith("words_", Assert.Single(changed), StringComparison.Ordinal);
    }
}
