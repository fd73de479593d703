/*
 * Works out which catalog folders a path stands for and what their files are called. Find tries
 * the layouts from the outermost in: a whole build output, a folder containing the local catalog
 * folder, that folder itself, then a remote folder. Local file names are fixed, while remote ones
 * contain the version, which is read from the catalog's own name. Find accepts a remote folder
 * with an unclear version, so callers that need the catalog call RemoteVersion to insist on
 * exactly one.
 */
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Vessa.Content.Format;
using Zandrik.ContentTool.Building;
using Zandrik.ContentTool.Cli;

namespace Zandrik.ContentTool.Folders;

/// <summary>
/// Finds the content folders a path names: a build's output (its local/aa and remote folders),
/// a local folder (local, or its aa folder), or a remote folder.
/// </summary>
public static partial class ContentFolders
{
    /// <summary>
    /// Returns one or two folders, never an empty list; a path that matches no layout throws a
    /// UsageException.
    /// </summary>
    public static IReadOnlyList<ContentFolder> Find(string path)
    {
        if (!Directory.Exists(path))
        {
            throw new UsageException($"The folder {path} does not exist.");
        }

        var found = new List<ContentFolder>();
        var localAa = Path.Combine(path, BuiltContent.LocalFolder, ContentNames.LocalFolder);
        var remote = Path.Combine(path, BuiltContent.RemoteFolder);
        // Either folder is enough, as a build may have no remote groups. Only the folders are
        // tested here, not their catalogs, so a missing catalog surfaces when it is read. Local
        // comes before remote in the result.
        if (Directory.Exists(localAa) || Directory.Exists(remote))
        {
            if (Directory.Exists(localAa))
            {
                found.Add(Local(localAa));
            }

            if (Directory.Exists(remote))
            {
                found.Add(Remote(remote));
            }

            return found;
        }

        // The path is the parent of the local catalog folder.
        if (File.Exists(Path.Combine(path, ContentNames.LocalFolder, ContentNames.LocalCatalogFile)))
        {
            return [Local(Path.Combine(path, ContentNames.LocalFolder))];
        }

        // The path is the local catalog folder itself.
        if (File.Exists(Path.Combine(path, ContentNames.LocalCatalogFile)))
        {
            return [Local(path)];
        }

        // Several catalogs still count as a remote folder, so the user is told of them by
        // RemoteVersion and not that the folder holds no content.
        if (RemoteCatalogs(path).Count > 0)
        {
            return [Remote(path)];
        }

        throw new UsageException($"{path} holds no content: no {BuiltContent.LocalFolder}/ or {BuiltContent.RemoteFolder}/ folder and no catalog.");
    }

    /// <summary>The version a remote folder's catalog file name carries; throws unless it holds exactly one catalog.</summary>
    public static string RemoteVersion(ContentFolder folder)
    {
        // Lists the directory again and does not rely on the names in the ContentFolder, which may
        // carry "?".
        var catalogs = RemoteCatalogs(folder.Path);
        return catalogs.Count == 1
            ? catalogs[0]
            : throw new ContentFormatException($"{folder.Path} holds {catalogs.Count} catalogs; a remote folder holds exactly one catalog_<version>.json.");
    }

    private static ContentFolder Local(string aa) =>
        new(ContentFolderKind.Local, aa, ContentNames.LocalCatalogFile, ContentNames.LocalHashFile, ContentNames.LocalSignatureFile, ContentNames.LocalStatementFile);

    private static ContentFolder Remote(string folder)
    {
        var catalogs = RemoteCatalogs(folder);
        // Zero or several catalogs leave the version undecided. The "?" lets Find return the
        // folder anyway, and its file names are not meant to be opened until RemoteVersion has
        // passed.
        var version = catalogs.Count == 1 ? catalogs[0] : "?";
        return new ContentFolder(ContentFolderKind.Remote, folder, ContentNames.RemoteCatalogFile(version), ContentNames.RemoteHashFile(version), ContentNames.RemoteSignatureFile(version), ContentNames.RemoteStatementFile(version));
    }

    // "catalog_1.release.json" is the statement beside "catalog_1.json", not a catalog of version "1.release".
    private static List<string> RemoteCatalogs(string folder) =>
        Directory.EnumerateFiles(folder)
            .Select(Path.GetFileName)
            .Where(name => !name!.EndsWith(ContentNames.StatementExtension, System.StringComparison.Ordinal))
            .Select(name => RemoteCatalogName().Match(name!))
            .Where(m => m.Success)
            .Select(m => m.Groups[1].Value)
            .OrderBy(v => v, System.StringComparer.Ordinal)
            .ToList();

    /// <summary>
    /// The group captures the version: "catalog_1.2.json" gives "1.2". At least one character is
    /// required, so "catalog_.json" does not match, and neither does "catalog.json", which has no
    /// underscore.
    /// </summary>
    [GeneratedRegex(@"^catalog_(.+)\.json$", RegexOptions.CultureInvariant)]
    private static partial Regex RemoteCatalogName();
}
