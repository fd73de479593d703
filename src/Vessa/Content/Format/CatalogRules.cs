/*
 * Validates a parsed catalog by walking its locations once and throwing at the first broken rule,
 * so a catalog that returns from Check has met them all. Check holds the state in local sets and
 * lists: it sends each location to CheckBundle or CheckAsset by provider, then to CheckKeys, which
 * gathers labels. Two rules need the whole catalog and so run after the walk: labels against
 * primary keys, and the remote catalog's ids against the version. The public WhyNot methods return
 * a reason instead of throwing, and the checks here build their messages from it.
 */
using System;
using System.Collections.Generic;

namespace Vessa.Content.Format;

/// <summary>
/// Everything a catalog must hold to be used: one internal id per location, bundle ids in the
/// shapes of <see cref="ContentInternalIds"/> with file names that carry their hash, assets that
/// depend on exactly one bundle, unique keys, and names that stay inside their folder.
/// </summary>
public static class CatalogRules
{
    /// <summary>
    /// Inclusive and counted in UTF-16 chars: a label of 128 passes, one of 129 is refused.
    /// </summary>
    private const int MaxLabelLength = 128;

    /// <summary>Throws <see cref="ContentFormatException"/> naming the first rule <paramref name="catalog"/> breaks.</summary>
    public static void Check(ContentCatalogData catalog)
    {
        // Comes first because every later rule describes this one revision of the format.
        if (catalog.m_FormatVersion != ContentCatalogData.FormatVersion)
        {
            throw Fail($"m_FormatVersion is {catalog.m_FormatVersion}; this reader knows {ContentCatalogData.FormatVersion} only.");
        }

        // The version is vetted before CheckRemoteCatalog builds the expected file names from it.
        var version = catalog.m_ContentVersion;
        if (ContentNames.WhyNotVersion(version) is { } badVersion)
        {
            throw Fail($"m_ContentVersion \"{version}\" is refused: {badVersion}.");
        }

        var ids = catalog.m_InternalIds;
        var locations = catalog.m_Locations;
        // The two lists run in parallel, entry i of one belonging to entry i of the other. Equal
        // counts let the loop index both with i; 3 ids for 2 locations stops here.
        if (ids.Count != locations.Count)
        {
            throw Fail($"m_InternalIds has {ids.Count} entries for {locations.Count} locations.");
        }

        var keys = new HashSet<string>(StringComparer.Ordinal);
        // Ignores case, unlike the primary keys: "Ui" and "ui" clash as bundle names but would
        // pass as two asset keys.
        var bundleNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // Labels wait here until every primary key is known.
        var labels = new List<(int Location, string Label)>();
        var anyRemote = false;
        for (var i = 0; i < locations.Count; i++)
        {
            var location = locations[i];
            var id = ids[i];
            if (location.m_Provider == ContentProviders.Bundle)
            {
                // The |= operator always evaluates its right side, so each bundle is checked even
                // after a remote one was found; || would skip the call.
                anyRemote |= CheckBundle(i, id, location);
                // CheckBundle has already thrown if m_Data is null, which is what the ! relies on.
                if (!bundleNames.Add(location.m_Data!.m_BundleName))
                {
                    throw Fail($"Bundle location {i} repeats the bundle name \"{location.m_Data.m_BundleName}\" (names may not differ in letter case alone).");
                }
            }
            else if (location.m_Provider == ContentProviders.BundledAsset)
            {
                CheckAsset(i, id, location, locations);
            }
            else
            {
                throw Fail($"Location {i} has the unknown provider \"{location.m_Provider}\".");
            }

            CheckKeys(i, location, labels);
            if (!keys.Add(location.m_PrimaryKey))
            {
                throw Fail($"Location {i} repeats the primary key \"{location.m_PrimaryKey}\".");
            }
        }

        // Needs the full key set, because a label may match the primary key of a later location.
        // If location 0 has the label "ui/menu" and location 5 has that primary key, the clash
        // shows only now.
        foreach (var (index, label) in labels)
        {
            if (keys.Contains(label))
            {
                throw Fail($"Location {index} has the label \"{label}\", which is also a primary key.");
            }
        }

        CheckRemoteCatalog(catalog.m_RemoteCatalog, version, anyRemote);
    }

    /// <summary>Null when <paramref name="label"/> may be a label; otherwise why not.</summary>
    public static string? WhyNotLabel(string label)
    {
        if (label.Length is 0 or > MaxLabelLength)
        {
            return $"it must have 1 to {MaxLabelLength} characters";
        }

        foreach (var c in label)
        {
            if (char.IsControl(c))
            {
                return "it contains a control character";
            }
        }

        // The launcher's cleanup takes every key that contains ".bundle" for a bundle id.
        return label.Contains(ContentNames.BundleExtension, StringComparison.Ordinal) ? "it contains \".bundle\"" : null;
    }

    /// <summary>Null when <paramref name="name"/> may name an asset; otherwise why not.</summary>
    public static string? WhyNotAssetName(string name)
    {
        if (ContentNames.WhyNotRelativePath(name) is { } bad)
        {
            return bad;
        }

        return name.Contains(ContentNames.BundleExtension, StringComparison.Ordinal) ? "it contains \".bundle\"" : null;
    }

    /// <summary>
    /// Returns true for a remote bundle, which Check uses to decide whether a remote catalog is
    /// required.
    /// </summary>
    private static bool CheckBundle(int index, string id, ContentLocationData location)
    {
        var data = location.m_Data ?? throw Fail($"Bundle location {index} has no m_Data.");
        if (location.m_Dependencies.Count != 0)
        {
            throw Fail($"Bundle location {index} has dependencies; bundles have none.");
        }

        if (ContentNames.WhyNotBundleName(data.m_BundleName) is { } badName)
        {
            throw Fail($"Bundle location {index} has the bundle name \"{data.m_BundleName}\": {badName}.");
        }

        if (!ContentNames.IsSha256Hex(data.m_Hash))
        {
            throw Fail($"Bundle location {index} has m_Hash \"{data.m_Hash}\", not 64 lower-case hex digits.");
        }

        if (data.m_BundleSize <= 0)
        {
            throw Fail($"Bundle location {index} has m_BundleSize {data.m_BundleSize}.");
        }

        // Name and hash have passed their own checks by now, so the file name is built from valid
        // parts.
        var file = ContentNames.BundleFileName(data.m_BundleName, data.m_Hash);
        var remote = ContentInternalIds.IsRemoteBundle(id);
        // The id only selects which of the two shapes to expect; the exact comparison below then
        // decides, so an id that merely looks remote still fails.
        var expected = remote ? ContentInternalIds.RemoteBundle(file) : ContentInternalIds.LocalBundle(file);
        if (!string.Equals(id, expected, StringComparison.Ordinal))
        {
            throw Fail($"Bundle location {index} has the internal id \"{id}\"; its name and hash make it \"{ContentInternalIds.RemoteBundle(file)}\" or \"{ContentInternalIds.LocalBundle(file)}\".");
        }

        // The launcher sends every bundle whose id contains the remote marker to the content base address.
        if (!remote && data.m_BundleName.Contains(ContentInternalIds.RemoteMarker, StringComparison.Ordinal))
        {
            throw Fail($"Local bundle \"{data.m_BundleName}\" has \"{ContentInternalIds.RemoteMarker}\" in its name, which would make it load from the server.");
        }

        if (!string.Equals(location.m_PrimaryKey, file, StringComparison.Ordinal))
        {
            throw Fail($"Bundle location {index} has the primary key \"{location.m_PrimaryKey}\"; it must be its file name \"{file}\".");
        }

        return remote;
    }

    private static void CheckAsset(int index, string id, ContentLocationData location, IReadOnlyList<ContentLocationData> locations)
    {
        if (location.m_Data is not null)
        {
            throw Fail($"Asset location {index} has m_Data; only bundles carry it.");
        }

        if (WhyNotAssetName(id) is { } bad)
        {
            throw Fail($"Asset location {index} has the internal id \"{id}\": {bad}.");
        }

        // Since Check refuses repeated primary keys, this equality makes asset ids unique too.
        if (!string.Equals(location.m_PrimaryKey, id, StringComparison.Ordinal))
        {
            throw Fail($"Asset location {index} has the primary key \"{location.m_PrimaryKey}\" and the internal id \"{id}\"; they must be the same.");
        }

        // Must precede the read of element 0, which would fail on an empty list.
        if (location.m_Dependencies.Count != 1)
        {
            throw Fail($"Asset location {index} has {location.m_Dependencies.Count} dependencies; an asset depends on its bundle alone.");
        }

        var bundle = location.m_Dependencies[0];
        // The range tests come before the lookup: with 3 locations, -1 and 3 are refused without
        // indexing. The bundle may stand later in the list. As bundles have no dependencies,
        // chains are one step deep and cannot loop, which the recursion in LocationMap.Location
        // relies on to end.
        if (bundle < 0 || bundle >= locations.Count || locations[bundle].m_Provider != ContentProviders.Bundle)
        {
            throw Fail($"Asset location {index} depends on location {bundle}, which is not a bundle.");
        }
    }

    private static void CheckKeys(int index, ContentLocationData location, List<(int, string)> labels)
    {
        var keys = location.m_Keys;
        if (keys.Count == 0 || !string.Equals(keys[0], location.m_PrimaryKey, StringComparison.Ordinal))
        {
            throw Fail($"Location {index} must list its primary key first in m_Keys.");
        }

        // Covers the primary key as well, so a location cannot carry its own key as a label.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            if (!seen.Add(key))
            {
                throw Fail($"Location {index} lists the key \"{key}\" twice.");
            }
        }

        // Starts at 1 to pass over the primary key. A bundle fails on its first extra key, so a
        // valid one has exactly one.
        for (var k = 1; k < keys.Count; k++)
        {
            if (location.m_Provider == ContentProviders.Bundle)
            {
                throw Fail($"Bundle location {index} has labels; labels belong to assets.");
            }

            if (WhyNotLabel(keys[k]) is { } bad)
            {
                throw Fail($"Location {index} has the label \"{keys[k]}\": {bad}.");
            }

            labels.Add((index, keys[k]));
        }
    }

    /// <summary>
    /// The requirement runs one way: remote bundles need a remote catalog, but a remote catalog
    /// without remote bundles is accepted and its ids are still checked.
    /// </summary>
    private static void CheckRemoteCatalog(RemoteCatalogData? remote, string version, bool anyRemote)
    {
        if (remote is null)
        {
            if (anyRemote)
            {
                throw Fail("The catalog lists remote bundles but no m_RemoteCatalog.");
            }

            return;
        }

        Expect(remote.m_HashInternalId, ContentInternalIds.RemoteCatalogFile(ContentNames.RemoteHashFile(version)), nameof(remote.m_HashInternalId));
        Expect(remote.m_CatalogInternalId, ContentInternalIds.RemoteCatalogFile(ContentNames.RemoteCatalogFile(version)), nameof(remote.m_CatalogInternalId));
        Expect(remote.m_SignatureInternalId, ContentInternalIds.RemoteCatalogFile(ContentNames.RemoteSignatureFile(version)), nameof(remote.m_SignatureInternalId));
    }

    /// <summary>
    /// The comparison is exact, letter case included; member serves only the message.
    /// </summary>
    private static void Expect(string actual, string expected, string member)
    {
        if (!string.Equals(actual, expected, StringComparison.Ordinal))
        {
            throw Fail($"m_RemoteCatalog.{member} is \"{actual}\"; for this version it must be \"{expected}\".");
        }
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write throw inside a ??
    /// expression and the compiler sees that the path ends there.
    /// </summary>
    private static ContentFormatException Fail(string message) => new(message);
}
