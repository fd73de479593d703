/*
 * Turns content.json into a SourceContent ready for bundling. Read parses the manifest and walks
 * its groups in order; Resolve expands each entry into tuples of name, file and made bytes, and
 * Read checks the names, merges labels and sorts each group's assets. The sets of group names,
 * asset names and used includes span the whole manifest, so the checks for leftover includes and
 * for labels wait until the loop has ended. Ordinary asset files are only located here, while an
 * atlas is packed at once.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vessa.Content.Format;
using Zandrik.ContentTool.Cli;

namespace Zandrik.ContentTool.Building;

/// <summary>
/// Reads a source folder's content.json and finds its assets. Every name must stay inside the
/// source folder, except the files handed over with --include, which the person building names.
/// </summary>
public static class ManifestReader
{
    public const string ManifestFile = "content.json";

    /// <summary>
    /// The content of <paramref name="sourceFolder"/> as its manifest <paramref name="manifestFile"/> (a path
    /// inside the folder) describes it. <paramref name="includes"/> maps include names to files;
    /// <paramref name="version"/>, when given, replaces the manifest's.
    /// </summary>
    public static SourceContent Read(string sourceFolder, IReadOnlyDictionary<string, string> includes, string? version, string manifestFile = ManifestFile)
    {
        var root = Path.GetFullPath(sourceFolder);
        if (!Directory.Exists(root))
        {
            throw new UsageException($"The source folder {sourceFolder} does not exist.");
        }

        // Asset paths stay relative to the source folder, so the manifest must lie inside it too.
        if (ContentNames.WhyNotRelativePath(manifestFile) is { } badManifest)
        {
            throw new UsageException($"The manifest \"{manifestFile}\" is refused: {badManifest}; give a file inside {sourceFolder}.");
        }

        var manifestPath = Path.Combine(root, manifestFile);
        if (!File.Exists(manifestPath))
        {
            throw new UsageException($"The source folder {sourceFolder} has no {manifestFile}.");
        }

        // File.Exists follows links, so a link to a file elsewhere gets past the test above;
        // LinkTarget is non-null only when the path itself is a link.
        if (new FileInfo(manifestPath).LinkTarget is not null)
        {
            throw new UsageException($"The manifest {manifestFile} is a symbolic link; give the file itself.");
        }

        ContentManifest manifest;
        try
        {
            // The JSON text null deserializes to a null reference without an exception. Fail gives
            // a ContentFormatException, which the catch below does not intercept.
            manifest = JsonSerializer.Deserialize(File.ReadAllBytes(manifestPath), ManifestJson.Default.ContentManifest)
                ?? throw Fail(manifestFile, "it is the JSON value null");
        }
        catch (JsonException e)
        {
            throw new ContentFormatException($"{manifestFile} is not valid: {e.Message}", e);
        }

        // Only null falls through to the next choice: an empty version counts as given and goes to
        // the check below.
        var chosenVersion = version ?? manifest.Version ?? "1";
        if (ContentNames.WhyNotVersion(chosenVersion) is { } badVersion)
        {
            throw new UsageException($"The content version \"{chosenVersion}\" is refused: {badVersion}.");
        }

        if (manifest.Groups.Count == 0)
        {
            throw Fail(manifestFile, "it lists no groups");
        }

        // Group names go into bundle file names, so "UI" and "ui" collide; asset names compare
        // exactly, so "Icon" and "icon" are two assets.
        var groupNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var assetNames = new HashSet<string>(StringComparer.Ordinal);
        var usedIncludes = new HashSet<string>(StringComparer.Ordinal);
        var groups = new List<SourceGroup>();
        foreach (var group in manifest.Groups)
        {
            if (ContentNames.WhyNotBundleName(group.Name) is { } badName)
            {
                throw Fail(manifestFile, $"the group name \"{group.Name}\" is refused: {badName}");
            }

            if (!groupNames.Add(group.Name))
            {
                throw Fail(manifestFile, $"the group name \"{group.Name}\" is used twice (names may not differ in letter case alone)");
            }

            if (!group.Remote && group.Name.Contains(ContentInternalIds.RemoteMarker, StringComparison.Ordinal))
            {
                throw Fail(manifestFile, $"the local group \"{group.Name}\" has \"{ContentInternalIds.RemoteMarker}\" in its name, which would make the launcher load it from the server");
            }

            var assets = new List<SourceAsset>();
            foreach (var entry in group.Assets)
            {
                // A path or include entry yields one tuple, an atlas two, a glob one for each
                // match.
                foreach (var (name, file, made) in Resolve(manifestFile, root, group.Name, entry, includes, usedIncludes))
                {
                    if (CatalogRules.WhyNotAssetName(name) is { } badAsset)
                    {
                        throw Fail(manifestFile, $"the asset name \"{name}\" in group \"{group.Name}\" is refused: {badAsset}");
                    }

                    // The set covers all groups, so "a/icon.png" and "b/icon.png" collide as
                    // "icon.png" even in different groups, unless a "name" tells them apart.
                    if (!assetNames.Add(name))
                    {
                        throw Fail(manifestFile, $"the asset name \"{name}\" is used twice");
                    }

                    // Group labels come first and repeats are dropped: group [ui, hd] with entry
                    // [hd, boss] gives ui, hd, boss.
                    var labels = group.Labels.Concat(entry.Labels).Distinct(StringComparer.Ordinal).ToList();
                    assets.Add(new SourceAsset(name, labels, file) { Made = made });
                }
            }

            if (assets.Count == 0)
            {
                throw Fail(manifestFile, $"the group \"{group.Name}\" has no assets");
            }

            // Ordinal order depends on neither the culture nor the order of entries, which keeps
            // bundle bytes repeatable; "B.png" sorts before "a.png".
            assets.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
            groups.Add(new SourceGroup(group.Name, group.Remote, assets));
        }

        // Resolve fills usedIncludes as it meets include entries, so a mistyped or stale --include
        // shows up only after the loop.
        foreach (var name in includes.Keys)
        {
            if (!usedIncludes.Contains(name))
            {
                throw new UsageException($"--include {name}=… names no include entry of {manifestFile}.");
            }
        }

        CheckLabels(manifestFile, groups, assetNames);
        return new SourceContent(chosenVersion, groups);
    }

    /// <summary>
    /// Needs the complete set of asset names, since a label may clash with an asset of a later
    /// group. ContentBuilder puts an asset's name and labels into one key list, where a shared word
    /// would stand for both.
    /// </summary>
    private static void CheckLabels(string manifest, List<SourceGroup> groups, HashSet<string> assetNames)
    {
        foreach (var label in groups.SelectMany(g => g.Assets).SelectMany(a => a.Labels))
        {
            if (CatalogRules.WhyNotLabel(label) is { } bad)
            {
                throw Fail(manifest, $"the label \"{label}\" is refused: {bad}");
            }

            if (assetNames.Contains(label))
            {
                throw Fail(manifest, $"the label \"{label}\" is also an asset's name");
            }
        }
    }

    /// <summary>
    /// Turns one entry into its assets; Made is null when the file itself holds the bytes. This is
    /// no iterator, so its checks run at the call, and a used include is recorded in usedIncludes.
    /// </summary>
    private static IEnumerable<(string Name, string File, ReadOnlyMemory<byte>? Made)> Resolve(string manifest, string root, string group, ManifestAsset entry, IReadOnlyDictionary<string, string> includes, HashSet<string> usedIncludes)
    {
        // Counts members that are not null, so an empty string still counts as given.
        var kinds = (entry.Path is null ? 0 : 1) + (entry.Glob is null ? 0 : 1) + (entry.Include is null ? 0 : 1) + (entry.Atlas is null ? 0 : 1);
        if (kinds != 1)
        {
            throw Fail(manifest, $"an asset of group \"{group}\" must have exactly one of \"path\", \"glob\", \"include\" and \"atlas\"");
        }

        // A glob can match many files and an include already is its asset's name, so neither can
        // take a "name".
        if (entry.Name is not null && entry.Path is null && entry.Atlas is null)
        {
            throw Fail(manifest, $"an asset of group \"{group}\" has a \"name\" without a \"path\" or \"atlas\"");
        }

        if (entry.Path is not null)
        {
            var file = InsideSource(manifest, root, entry.Path);
            if (!File.Exists(file))
            {
                throw Fail(manifest, $"the asset file \"{entry.Path}\" does not exist");
            }

            // The default name drops the folders: "ui/icons/star.png" becomes "star.png".
            return [(entry.Name ?? Path.GetFileName(file), file, null)];
        }

        if (entry.Glob is not null)
        {
            return Glob(manifest, root, entry.Glob).Select(g => (g.Item1, g.Item2, (ReadOnlyMemory<byte>?)null));
        }

        if (entry.Atlas is not null)
        {
            return Atlas(manifest, root, entry.Atlas, entry.Name);
        }

        // Exactly one kind is set and the other three have returned, so Include cannot be null
        // here.
        var include = entry.Include!;
        if (!includes.TryGetValue(include, out var included))
        {
            throw new UsageException($"{manifest} includes \"{include}\": give it with --include {include}=PATH.");
        }

        if (!File.Exists(included))
        {
            throw new UsageException($"The file {included} given for --include {include} does not exist.");
        }

        // The asset takes the include's name, not its file's. The path skips InsideSource because
        // it may lie outside the source folder, and a relative one resolves against the current
        // directory.
        usedIncludes.Add(include);
        return [(include, Path.GetFullPath(included), null)];
    }

    /// <summary>The two assets of a packed atlas: its descriptor, named after the atlas, and its texture.</summary>
    private static List<(string, string, ReadOnlyMemory<byte>?)> Atlas(string manifest, string root, string folder, string? name)
    {
        // Without the trim, "sprites/ui/" would end in an empty segment when InsideSource splits
        // it; trimmed, its default atlas name is "ui".
        var path = InsideSource(manifest, root, folder.TrimEnd('/'));
        var atlasName = name ?? Path.GetFileName(path);
        var packed = AtlasPacker.PackFolder(atlasName, path, $"{manifest}: the atlas \"{folder}\"");
        // Both assets give the folder as their File, which only works because Made is set:
        // ReadBytes then never opens that path.
        return [(atlasName, path, packed.Descriptor), (packed.Data.Texture, path, packed.Png)];
    }

    /// <summary>
    /// Lists the files directly in one folder that match the last segment; subfolders are not
    /// searched.
    /// </summary>
    private static List<(string, string)> Glob(string manifest, string root, string glob)
    {
        var slash = glob.LastIndexOf('/');
        var folderPart = slash < 0 ? "" : glob[..slash];
        var pattern = glob[(slash + 1)..];
        // An empty pattern, as in "ui/", is refused here too.
        if (pattern.Length == 0 || (slash >= 0 && folderPart.IndexOfAny(['*', '?']) >= 0))
        {
            throw Fail(manifest, $"the glob \"{glob}\" may use * and ? in its last segment only");
        }

        // Wildcards become a plain letter so that the file name rules judge the rest: "icon_*.png"
        // is checked as "icon_x.png".
        if (ContentNames.WhyNotFileName(pattern.Replace('*', 'x').Replace('?', 'x')) is { } badPattern)
        {
            throw Fail(manifest, $"the glob \"{glob}\" is refused: {badPattern}");
        }

        var folder = folderPart.Length == 0 ? root : InsideSource(manifest, root, folderPart);
        // Escaping first keeps dots literal, then the escaped wildcards are turned into classes:
        // "icon_?.png" becomes "^icon_[^/]\.png$", which matches icon_1.png but not icon_10.png.
        var regex = new Regex("^" + Regex.Escape(pattern).Replace(@"\*", "[^/]*", StringComparison.Ordinal).Replace(@"\?", "[^/]", StringComparison.Ordinal) + "$", RegexOptions.CultureInvariant);
        // Dot files and links are passed over silently, whereas a "path" entry naming a link
        // fails. A missing folder gives an empty list and so the error below.
        var matches = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder)
                .Select(f => (Name: Path.GetFileName(f), File: f))
                .Where(f => !f.Name.StartsWith('.') && regex.IsMatch(f.Name) && new FileInfo(f.File).LinkTarget is null)
                .OrderBy(f => f.Name, StringComparer.Ordinal)
                .Select(f => (f.Name, f.File))
                .ToList()
            : [];
        if (matches.Count == 0)
        {
            throw Fail(manifest, $"the glob \"{glob}\" matches no file");
        }

        return matches;
    }

    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>, refusing names and links that lead outside.</summary>
    private static string InsideSource(string manifest, string root, string relative)
    {
        if (ContentNames.WhyNotRelativePath(relative) is { } bad)
        {
            throw Fail(manifest, $"the path \"{relative}\" is refused: {bad}");
        }

        var path = root;
        // Tests each step from the root down, because a link in the middle could lead outside
        // although the text of the path looks fine: "a/b.png" tests root/a, then root/a/b.png.
        foreach (var segment in relative.Split('/'))
        {
            path = Path.Combine(path, segment);
            // A path that does not exist becomes a FileInfo with a null LinkTarget, so it passes;
            // callers check existence themselves.
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            if (info.LinkTarget is not null)
            {
                throw Fail(manifest, $"the path \"{relative}\" goes through the symbolic link {segment}");
            }
        }

        return path;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)", also
    /// after ??.
    /// </summary>
    private static ContentFormatException Fail(string manifest, string what) => new($"{manifest}: {what}.");
}
