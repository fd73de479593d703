/*
 * Compares what lies in each content folder with what its catalog says, and gathers the outcome as
 * FileCheck rows in one list that becomes the VerifyReport. Verify runs VerifyFolder for each
 * folder, then compares the catalogs and statements it got back. VerifyFolder checks the hash,
 * signature, statement and bundles in turn, and each step records the file names it accounts for
 * in a shared set. The closing sweep of the directory reports whatever is not in that set, so it
 * has to come last. The ContentFormatExceptions caught here become failing rows, so one bad file
 * does not end the run.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using Vessa.Content.Format;
using Zandrik.ContentTool.Cli;
using Zandrik.ContentTool.Folders;

namespace Zandrik.ContentTool.Verifying;

/// <summary>
/// Checks content folders byte for byte against their catalog: the hash file, the signature, the
/// release statement, every bundle's size, SHA-256, CRC and assets; files the catalog does not list
/// and missing ones fail.
/// </summary>
public static class ContentVerifier
{
    /// <param name="publicKey">Checks the signatures; null only with <paramref name="allowUnsigned"/>, and then a signature file fails.</param>
    /// <param name="allowUnsigned">A missing signature file passes (content built with --unsigned).</param>
    /// <param name="now">A release statement that expires at or before it fails.</param>
    /// <param name="fileChecked">Told after each file that was checked.</param>
    public static VerifyReport Verify(IReadOnlyList<ContentFolder> folders, ECDsa? publicKey, bool allowUnsigned, DateTimeOffset now, Action? fileChecked = null)
    {
        var checks = new List<FileCheck>();
        // Holds raw bytes rather than parsed catalogs, so a catalog that could not be parsed still
        // takes part in the comparison below.
        var catalogs = new List<(ContentFolder Folder, byte[] Bytes)>();
        var releases = new List<(ContentFolder Folder, ReleaseStatement Release)>();
        foreach (var folder in folders)
        {
            var (catalog, release) = VerifyFolder(folder, publicKey, allowUnsigned, now, checks, fileChecked ?? (() => { }));
            if (catalog is not null)
            {
                catalogs.Add((folder, catalog));
            }

            if (release is not null)
            {
                releases.Add((folder, release));
            }
        }

        // Runs only when exactly two folders gave catalog bytes. The contents are compared through
        // spans, since comparing the arrays themselves would only compare references. The row
        // names no folder or file because the difference belongs to neither side alone.
        if (catalogs.Count == 2 && !catalogs[0].Bytes.AsSpan().SequenceEqual(catalogs[1].Bytes))
        {
            checks.Add(new FileCheck("", "", null, $"the local catalog and the remote catalog differ; a build writes the same catalog to both"));
        }

        // A statement that was missing, unreadable or failed its signature came back as null and
        // already has its own row, so it is not reported again here. An expired one is still
        // compared.
        if (releases.Count == 2 && releases[0].Release != releases[1].Release)
        {
            checks.Add(new FileCheck("", "", null,
                $"the {releases[0].Folder.Label} and the {releases[1].Folder.Label} release statements differ ({releases[0].Release} and {releases[1].Release}); a build writes the same statement to both"));
        }

        return new VerifyReport(checks);
    }

    /// <summary>The catalog's bytes when the folder's catalog could be read, and the release statement when it could be trusted.</summary>
    private static (byte[]? Catalog, ReleaseStatement? Release) VerifyFolder(ContentFolder folder, ECDsa? publicKey, bool allowUnsigned, DateTimeOffset now, List<FileCheck> checks, Action fileChecked)
    {
        var label = folder.Label;
        string? fileVersion = null;
        // Only a remote folder carries a version in its file name. For other kinds fileVersion
        // stays null, which switches off the name check further down. When the version cannot be
        // had, the two nulls keep this folder out of the comparisons in Verify.
        if (folder.Kind == ContentFolderKind.Remote)
        {
            try
            {
                fileVersion = ContentFolders.RemoteVersion(folder);
            }
            catch (ContentFormatException e)
            {
                checks.Add(new FileCheck(label, "", null, e.Message));
                return (null, null);
            }
        }

        // Names that the sweep at the end must not report. The comparison is ordinal, so a file
        // whose name differs only in case counts as unlisted.
        var expected = new HashSet<string>(StringComparer.Ordinal) { folder.CatalogFile, folder.HashFile };
        var catalogPath = Path.Combine(folder.Path, folder.CatalogFile);
        if (!File.Exists(catalogPath))
        {
            // Every later step needs the catalog's bytes, so the folder ends here with this one
            // row and its other files are not looked at.
            checks.Add(new FileCheck(label, folder.CatalogFile, null, "missing"));
            return (null, null);
        }

        // The size comes from the file system before anything is read, so an oversized file is
        // never loaded into memory. A file of exactly the maximum passes.
        var catalogSize = new FileInfo(catalogPath).Length;
        if (catalogSize > CatalogCodec.MaxCatalogBytes)
        {
            checks.Add(new FileCheck(label, folder.CatalogFile, catalogSize, $"larger than the {CatalogCodec.MaxCatalogBytes} bytes a catalog may have"));
            return (null, null);
        }

        var catalogBytes = File.ReadAllBytes(catalogPath);
        // Remembers where the catalog's own row belongs. Its outcome is known only after parsing,
        // but it should stand before the hash and signature rows. For example, with 5 rows so far
        // the hash row lands at 5 and the signature row at 6; inserting at 5 moves them to 6 and
        // 7.
        var catalogRow = checks.Count;
        // The hash and signature cover raw bytes, so both are checked before parsing and reported
        // even for a catalog that cannot be parsed. The callback runs after each step, also when
        // the file was absent.
        var hashBytes = CheckHash(folder, catalogBytes, checks);
        fileChecked();
        CheckSignature(folder, catalogBytes, hashBytes, publicKey, allowUnsigned, expected, checks);
        fileChecked();

        // Without a parsed catalog there is no list of bundles, so the bundle checks and the sweep
        // are skipped; the sweep would call every bundle unlisted. The statement is still checked,
        // with null for the content version so that only that comparison drops out.
        if (!CatalogCodec.TryRead(catalogBytes, out var catalog, out var error))
        {
            checks.Insert(catalogRow, new FileCheck(label, folder.CatalogFile, catalogBytes.Length, error));
            var unreadRelease = CheckStatement(folder, catalogBytes, null, publicKey, allowUnsigned, now, expected, checks);
            fileChecked();
            return (catalogBytes, unreadRelease);
        }

        // A remote catalog named for version 1.2.0 whose content says 1.2.1 fails here, even if
        // its hash and signature hold.
        var catalogProblem = fileVersion is not null && !string.Equals(fileVersion, catalog!.m_ContentVersion, StringComparison.Ordinal)
            ? $"its file name says version {fileVersion}, its m_ContentVersion says {catalog.m_ContentVersion}"
            : null;
        checks.Insert(catalogRow, new FileCheck(label, folder.CatalogFile, catalogBytes.Length, catalogProblem, $"version {catalog!.m_ContentVersion}, {catalog.m_Locations.Count} locations"));
        fileChecked();
        var release = CheckStatement(folder, catalogBytes, catalog.m_ContentVersion, publicKey, allowUnsigned, now, expected, checks);
        fileChecked();

        // Locations and internal ids are parallel lists: entry i of one describes entry i of the
        // other. Ids that are not bundles of this folder's kind are passed over and not added to
        // the expected names, so a remote bundle lying in the local folder is reported by the
        // sweep.
        for (var i = 0; i < catalog.m_Locations.Count; i++)
        {
            var id = catalog.m_InternalIds[i];
            var local = ContentInternalIds.IsLocalBundle(id);
            var remote = ContentInternalIds.IsRemoteBundle(id);
            if ((folder.Kind == ContentFolderKind.Local && local) || (folder.Kind == ContentFolderKind.Remote && remote))
            {
                var file = ContentInternalIds.FileName(id);
                // Recorded whatever CheckBundle finds, so a damaged bundle gets its own row but is
                // not also called unlisted.
                expected.Add(file);
                checks.Add(CheckBundle(folder, file, i, catalog));
                fileChecked();
            }
        }

        // Sorted because the file system promises no order, which keeps the report the same from
        // run to run. It searches subfolders too: a stray "extra" folder holding a.txt gives a row
        // for "extra/" and another for "extra/a.txt".
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder.Path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // On Windows "extra\a.txt" becomes "extra/a.txt", so rows read alike on every
            // platform.
            var relative = Path.GetRelativePath(folder.Path, entry).Replace('\\', '/');
            // Any subfolder fails, even an empty one, without asking the expected names.
            if (Directory.Exists(entry))
            {
                checks.Add(new FileCheck(label, relative + "/", null, "a folder the catalog does not list"));
            }
            else if (!expected.Contains(relative))
            {
                checks.Add(new FileCheck(label, relative, new FileInfo(entry).Length, "a file the catalog does not list"));
            }
        }

        return (catalogBytes, release);
    }

    /// <summary>
    /// Returns the hash file's bytes even when the hash in them is wrong or unreadable, because the
    /// signature is checked over those bytes as they stand. Null means only that the file is
    /// missing. One row is added either way.
    /// </summary>
    private static byte[]? CheckHash(ContentFolder folder, byte[] catalogBytes, List<FileCheck> checks)
    {
        var path = Path.Combine(folder.Path, folder.HashFile);
        if (!File.Exists(path))
        {
            checks.Add(new FileCheck(folder.Label, folder.HashFile, null, "missing"));
            return null;
        }

        var bytes = File.ReadAllBytes(path);
        string? problem;
        try
        {
            var held = CatalogHash.Parse(bytes);
            var actual = CatalogHash.Compute(catalogBytes);
            problem = string.Equals(held, actual, StringComparison.Ordinal)
                ? null
                : $"holds {held}, but {folder.CatalogFile} has the SHA-256 {actual}";
        }
        catch (ContentFormatException e)
        {
            problem = e.Message;
        }

        checks.Add(new FileCheck(folder.Label, folder.HashFile, bytes.Length, problem));
        return bytes;
    }

    /// <summary>
    /// Adds exactly one row on every path. A signature file that exists counts as expected even if
    /// it fails, so the sweep does not report it a second time.
    /// </summary>
    private static void CheckSignature(ContentFolder folder, byte[] catalogBytes, byte[]? hashBytes, ECDsa? publicKey, bool allowUnsigned, HashSet<string> expected, List<FileCheck> checks)
    {
        var path = Path.Combine(folder.Path, folder.SignatureFile);
        if (!File.Exists(path))
        {
            // The allowed case has a null problem, so it passes, but its note still shows that
            // nothing was signed.
            checks.Add(allowUnsigned
                ? new FileCheck(folder.Label, folder.SignatureFile, null, null, "absent: unsigned content, allowed by --unsigned")
                : new FileCheck(folder.Label, folder.SignatureFile, null, "missing: the content is not signed"));
            return;
        }

        expected.Add(folder.SignatureFile);
        var length = new FileInfo(path).Length;
        // Applies with allowUnsigned too: that setting excuses an absent signature, not one that
        // is there and cannot be checked.
        if (publicKey is null)
        {
            checks.Add(new FileCheck(folder.Label, folder.SignatureFile, length, "cannot be checked: give the public key with --key FILE"));
            return;
        }

        // A file above the length limit is not read, and an empty array goes to Verify in its
        // place. With the hash file missing, the result is false without calling Verify, since the
        // signature covers the catalog and the hash file together.
        var signature = length <= CatalogSignature.MaxFileLength ? File.ReadAllBytes(path) : [];
        var ok = hashBytes is not null && CatalogSignature.Verify(publicKey, catalogBytes, hashBytes, signature);
        checks.Add(new FileCheck(
            folder.Label,
            folder.SignatureFile,
            length,
            ok ? null : $"does not verify {folder.CatalogFile} and {folder.HashFile} with the key {KeySource.Fingerprint(publicKey)}",
            ok ? $"key {KeySource.Fingerprint(publicKey)}" : ""));
    }

    /// <summary>
    /// Checks the release statement beside the catalog: signed with the key (or unsigned, allowed by
    /// --unsigned), naming this catalog and its content version, not expired. Returns it when its
    /// signature holds (or it is allowed unsigned), so both folders' statements can be compared.
    /// </summary>
    private static ReleaseStatement? CheckStatement(ContentFolder folder, byte[] catalogBytes, string? contentVersion, ECDsa? publicKey, bool allowUnsigned, DateTimeOffset now, HashSet<string> expected, List<FileCheck> checks)
    {
        var path = Path.Combine(folder.Path, folder.StatementFile);
        if (!File.Exists(path))
        {
            checks.Add(new FileCheck(folder.Label, folder.StatementFile, null, "missing: the catalog has no release statement, and clients refuse it without one"));
            return null;
        }

        expected.Add(folder.StatementFile);
        // Taken before reading, so the row can show a size even when ReadBytes refuses the file as
        // too long.
        var length = new FileInfo(path).Length;
        ReleaseStatement release;
        bool signed;
        try
        {
            var bytes = StatementFiles.ReadBytes(path);
            // The first read has no key and finds out whether the statement is signed at all. Only
            // a signed one is read again with the key, and that result replaces the unchecked one.
            // An unsigned statement skips the second read and gets its own message below.
            release = ReleaseStatement.Read(bytes, publicKey: null, out signed);
            if (signed && publicKey is not null)
            {
                release = ReleaseStatement.Read(bytes, publicKey);
            }
        }
        catch (ContentFormatException e)
        {
            var problem = publicKey is null ? e.Message : $"{e.Message} (key {KeySource.Fingerprint(publicKey)})";
            checks.Add(new FileCheck(folder.Label, folder.StatementFile, length, problem));
            return null;
        }

        // Returns null because an unchecked statement must not enter the comparison between
        // folders. As with the catalog signature, allowUnsigned does not help here.
        if (signed && publicKey is null)
        {
            checks.Add(new FileCheck(folder.Label, folder.StatementFile, length, "cannot be checked: give the public key with --key FILE"));
            return null;
        }

        if (!signed && !allowUnsigned)
        {
            checks.Add(new FileCheck(folder.Label, folder.StatementFile, length, "not signed: clients refuse an unsigned release statement"));
            return null;
        }

        // From here the statement is accepted as genuine or allowed unsigned. Its problems are
        // gathered rather than returned one at a time, so a single row can name a wrong catalog, a
        // wrong version and an expiry together, and the statement is returned even when there are
        // some.
        var problems = new List<string>();
        var actual = CatalogHash.Compute(catalogBytes);
        if (!string.Equals(release.CatalogSha256, actual, StringComparison.Ordinal))
        {
            problems.Add($"names the catalog with the SHA-256 {release.CatalogSha256}, but {folder.CatalogFile} has {actual}");
        }

        // The version is null when the catalog could not be parsed; there is then nothing to
        // compare with.
        if (contentVersion is not null && !string.Equals(release.ContentVersion, contentVersion, StringComparison.Ordinal))
        {
            problems.Add($"says content version {release.ContentVersion}, {folder.CatalogFile} says {contentVersion}");
        }

        if (now >= release.Expires)
        {
            problems.Add($"expired at {ReleaseOptions.Format(release.Expires)}: clients refuse release {release.Sequence}");
        }

        var note = $"release {release.Sequence}, expires {ReleaseOptions.Format(release.Expires)}" + (signed ? "" : ", unsigned: allowed by --unsigned");
        checks.Add(new FileCheck(folder.Label, folder.StatementFile, length, problems.Count == 0 ? null : string.Join("; ", problems), note));
        return release;
    }

    /// <summary>
    /// Returns the row for one bundle and stops at the first stage that fails: presence, the
    /// recorded size and checksums, the archive's format, then its asset names. The index is the
    /// bundle's place in m_Locations and is also how assets refer to it.
    /// </summary>
    private static FileCheck CheckBundle(ContentFolder folder, string file, int index, ContentCatalogData catalog)
    {
        var path = Path.Combine(folder.Path, file);
        if (!File.Exists(path))
        {
            return new FileCheck(folder.Label, file, null, "missing");
        }

        var bytes = File.ReadAllBytes(path);
        // Relies on a bundle's location having m_Data, which holds the values to compare with.
        // FindMismatch returns null when the bytes agree, otherwise the text for the row.
        var options = catalog.m_Locations[index].m_Data!;
        if (options.FindMismatch(bytes) is { } mismatch)
        {
            return new FileCheck(folder.Label, file, bytes.Length, mismatch);
        }

        IReadOnlyList<BundleAsset> assets;
        try
        {
            assets = BundleArchive.Read(bytes);
        }
        catch (ContentFormatException e)
        {
            return new FileCheck(folder.Label, file, bytes.Length, e.Message);
        }

        // An asset belongs to this bundle when its only dependency is the bundle's index. For the
        // bundle at index 0, locations 1 and 2 with dependencies [0] are taken and location 3 with
        // [4] is not. The pattern also leaves out null, empty and longer dependency lists, such as
        // a bundle with none.
        var listed = Enumerable.Range(0, catalog.m_Locations.Count)
            .Where(i => catalog.m_Locations[i].m_Dependencies is [var bundle] && bundle == index)
            .Select(i => catalog.m_InternalIds[i])
            .ToHashSet(StringComparer.Ordinal);
        var held = assets.Select(a => a.Name).ToHashSet(StringComparer.Ordinal);
        // Both differences are sorted because sets have no fixed order, and the message should not
        // change between runs.
        var missing = listed.Where(n => !held.Contains(n)).Order(StringComparer.Ordinal).ToList();
        var extra = held.Where(n => !listed.Contains(n)).Order(StringComparer.Ordinal).ToList();
        string? problem = null;
        // Extra assets are named only when none are missing, so a bundle with both problems shows
        // just the missing ones.
        if (missing.Count > 0)
        {
            problem = "lacks the assets " + string.Join(", ", missing);
        }
        else if (extra.Count > 0)
        {
            problem = "holds assets the catalog does not list: " + string.Join(", ", extra);
        }

        return new FileCheck(folder.Label, file, bytes.Length, problem, $"{assets.Count} assets");
    }
}
