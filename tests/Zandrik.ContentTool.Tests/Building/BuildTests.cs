/*
 * Runs the tool's build command on a small source folder and checks what lands in the output:
 * bundles, catalogs, signatures and release statements, split over a local and a remote folder.
 * xUnit creates a new instance of the class for each test and disposes it afterwards, so edits to
 * the manifest, the sources or the environment stay inside one test. Tests go through tool.Build
 * where a finished build is the starting point, and through tool.Run where the exit code or the
 * exact options matter. The output is then read back as maps from relative name to bytes, or as a
 * parsed catalog.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using Vessa.Content.Format;
using Xunit;

namespace Zandrik.ContentTool.Tests.Building;

public sealed class BuildTests : IDisposable
{
    private readonly ToolFixture tool = new();

    public void Dispose() => tool.Dispose();

    [Fact]
    public void ABuildWritesTheLocalAndRemoteFoldersWithOneCatalogThatListsEveryAsset()
    {
        var output = tool.Build();
        var local = ToolFixture.Files(Path.Combine(output, "local"));
        var remote = ToolFixture.Files(Path.Combine(output, "remote"));
        var catalog = ToolFixture.Catalog(Path.Combine(output, "remote"));

        // Bundle file names go on after the underscore with a part that depends on their content,
        // so each is cut to its prefix before comparing. The lists are compared in order and in
        // full, so one extra file fails the test.
        Assert.Equal(["aa/base_", "aa/catalog.hash", "aa/catalog.json", "aa/catalog.release.json", "aa/catalog.sig"], local.Keys.Select(k => k.StartsWith("aa/base_", StringComparison.Ordinal) ? "aa/base_" : k));
        Assert.Equal(["assembly_", "catalog_3.hash", "catalog_3.json", "catalog_3.release.json", "catalog_3.sig", "words_"], remote.Keys.Select(k => k.EndsWith(".bundle", StringComparison.Ordinal) ? k[..(k.IndexOf('_') + 1)] : k));
        Assert.Equal(local["aa/catalog.json"], remote["catalog_3.json"]);
        Assert.Equal(local["aa/catalog.hash"], remote["catalog_3.hash"]);
        Assert.Equal(local["aa/catalog.release.json"], remote["catalog_3.release.json"]);
        // Compares by value: the hash of the catalog bytes just read, version 3, sequence 1
        // because no earlier build is in the folder, and an expiry 90 days after the fixture's
        // clock.
        Assert.Equal(new ReleaseStatement(CatalogHash.Compute(remote["catalog_3.json"]), "3", 1, tool.Now.AddDays(90)), ReleaseStatement.Read(remote["catalog_3.release.json"], publicKey: null));

        // Labels reach every asset of their group; the glob skipped the dot file.
        string[] Labelled(string label) => catalog.m_Locations.Where(l => l.m_Keys.Skip(1).Contains(label)).Select(l => l.m_PrimaryKey).ToArray();
        // Labelled skips the first key of each location, so a location does not count as labelled
        // merely because its first key equals the label.
        Assert.Equal(["AssemblyConfig", "HotUpdate.dll"], Labelled("assembly"));
        Assert.Equal(["a.json", "b.json"], Labelled("words"));
        Assert.Equal(["Splash"], Labelled("launch"));

        // The full file name cannot be written down here, so it is looked up in the catalog. This
        // also shows that the id in the catalog leads to a file that exists in the remote folder.
        var assemblyId = catalog.m_InternalIds.Single(id => id.StartsWith("remote/assembly_", StringComparison.Ordinal));
        var assets = BundleArchive.Read(remote[ContentInternalIds.FileName(assemblyId)]);
        Assert.Equal("""[{"Name":"HotUpdate.dll","Type":1}]""", ToolFixture.Text(assets.Single(a => a.Name == "AssemblyConfig").Bytes.ToArray()));
        Assert.Equal(File.ReadAllBytes(tool.Module), assets.Single(a => a.Name == "HotUpdate.dll").Bytes.ToArray());
        Assert.Equal(ExitCodes.Ok, tool.Verify(output));
    }

    /// <summary>
    /// Compares in two rounds: signed builds with their signature parts left out, then --unsigned
    /// builds where each file must match byte for byte.
    /// </summary>
    [Fact]
    public void TheSameSourcesGiveTheSameBytesAndOnlyTheSignaturesDiffer()
    {
        var first = ToolFixture.Files(tool.Build("first"));
        var second = ToolFixture.Files(tool.Build("second"));

        // A release statement's second line is its signature.
        static byte[] Unsigned(string name, byte[] bytes) =>
            name.EndsWith(ContentNames.StatementExtension, StringComparison.Ordinal) ? bytes[..Array.IndexOf(bytes, (byte)'\n')] : bytes;
        // The names are compared first, so second[name] below cannot miss, and a bundle whose name
        // changed is reported here.
        Assert.Equal(first.Keys, second.Keys);
        foreach (var (name, bytes) in first.Where(f => !f.Key.EndsWith(".sig", StringComparison.Ordinal)))
        {
            Assert.True(Unsigned(name, bytes).AsSpan().SequenceEqual(Unsigned(name, second[name])), name + " differs between two builds");
        }

        Assert.Equal(ExitCodes.Ok, tool.Verify(Path.Combine(tool.Folder, "second")));

        var unsignedA = Path.Combine(tool.Folder, "unsignedA");
        var unsignedB = Path.Combine(tool.Folder, "unsignedB");
        Assert.Equal(ExitCodes.Ok, tool.Run("build", tool.Source, "--out", unsignedA, "--unsigned", "--include", "HotUpdate.dll=" + tool.Module));
        Assert.Equal(ExitCodes.Ok, tool.Run("build", tool.Source, "--out", unsignedB, "--unsigned", "--include", "HotUpdate.dll=" + tool.Module));
        var a = ToolFixture.Files(unsignedA);
        var b = ToolFixture.Files(unsignedB);
        Assert.Equal(a.Keys, b.Keys);
        // Statements are compared whole here, expiry included, so this holds only while the
        // fixture's clock stands still between the two builds.
        Assert.All(a, f => Assert.Equal(f.Value, b[f.Key]));
        Assert.DoesNotContain(a.Keys, k => k.EndsWith(".sig", StringComparison.Ordinal));
    }

    [Fact]
    public void AChangedAssetGivesItsBundleANewFileAndLeavesTheOthersAlone()
    {
        var before = ToolFixture.Catalog(Path.Combine(tool.Build("before"), "remote"));
        tool.Write("words/b.json", """{"words":["学习"]}""");
        var after = ToolFixture.Catalog(Path.Combine(tool.Build("after"), "remote"));

        // Except keeps the ids found only in the old catalog. The base and assembly bundles keep
        // their names and drop out, which leaves the old words bundle alone.
        var changed = before.m_InternalIds.Except(after.m_InternalIds).ToList();
        Assert.Single(changed);
        Assert.StartsWith("remote/words_", changed[0], StringComparison.Ordinal);
    }

    [Fact]
    public void TheVersionOptionNamesTheRemoteCatalog()
    {
        // Builds without this option write catalog_3, so a catalog_12 file can only come from the
        // option.
        var output = tool.Build("v12", "--version", "12");

        Assert.True(File.Exists(Path.Combine(output, "remote", "catalog_12.json")));
        // The prefix is spelled "remoteCatlog" in the catalog itself, and the expected text has to
        // match it letter for letter.
        Assert.Equal("remoteCatlog/catalog_12.hash", ToolFixture.Catalog(Path.Combine(output, "remote")).m_RemoteCatalog!.m_HashInternalId);
    }

    [Fact]
    public void LocalOnlyContentHasNoRemoteFolderAndNoRemoteCatalog()
    {
        // A JsonNode can have only one parent, so the group is cloned; adding it to a second array
        // directly would throw. Only the local base group is left.
        tool.Manifest["groups"] = new JsonArray(tool.Manifest["groups"]![0]!.DeepClone());
        var output = Path.Combine(tool.Folder, "local-only");

        // No --include is given, because the remaining group names no module and an include
        // unknown to the manifest is bad usage.
        Assert.Equal(ExitCodes.Ok, tool.Run("build", tool.Source, "--out", output, "--key", ToolFixture.DevKey));
        Assert.False(Directory.Exists(Path.Combine(output, "remote")));
        Assert.Null(CatalogCodec.Read(File.ReadAllBytes(Path.Combine(output, "local", "aa", "catalog.json"))).m_RemoteCatalog);
        Assert.Equal(ExitCodes.Ok, tool.Verify(output));
    }

    [Fact]
    public void TheKeyComesFromTheEnvironmentAsAPathOrAsPemText()
    {
        // No --key is passed in this test, and a build without a key is refused, so an Ok here
        // means that the variable was used.
        tool.Environment["ZANDRIK_CONTENT_KEY"] = ToolFixture.DevKey;
        Assert.Equal(ExitCodes.Ok, tool.Run("build", tool.Source, "--out", Path.Combine(tool.Folder, "by-path"), "--include", "HotUpdate.dll=" + tool.Module));

        tool.Environment["ZANDRIK_CONTENT_KEY"] = File.ReadAllText(ToolFixture.DevKey);
        Assert.Equal(ExitCodes.Ok, tool.Run("build", tool.Source, "--out", Path.Combine(tool.Folder, "by-text"), "--include", "HotUpdate.dll=" + tool.Module));

        // Clearing first takes the private key away, so the verification has only the public key
        // to work with.
        tool.Environment.Clear();
        tool.Environment["ZANDRIK_CONTENT_PUBLIC_KEY"] = File.ReadAllText(ToolFixture.DevPublicKey);
        Assert.Equal(ExitCodes.Ok, tool.Run("verify", Path.Combine(tool.Folder, "by-text")));
    }

    [Fact]
    public void WithoutAKeyABuildIsRefusedUnlessAskedForUnsignedContent()
    {
        var output = Path.Combine(tool.Folder, "out");

        Assert.Equal(ExitCodes.BadUsage, tool.Run("build", tool.Source, "--out", output, "--include", "HotUpdate.dll=" + tool.Module));
        Assert.Contains("ZANDRIK_CONTENT_KEY", tool.Output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(output));
        // --unsigned and --key contradict each other, and below a public key cannot sign. Both are
        // usage errors, not failed builds.
        Assert.Equal(ExitCodes.BadUsage, tool.Run("build", tool.Source, "--out", output, "--unsigned", "--key", ToolFixture.DevKey, "--include", "HotUpdate.dll=" + tool.Module));
        Assert.Equal(ExitCodes.BadUsage, tool.Run("build", tool.Source, "--out", output, "--key", ToolFixture.DevPublicKey, "--include", "HotUpdate.dll=" + tool.Module));
        Assert.Contains("private", tool.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void AnEarlierBuildIsReplacedOnlyWithClean()
    {
        var output = tool.Build();
        var stale = Path.Combine(output, "remote", "stale.bundle");
        File.WriteAllText(stale, "old");
        var beside = Path.Combine(output, "notes.txt");
        File.WriteAllText(beside, "mine");

        // The refusal must come before anything is deleted, which the stale file proves by still
        // being there.
        Assert.Equal(ExitCodes.BadUsage, tool.Run("build", tool.Source, "--out", output, "--key", ToolFixture.DevKey, "--include", "HotUpdate.dll=" + tool.Module));
        Assert.True(File.Exists(stale));
        tool.Build("out", "--clean");
        Assert.False(File.Exists(stale));
        // --clean removes the leftovers inside the build's own folders but must keep files that a
        // user put beside them.
        Assert.True(File.Exists(beside));
    }
}
