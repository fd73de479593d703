/*
 * Reads one catalog from each build and pairs their bundles by group name to tell what was added,
 * removed or changed. Diff calls Bundles for each side, which picks the folder, decodes its
 * catalog and turns each bundle location into a BundleSide; Release adds the statement beside it.
 * A missing or unreadable catalog ends the comparison with a ContentFormatException, while a
 * missing or unreadable statement is only recorded in the result.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Vessa.Content.Format;
using Zandrik.ContentTool.Folders;

namespace Zandrik.ContentTool.Diffing;

/// <summary>Compares the bundles of two builds' catalogs by group name.</summary>
public static class ContentDiffer
{
    public static ContentDiff Diff(IReadOnlyList<ContentFolder> oldFolders, IReadOnlyList<ContentFolder> newFolders)
    {
        var (oldVersion, oldBundles, oldRelease) = Bundles(oldFolders);
        var (newVersion, newBundles, newRelease) = Bundles(newFolders);
        // Walks the names of both sides once each, in ordinal order, so the same two builds list
        // their changes in the same order.
        var changes = oldBundles.Keys.Union(newBundles.Keys).Order(StringComparer.Ordinal).Select(name =>
        {
            var before = oldBundles.GetValueOrDefault(name);
            var after = newBundles.GetValueOrDefault(name);
            // The null tests come first; a name comes from at least one side, so both cannot be
            // null. The last test is record equality over file name, place, size, hash and asset
            // count, so a bundle that only moved from local to remote counts as Changed.
            var kind = before is null ? BundleChangeKind.Added
                : after is null ? BundleChangeKind.Removed
                : before == after ? BundleChangeKind.Unchanged
                : BundleChangeKind.Changed;
            return new BundleChange(name, kind, before, after);
        }).ToList();
        return new ContentDiff(oldVersion, newVersion, changes, oldRelease, newRelease);
    }

    /// <summary>The bundles and release of a build's catalog: the remote one when there is one (it is what players get), else the local one.</summary>
    private static (string Version, Dictionary<string, BundleSide> Bundles, ReleaseSide Release) Bundles(IReadOnlyList<ContentFolder> folders)
    {
        // The fallback needs a list that is not empty, which ContentFolders.Find ensures by
        // throwing when it finds nothing.
        var folder = folders.FirstOrDefault(f => f.Kind == ContentFolderKind.Remote) ?? folders[0];
        if (folder.Kind == ContentFolderKind.Remote)
        {
            // Called for its exception alone. With no catalog or several, the folder's file names
            // carry "?" as version, and the check below would report a misleading missing file.
            ContentFolders.RemoteVersion(folder);
        }

        var path = Path.Combine(folder.Path, folder.CatalogFile);
        if (!File.Exists(path))
        {
            throw new ContentFormatException($"{path} is missing.");
        }

        ContentCatalogData catalog;
        try
        {
            catalog = CatalogCodec.Read(File.ReadAllBytes(path));
        }
        catch (ContentFormatException e)
        {
            // Adds the path, since the decoder sees only bytes and two builds are being read.
            throw new ContentFormatException($"{path}: {e.Message}", e);
        }

        var bundles = new Dictionary<string, BundleSide>(StringComparer.Ordinal);
        for (var i = 0; i < catalog.m_Locations.Count; i++)
        {
            // Only locations with data describe bundles. The same index is used for the location
            // and its internal ID, so the two lists must stay parallel.
            if (catalog.m_Locations[i].m_Data is { } data)
            {
                var index = i;
                // Counts the locations whose only dependency is this bundle: for index 3, [3]
                // counts, while [3, 5] and an empty list do not.
                var assets = catalog.m_Locations.Count(l => l.m_Dependencies is [var d] && d == index);
                var id = catalog.m_InternalIds[i];
                // If a catalog repeats a bundle name, the later entry replaces the earlier one.
                bundles[data.m_BundleName] = new BundleSide(ContentInternalIds.FileName(id), ContentInternalIds.IsRemoteBundle(id), data.m_BundleSize, data.m_Hash, assets);
            }
        }

        return (catalog.m_ContentVersion, bundles, Release(folder));
    }

    // Unchecked, like the catalog: diff shows what a folder holds, verify says whether to trust it.
    private static ReleaseSide Release(ContentFolder folder)
    {
        var path = Path.Combine(folder.Path, folder.StatementFile);
        if (!File.Exists(path))
        {
            return new ReleaseSide(null, $"no release statement ({folder.StatementFile} is missing)");
        }

        try
        {
            return new ReleaseSide(StatementFiles.ReadUnchecked(path), null);
        }
        catch (ContentFormatException e)
        {
            // The final full stop is trimmed because the message goes inside parentheses and
            // DiffCommand ends the sentence itself.
            return new ReleaseSide(null, $"no readable release statement ({folder.StatementFile}: {e.Message.TrimEnd('.')})");
        }
    }
}
