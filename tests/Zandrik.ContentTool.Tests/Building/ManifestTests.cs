/*
 * Checks which manifests, asset paths and --include values a build accepts, and what a refusal
 * prints and leaves behind. Tests change the fixture's in-memory manifest, or a copy written as a
 * second manifest file, and then run a build. The Group and Asset helpers go by position, so the
 * tests depend on the fixture's order: group 0 is the local base group, group 1 takes the word
 * lists through a glob, and group 2 holds the included module. Bad content ends in Failed, while a
 * bad version, include or manifest option ends in BadUsage.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using Xunit;

namespace Zandrik.ContentTool.Tests.Building;

public sealed class ManifestTests : IDisposable
{
    private readonly ToolFixture tool = new();

    public void Dispose() => tool.Dispose();

    /// <summary>
    /// Each row holds a reason to print on failure, one edit to an otherwise valid manifest and the
    /// expected exit code. Some edits break a rule only together with what is already there: "two
    /// kinds" adds a glob to an asset that has a path, "used twice" repeats the name of group 0's
    /// asset, and "BASE" differs from "base" only in case. A new row should break a single rule, or
    /// it no longer shows which one was enforced.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, int> BadManifests => new()
    {
        { "path with ../", m => Asset(m, 0)["path"] = "../outside.txt", ExitCodes.Failed },
        { "absolute path", m => Asset(m, 0)["path"] = "/etc/hostname", ExitCodes.Failed },
        { "path with a backslash", m => Asset(m, 0)["path"] = "launch\\Splash.txt", ExitCodes.Failed },
        { "path with a drive letter", m => Asset(m, 0)["path"] = "C:/launch/Splash.txt", ExitCodes.Failed },
        { "glob reaching outside", m => Group(m, 1)["assets"]![0]!["glob"] = "../*.json", ExitCodes.Failed },
        { "glob with a wildcard folder", m => Group(m, 1)["assets"]![0]!["glob"] = "*/a.json", ExitCodes.Failed },
        { "glob matching nothing", m => Group(m, 1)["assets"]![0]!["glob"] = "words/*.txt", ExitCodes.Failed },
        { "asset name reaching outside", m => Asset(m, 0)["name"] = "../Splash", ExitCodes.Failed },
        { "asset name naming a bundle", m => Asset(m, 0)["name"] = "Splash.bundle", ExitCodes.Failed },
        { "missing file", m => Asset(m, 0)["path"] = "launch/None.txt", ExitCodes.Failed },
        { "two kinds in one asset", m => Asset(m, 0)["glob"] = "*.json", ExitCodes.Failed },
        { "a name with a glob", m => Group(m, 1)["assets"]![0]!["name"] = "x", ExitCodes.Failed },
        { "asset name used twice", m => Group(m, 2)["assets"]![0]!["name"] = "Splash", ExitCodes.Failed },
        { "group name used twice in another case", m => Group(m, 1)["name"] = "BASE", ExitCodes.Failed },
        { "group name with a dot", m => Group(m, 1)["name"] = "w.ords", ExitCodes.Failed },
        { "local group named remote", m => Group(m, 0)["name"] = "remotebase", ExitCodes.Failed },
        { "label naming a bundle", m => Group(m, 0)["labels"] = new JsonArray("x.bundle"), ExitCodes.Failed },
        { "label that is an asset name", m => Group(m, 0)["labels"] = new JsonArray("AssemblyConfig"), ExitCodes.Failed },
        { "unknown member", m => m["grups"] = new JsonArray(), ExitCodes.Failed },
        { "no groups", m => m["groups"] = new JsonArray(), ExitCodes.Failed },
        { "empty group", m => Group(m, 0)["assets"] = new JsonArray(), ExitCodes.Failed },
        { "version that is no version", m => m["version"] = "1.hash", ExitCodes.BadUsage },
        { "include without --include", m => Group(m, 2)["assets"]!.AsArray().Add(new JsonObject { ["include"] = "Other.dll" }), ExitCodes.BadUsage },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void ABadManifestBuildsNothing(string why, Action<JsonObject> breakIt, int expected)
    {
        // Gives the "../outside.txt" row a file that exists, so it is refused for where it points
        // and not for being missing. That needs the source folder to sit directly under
        // tool.Folder.
        File.WriteAllText(Path.Combine(tool.Folder, "outside.txt"), "outside");
        // Only the object in memory is edited and nothing is written here, so the edit has to come
        // before tool.Run.
        breakIt(tool.Manifest);
        var output = Path.Combine(tool.Folder, "out");

        // Assert.True is used because it takes a message: a failing row then shows its reason and
        // the tool's own output.
        Assert.True(expected == tool.Run("build", tool.Source, "--out", output, "--key", ToolFixture.DevKey, "--include", "HotUpdate.dll=" + tool.Module), why + ": " + tool.Output);
        // A refused manifest must not leave even an empty output folder behind.
        Assert.False(Directory.Exists(output), why);
    }

    [Fact]
    public void ASymbolicLinkOutOfTheSourceFolderIsRefused()
    {
        File.WriteAllText(Path.Combine(tool.Folder, "secret.txt"), "secret");
        // Two ways out through the file system: a link that is the asset file itself, and a linked
        // folder in the middle of a path. Neither path contains "..", so checking the text of the
        // path would not catch them. Creating links can need an extra privilege on Windows.
        File.CreateSymbolicLink(Path.Combine(tool.Source, "launch", "Link.txt"), Path.Combine(tool.Folder, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(tool.Source, "linked"), tool.Folder);

        Asset(tool.Manifest, 0)["path"] = "launch/Link.txt";
        Assert.Equal(ExitCodes.Failed, tool.Run("build", tool.Source, "--out", Path.Combine(tool.Folder, "a"), "--unsigned", "--include", "HotUpdate.dll=" + tool.Module));
        Asset(tool.Manifest, 0)["path"] = "linked/secret.txt";
        // Uses another output folder than the first run, so this refusal cannot be caused by
        // anything the first one left.
        Assert.Equal(ExitCodes.Failed, tool.Run("build", tool.Source, "--out", Path.Combine(tool.Folder, "b"), "--unsigned", "--include", "HotUpdate.dll=" + tool.Module));
        Assert.Contains("symbolic link", tool.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("../HotUpdate.dll")]
    [InlineData("Other.dll")]
    [InlineData("HotUpdate.dll")]
    public void IncludesMustMatchTheManifestAndPointAtAFile(string name)
    {
        // "HotUpdate.dll" is well named but its file is missing; the others are not in the manifest.
        string[] includes = name == "HotUpdate.dll"
            ? ["--include", "HotUpdate.dll=" + Path.Combine(tool.Folder, "missing.dll")]
            : ["--include", "HotUpdate.dll=" + tool.Module, "--include", name + "=" + tool.Module];

        // The names that the manifest lacks are passed beside a valid HotUpdate.dll include.
        // Otherwise the missing module alone would give BadUsage and the extra name would go
        // untested.
        Assert.Equal(ExitCodes.BadUsage, tool.Run(["build", tool.Source, "--out", Path.Combine(tool.Folder, "out"), "--unsigned", .. includes]));
    }

    [Fact]
    public void ASecondManifestBuildsAReleaseOfTheSameFolderThatDiffersOnlyWhereItSays()
    {
        tool.Write("words/old/a.json", """{"words":["苹"]}""");
        // Writing the manifest out and parsing it again gives an independent copy, so the new glob
        // does not leak into tool.Manifest, which the update build still uses.
        var release = JsonNode.Parse(tool.Manifest.ToJsonString())!.AsObject();
        Group(release, 1)["assets"]![0]!["glob"] = "words/old/*.json";
        tool.Write("content.release.json", release.ToJsonString());

        var update = tool.Build("update");
        var shipped = tool.Build("release", "--manifest", "content.release.json");

        Assert.Equal(ExitCodes.Ok, tool.Verify(shipped));
        var updated = ToolFixture.Catalog(Path.Combine(update, "remote"));
        var released = ToolFixture.Catalog(Path.Combine(shipped, "remote"));
        Assert.Equal(updated.m_ContentVersion, released.m_ContentVersion);
        // Compares names only. Both builds are version 3, so their catalog files share names and
        // drop out of Except; that the catalogs differ in content is checked through the hash
        // files below.
        var changed = ToolFixture.Files(Path.Combine(shipped, "remote")).Keys.Except(ToolFixture.Files(Path.Combine(update, "remote")).Keys).ToList();
        // Only the words bundle is the release's own; the others are the same files under the same names.
        Assert.StartsWith("words_", Assert.Single(changed), StringComparison.Ordinal);
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(update, "remote", "catalog_3.hash")), File.ReadAllBytes(Path.Combine(shipped, "remote", "catalog_3.hash")));
    }

    [Theory]
    [InlineData("../content.json", "is refused")]
    [InlineData("/etc/content.json", "is refused")]
    [InlineData("content.other.json", "has no content.other.json")]
    public void AManifestOutsideTheSourceFolderOrMissingIsBadUsage(string manifest, string message)
    {
        // Puts a valid manifest where "../content.json" points, so that row must be refused for
        // leaving the source folder. The messages keep the cases apart: "is refused" for a path
        // that is not allowed, "has no" for a file that is not there.
        File.WriteAllText(Path.Combine(tool.Folder, "content.json"), tool.Manifest.ToJsonString());
        var output = Path.Combine(tool.Folder, "out");

        Assert.Equal(ExitCodes.BadUsage, tool.Run("build", tool.Source, "--out", output, "--unsigned", "--include", "HotUpdate.dll=" + tool.Module, "--manifest", manifest));
        Assert.Contains(message, tool.Output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(output));
    }

    [Fact]
    public void ProblemsOfASecondManifestNameThatFile()
    {
        var release = JsonNode.Parse(tool.Manifest.ToJsonString())!.AsObject();
        // Only the copy is broken and content.json stays valid, so a build that ignored --manifest
        // would succeed. The file name at the start of the message shows which manifest was read.
        Asset(release, 0)["path"] = "launch/None.txt";
        tool.Write("content.release.json", release.ToJsonString());

        Assert.Equal(ExitCodes.Failed, tool.Run("build", tool.Source, "--out", Path.Combine(tool.Folder, "out"), "--unsigned", "--include", "HotUpdate.dll=" + tool.Module, "--manifest", "content.release.json"));
        Assert.Contains("content.release.json: the asset file \"launch/None.txt\" does not exist", tool.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void MembersMatchInAnyCaseAndCommentsAndTrailingCommasAreAllowed()
    {
        // Written as raw text because a JsonObject cannot hold comments, trailing commas or a
        // chosen layout.
        File.WriteAllText(Path.Combine(tool.Source, "content.json"), """
            {
              // one local group
              "Groups": [ { "NAME": "base", "Assets": [ { "Path": "launch/Splash.txt", "Labels": ["launch",], }, ], }, ],
            }
            """);
        // Calls the reader without a build, so the parsed result itself can be inspected.
        var source = Zandrik.ContentTool.Building.ManifestReader.Read(tool.Source, new System.Collections.Generic.Dictionary<string, string>(), null);

        // The text gives no version and no asset name. The version falls back to "1", and the name
        // to the file name with its extension: launch/Splash.txt becomes Splash.txt.
        Assert.Equal("1", source.Version);
        var asset = Assert.Single(Assert.Single(source.Groups).Assets);
        Assert.Equal("Splash.txt", asset.Name);
        Assert.Equal(["launch"], asset.Labels);
    }

    /// <summary>
    /// Returns the live node and not a copy, so assigning to its members changes the manifest that
    /// was passed in. A wrong index or a missing member throws.
    /// </summary>
    private static JsonObject Group(JsonObject manifest, int index) => manifest["groups"]![index]!.AsObject();

    /// <summary>
    /// Reaches only the first asset of the group.
    /// </summary>
    private static JsonObject Asset(JsonObject manifest, int group) => Group(manifest, group)["assets"]![0]!.AsObject();
}
