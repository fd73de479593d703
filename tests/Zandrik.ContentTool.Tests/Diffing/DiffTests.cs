/*
 * Checks what the diff command prints for two builds: the table of bundles, the totals, the
 * download size and the release warnings. Each test builds an old and a new folder and edits
 * sources, manifest or options in between, so the order of edits and builds decides what differs.
 * Expected sizes are read from the catalogs instead of being written down, so they follow the test
 * content. Warnings leave the exit code at Ok, whereas a broken catalog or a missing folder
 * changes it.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using Xunit;

namespace Zandrik.ContentTool.Tests.Diffing;

public sealed class DiffTests : IDisposable
{
    private readonly ToolFixture tool = new();

    public void Dispose() => tool.Dispose();

    [Fact]
    public void TheDiffListsAddedRemovedAndChangedBundlesWithTheirSizes()
    {
        var old = tool.Build("old");
        tool.Write("words/b.json", """{"words":["学习","游戏"]}""");
        tool.Write("extra/tips.txt", "tips");
        var groups = tool.Manifest["groups"]!.AsArray();
        // Group 2 is the assembly group. With it gone the manifest names no module, so the build
        // below must run without --include.
        groups.RemoveAt(2);
        groups.Add(JsonNode.Parse("""{ "name": "extra", "remote": true, "assets": [ { "path": "extra/tips.txt" } ] }"""));
        var newer = Path.Combine(tool.Folder, "new");
        Assert.Equal(ExitCodes.Ok, tool.Run("build", tool.Source, "--out", newer, "--key", ToolFixture.DevKey, "--version", "4"));
        var oldCatalog = ToolFixture.Catalog(Path.Combine(old, "remote"));
        var newCatalog = ToolFixture.Catalog(Path.Combine(newer, "remote"));
        // Finds the one location that describes the bundle; locations without m_Data are passed
        // over. Single throws if the bundle is missing or listed twice.
        long Size(Vessa.Content.Format.ContentCatalogData c, string bundle) => c.m_Locations.Single(l => l.m_Data?.m_BundleName == bundle).m_Data!.m_BundleSize;

        Assert.Equal(ExitCodes.Ok, tool.Run("diff", old, newer));

        // Table lines start with the bar, so splitting one gives an empty piece at each end, which
        // [1..^1] drops: "│ a │  │" becomes "a" and "". Empty cells are kept on purpose, because
        // removing them would shift the later columns.
        var rows = tool.Output.Split('\n').Where(l => l.StartsWith('│')).Select(l => l.Split('│', StringSplitOptions.TrimEntries)[1..^1]).ToList();
        Assert.Equal(["Bundle", "Change", "Where", "Old bytes", "New bytes", "Old file", "New file"], rows[0]);
        // The first five cells are compared exactly; the two file names after them depend on the
        // content. The rows are expected in order of bundle name.
        Assert.Equal(["assembly", "removed", "remote", N(Size(oldCatalog, "assembly")), ""], rows[1][..5]);
        Assert.Equal(["base", "unchanged", "local", N(Size(oldCatalog, "base")), N(Size(newCatalog, "base"))], rows[2][..5]);
        Assert.Equal(["extra", "added", "remote", "", N(Size(newCatalog, "extra"))], rows[3][..5]);
        Assert.Equal(["words", "changed", "remote", N(Size(oldCatalog, "words")), N(Size(newCatalog, "words"))], rows[4][..5]);
        // Columns 5 and 6 are the old and the new file: a changed bundle must get a new file name.
        Assert.NotEqual(rows[4][5], rows[4][6]);
        Assert.Contains("Version 3 → 4: 1 added, 1 removed, 1 changed, 1 unchanged.", tool.Output, StringComparison.Ordinal);
        // The download is the new size of the added and the changed remote bundle. Removed and
        // unchanged bundles cost nothing.
        Assert.Contains($"Players download {N(Size(newCatalog, "extra") + Size(newCatalog, "words"))} bytes.", tool.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Local bundles differ", tool.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void AChangedLocalBundleIsPointedOutAndRemoteFoldersCanBeComparedAlone()
    {
        var old = tool.Build("old");
        tool.Write("launch/Splash.txt", "new splash");
        var newer = tool.Build("new");

        Assert.Equal(ExitCodes.Ok, tool.Run("diff", old, newer));
        // Kept now because the next run replaces tool.Output.
        var whole = tool.Output;
        // The changed bundle is the local base bundle, so it counts as changed but adds nothing to
        // the download.
        Assert.Contains("0 added, 0 removed, 1 changed, 2 unchanged. Players download 0 bytes.", whole, StringComparison.Ordinal);
        Assert.Contains("Local bundles differ", whole, StringComparison.Ordinal);

        // The remote catalog lists the local bundles too, so the remote folders alone tell the same.
        Assert.Equal(ExitCodes.Ok, tool.Run("diff", Path.Combine(old, "remote"), Path.Combine(newer, "remote")));
        Assert.Equal(whole, tool.Output);
    }

    [Fact]
    public void ADiffOfABrokenCatalogFailsAndOfAMissingFolderIsBadUsage()
    {
        var old = tool.Build("old");
        // "{}" is valid JSON but no catalog. The folder is there and its content is bad, which
        // gives Failed, while a folder that does not exist is BadUsage.
        File.WriteAllText(Path.Combine(old, "remote", "catalog_3.json"), "{}");

        Assert.Equal(ExitCodes.Failed, tool.Run("diff", old, old));
        Assert.Equal(ExitCodes.BadUsage, tool.Run("diff", old, Path.Combine(tool.Folder, "none")));
    }

    /// <summary>
    /// The old build's options, the new build's options (with "changed" the new one has another word
    /// list), how long after building the diff runs, and the warning it must give (null: none).
    /// </summary>
    public static TheoryData<string[], string[], bool, int, string?> Releases => new()
    {
        { ["--sequence", "1"], ["--sequence", "2"], true, 0, null },
        { ["--sequence", "1"], ["--sequence", "2"], false, 0, null },
        { ["--sequence", "3"], ["--sequence", "2"], true, 0, "Warning: the new release 2 is lower than the old release 3: clients that took the old one refuse it. Build it with --sequence 4 or higher." },
        { ["--sequence", "2"], ["--sequence", "2"], true, 0, "Warning: both sides are release 2, for different catalogs: clients that took the old one refuse the new. Build it with --sequence 3 or higher." },
        { ["--sequence", "2"], ["--sequence", "2"], false, 0, "Warning: both sides are release 2 of the same catalog: clients that took the old one find nothing new." },
        { ["--sequence", "1"], ["--sequence", "2", "--expires", "2h"], true, 7199, null },
        { ["--sequence", "1"], ["--sequence", "2", "--expires", "2h"], true, 7200, "Warning: the new release expired at " },
        { ["--sequence", "1", "--expires", "1h"], ["--sequence", "2"], true, 7200, null },
    };

    /// <summary>
    /// Expiry is tested on both sides of its limit: two hours are 7200 seconds, so at 7199 there is
    /// no warning and at 7200 the release counts as expired. The last row shows that an expired old
    /// side is not warned about. An equal sequence gives one of two warnings, depending on whether
    /// the catalogs differ.
    /// </summary>
    [Theory]
    [MemberData(nameof(Releases))]
    public void TheDiffShowsBothReleasesAndWarnsWhenClientsWouldRefuseTheNewOne(string[] oldOptions, string[] newOptions, bool changed, int secondsLater, string? warning)
    {
        var old = tool.Build("old", oldOptions);
        if (changed)
        {
            // Must happen between the two builds, or both sides would get the same catalog.
            tool.Write("words/b.json", """{"words":["学习"]}""");
        }

        var newer = tool.Build("new", newOptions);
        var oldRelease = ToolFixture.Release(old);
        var newRelease = ToolFixture.Release(newer);
        // The clock moves only after both builds, since a build counts its expiry from the current
        // time. Moving it earlier would push the new expiry along with it.
        tool.Now = tool.Now.AddSeconds(secondsLater);

        Assert.Equal(ExitCodes.Ok, tool.Run("diff", old, newer));

        Assert.Contains($"Old: release {oldRelease.Sequence}, expires {ToolFixture.Utc(oldRelease.Expires)}. New: release {newRelease.Sequence}, expires {ToolFixture.Utc(newRelease.Expires)}.", tool.Output, StringComparison.Ordinal);
        var warnings = tool.Output.Split('\n').Where(l => l.StartsWith("Warning:", StringComparison.Ordinal)).ToList();
        if (warning is null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            // Compares only the start, because the expiry row stops before the time. Assert.Single
            // also fails when a second warning is printed.
            Assert.StartsWith(warning, Assert.Single(warnings).Trim(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void ANewSideWithoutAUsableStatementIsWarnedAbout()
    {
        // No sequence is given and the folder is new, so this is release 1, the number expected
        // when the sides are swapped below.
        var old = tool.Build("old");
        var newer = tool.Build("new", "--sequence", "2");
        var statement = Path.Combine(newer, "remote", "catalog_3.release.json");

        // An unreadable statement and a missing one are separate cases with their own messages, so
        // the file is first damaged and then deleted.
        File.WriteAllText(statement, "{}");
        Assert.Equal(ExitCodes.Ok, tool.Run("diff", old, newer));
        Assert.Contains("New: no readable release statement (catalog_3.release.json: The release statement is not well formed: its kind is not \"vessa-release-statement\").", tool.Output, StringComparison.Ordinal);
        Assert.Contains("Warning: the new side has no readable release statement (catalog_3.release.json: ", tool.Output, StringComparison.Ordinal);

        File.Delete(statement);
        Assert.Equal(ExitCodes.Ok, tool.Run("diff", old, newer));
        Assert.Contains("Warning: the new side has no release statement (catalog_3.release.json is missing): clients refuse its catalog.", tool.Output, StringComparison.Ordinal);

        // An old side from before statements is shown as such, and the new one is no worse for it.
        Assert.Equal(ExitCodes.Ok, tool.Run("diff", newer, old));
        Assert.Contains("Old: no release statement (catalog_3.release.json is missing). New: release 1, expires ", tool.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Warning:", tool.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Formats sizes as the tool prints them, with 1234567 as "1,234,567". The invariant culture
    /// keeps the separator the same on machines with other regional settings.
    /// </summary>
    private static string N(long bytes) => bytes.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
}
