/*
 * Decides whether a catalog may be used, stopping at the first broken rule with a
 * ContentFormatException that says what is wrong. Check compares the version and the counts first,
 * then takes each location through CheckBundle or CheckAsset and through CheckKeys, then compares
 * keys across locations, and last checks the remote catalog's ids. The order matters, because
 * later steps index arrays on the strength of earlier ones. When keys cannot be null, the key
 * table is built on another thread during the loop. WhyNotLabel and WhyNotAssetName return the
 * reason as text, or null for an accepted name.
 */
using System;
using System.Collections.Generic;
using System.Threading.Tasks;

namespace Vessa.Content.Format;

/// <summary>
/// Everything a catalog must hold to be used: one internal id per location, bundle ids in the
/// shapes of <see cref="ContentInternalIds"/> with file names that carry their hash, assets that
/// depend on exactly one bundle, unique keys, and names that stay inside their folder.
/// </summary>
public static class CatalogRules
{
    private const int MaxLabelLength = 128;

    /// <summary>Throws <see cref="ContentFormatException"/> naming the first rule <paramref name="catalog"/> breaks.</summary>
    public static void Check(ContentCatalogData catalog) => Check(CatalogIndex.Of(catalog));

    internal static void Check(CatalogIndex catalog)
    {
        if (catalog.FormatVersion != ContentCatalogData.FormatVersion)
        {
            throw Fail($"m_FormatVersion is {catalog.FormatVersion}; this reader knows {ContentCatalogData.FormatVersion} only.");
        }

        // Records built in code may carry nulls the JSON reader never lets through.
        var version = catalog.ContentVersion ?? "";
        if (ContentNames.WhyNotVersion(version) is { } badVersion)
        {
            throw Fail($"m_ContentVersion \"{version}\" is refused: {badVersion}.");
        }

        var ids = catalog.InternalIds;
        var locations = catalog.Locations;
        // The loop below reads ids by location position, so the counts must agree before it
        // starts.
        if (ids.Count != locations.Length)
        {
            throw Fail($"m_InternalIds has {ids.Count} entries for {locations.Length} locations.");
        }

        // The key table is much of the work; when no key can be null it is made beside the checks of each location.
        var keyTable = catalog.KeysNonNull ? Task.Run(() => catalog.KeyTable) : null;
        var bundleNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var anyRemote = false;
        for (var i = 0; i < locations.Length; i++)
        {
            var location = locations[i];
            var id = ids[i] ?? throw Fail($"m_InternalIds entry {i} is null.");
            if (location.PrimaryKey is null || location.Provider is null)
            {
                throw Fail($"Location {i} has no m_PrimaryKey or m_Provider.");
            }

            if (location.IsBundle)
            {
                // The compound |= calls CheckBundle for each bundle; a short-circuiting || would
                // skip the checks of bundles after the first remote one. CheckBundle also throws
                // when Data is null, which is why Data is used without a test below.
                anyRemote |= CheckBundle(i, id, location);
                if (!bundleNames.Add(location.Data!.m_BundleName))
                {
                    throw Fail($"Bundle location {i} repeats the bundle name \"{location.Data.m_BundleName}\" (names may not differ in letter case alone).");
                }
            }
            else if (string.Equals(location.Provider, ContentProviders.BundledAsset, StringComparison.Ordinal))
            {
                CheckAsset(i, id, location, catalog);
            }
            else
            {
                throw Fail($"Location {i} has the unknown provider \"{location.Provider}\".");
            }

            // Past this call the location has at least one key, its first is the primary key and
            // none is null. CheckKeysAcrossLocations relies on that, and so does a key table built
            // only after the loop, since a dictionary refuses null keys.
            CheckKeys(i, location, catalog.KeysOf(i));
        }

        // Runs on a worker thread beside the table's own build, which it needs here: waiting is the point.
#pragma warning disable RS0030
        CheckKeysAcrossLocations(catalog, keyTable?.GetAwaiter().GetResult() ?? catalog.KeyTable);
#pragma warning restore RS0030

        CheckRemoteCatalog(catalog.RemoteCatalog, version, anyRemote);
    }

    /// <summary>Null when <paramref name="label"/> may be a label; otherwise why not.</summary>
    public static string? WhyNotLabel(string label)
    {
        // Length counts UTF-16 units: 128 passes, 129 does not, and an empty label is refused.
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

        // CheckAsset makes an asset's name its primary key too, and so its first key, which is why
        // the ban on ".bundle" in labels holds here as well.
        return name.Contains(ContentNames.BundleExtension, StringComparison.Ordinal) ? "it contains \".bundle\"" : null;
    }

    private static bool CheckBundle(int index, string id, CatalogEntry location)
    {
        var data = location.Data ?? throw Fail($"Bundle location {index} has no m_Data.");
        if (location.DependencyCount != 0)
        {
            throw Fail($"Bundle location {index} has dependencies; bundles have none.");
        }

        // A null becomes empty text, so the checks below can judge it and a message can quote it;
        // an empty hash fails the test for 64 digits.
        var name = data.m_BundleName ?? "";
        var hash = data.m_Hash ?? "";
        if (ContentNames.WhyNotBundleName(name) is { } badName)
        {
            throw Fail($"Bundle location {index} has the bundle name \"{name}\": {badName}.");
        }

        if (!ContentNames.IsSha256Hex(hash))
        {
            throw Fail($"Bundle location {index} has m_Hash \"{hash}\", not 64 lower-case hex digits.");
        }

        if (data.m_BundleSize <= 0)
        {
            throw Fail($"Bundle location {index} has m_BundleSize {data.m_BundleSize}.");
        }

        var remote = ContentInternalIds.IsRemoteBundle(id);
        var marker = remote ? ContentInternalIds.RemoteMarker : ContentInternalIds.LocalMarker;
        var rest = id.AsSpan();
        // The id must be the marker, a slash and the file name. The length test comes before
        // rest[marker.Length], which would be out of range for an id that is the marker alone.
        // With a marker of 5 characters, the slash is at 5 and the file name starts at 6.
        if (!rest.StartsWith(marker, StringComparison.Ordinal) || rest.Length == marker.Length || rest[marker.Length] != '/' || !ContentNames.IsBundleFileName(rest[(marker.Length + 1)..], name, hash))
        {
            var file = ContentNames.BundleFileName(name, hash);
            throw Fail($"Bundle location {index} has the internal id \"{id}\"; its name and hash make it \"{ContentInternalIds.RemoteBundle(file)}\" or \"{ContentInternalIds.LocalBundle(file)}\".");
        }

        // The launcher sends every bundle whose id contains the remote marker to the content base address.
        if (!remote && name.Contains(ContentInternalIds.RemoteMarker, StringComparison.Ordinal))
        {
            throw Fail($"Local bundle \"{name}\" has \"{ContentInternalIds.RemoteMarker}\" in its name, which would make it load from the server.");
        }

        if (!ContentNames.IsBundleFileName(location.PrimaryKey, name, hash))
        {
            throw Fail($"Bundle location {index} has the primary key \"{location.PrimaryKey}\"; it must be its file name \"{ContentNames.BundleFileName(name, hash)}\".");
        }

        return remote;
    }

    private static void CheckAsset(int index, string id, CatalogEntry location, CatalogIndex catalog)
    {
        if (location.Data is not null)
        {
            throw Fail($"Asset location {index} has m_Data; only bundles carry it.");
        }

        if (WhyNotAssetName(id) is { } bad)
        {
            throw Fail($"Asset location {index} has the internal id \"{id}\": {bad}.");
        }

        if (!string.Equals(location.PrimaryKey, id, StringComparison.Ordinal))
        {
            throw Fail($"Asset location {index} has the primary key \"{location.PrimaryKey}\" and the internal id \"{id}\"; they must be the same.");
        }

        // Comes before the read of Dependencies: with a count of 0, FirstDependency would point at
        // another location's entry or past the end.
        if (location.DependencyCount != 1)
        {
            throw Fail($"Asset location {index} has {location.DependencyCount} dependencies; an asset depends on its bundle alone.");
        }

        // The dependency is a position in Locations, and a bundle may stand after the asset that
        // needs it. The range tests come first so that Locations is not indexed with a bad number.
        var bundle = catalog.Dependencies[location.FirstDependency];
        if (bundle < 0 || bundle >= catalog.Locations.Length || !catalog.Locations[bundle].IsBundle)
        {
            throw Fail($"Asset location {index} depends on location {bundle}, which is not a bundle.");
        }
    }

    /// <summary>Primary keys are unique, and no label is also a primary key.</summary>
    private static void CheckKeysAcrossLocations(CatalogIndex catalog, CatalogKeys table)
    {
        // Holds, by key slot, the location that has the key as its primary key. -1 stands for
        // none, because 0 is a real location.
        var primaryOf = new int[table.Keys.Length];
        Array.Fill(primaryOf, -1);
        for (var i = 0; i < catalog.Locations.Length; i++)
        {
            // FirstKey is the primary key's place, as CheckKeys made sure. The variable is a
            // reference into the array, so the assignment below records the location there: if
            // locations 2 and 7 both have "a", 2 is stored first and 7 is refused.
            ref var first = ref primaryOf[table.SlotOfKey[catalog.Locations[i].FirstKey]];
            if (first >= 0)
            {
                throw Fail($"Location {i} repeats the primary key \"{catalog.Locations[i].PrimaryKey}\".");
            }

            first = i;
        }

        // A second pass is needed because a label may match the primary key of a later location:
        // with label "a" at location 0 and primary key "a" at location 5, the 5 must be stored
        // before location 0 is judged.
        for (var i = 0; i < catalog.Locations.Length; i++)
        {
            var entry = catalog.Locations[i];
            // Starts one past the first key, which is the primary key and would match itself.
            for (var k = entry.FirstKey + 1; k < entry.FirstKey + entry.KeyCount; k++)
            {
                if (primaryOf[table.SlotOfKey[k]] >= 0)
                {
                    throw Fail($"Location {i} has the label \"{catalog.Keys[k]}\", which is also a primary key.");
                }
            }
        }
    }

    private static void CheckKeys(int index, CatalogEntry location, ReadOnlySpan<string> keys)
    {
        if (keys.Length == 0 || !string.Equals(keys[0], location.PrimaryKey, StringComparison.Ordinal))
        {
            throw Fail($"Location {index} must list its primary key first in m_Keys.");
        }

        for (var k = 1; k < keys.Length; k++)
        {
            // Being inside the loop, this refuses a bundle only when it has a second key.
            if (location.IsBundle)
            {
                throw Fail($"Bundle location {index} has labels; labels belong to assets.");
            }

            // The null test comes first because WhyNotLabel reads the label's length.
            if ((keys[k] is null ? "it is null" : WhyNotLabel(keys[k])) is { } bad)
            {
                throw Fail($"Location {index} has the label \"{keys[k]}\": {bad}.");
            }

        }

        if (RepeatedKey(keys) is { } repeated)
        {
            throw Fail($"Location {index} lists the key \"{repeated}\" twice.");
        }
    }

    private static string? RepeatedKey(ReadOnlySpan<string> keys)
    {
        // A location has a few keys: comparing each with those before it beats building a set.
        if (keys.Length <= 16)
        {
            // At most 16 * 15 / 2 = 120 comparisons. This loop and the set below both return the
            // first key, in list order, that equals an earlier one, so the limit changes only the
            // cost.
            for (var k = 1; k < keys.Length; k++)
            {
                for (var j = 0; j < k; j++)
                {
                    if (string.Equals(keys[j], keys[k], StringComparison.Ordinal))
                    {
                        return keys[k];
                    }
                }
            }

            return null;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            if (!seen.Add(key))
            {
                return key;
            }
        }

        return null;
    }

    private static void CheckRemoteCatalog(RemoteCatalogData? remote, string version, bool anyRemote)
    {
        if (remote is null)
        {
            // Remote bundles need m_RemoteCatalog, but not the reverse: a catalog that has it and
            // lists no remote bundle passes if the three ids are right.
            if (anyRemote)
            {
                throw Fail("The catalog lists remote bundles but no m_RemoteCatalog.");
            }

            return;
        }

        // The expected ids are built from the content version, so ids made for another version are
        // refused. A null id fails the comparison too.
        Expect(remote.m_HashInternalId, ContentInternalIds.RemoteCatalogFile(ContentNames.RemoteHashFile(version)), nameof(remote.m_HashInternalId));
        Expect(remote.m_CatalogInternalId, ContentInternalIds.RemoteCatalogFile(ContentNames.RemoteCatalogFile(version)), nameof(remote.m_CatalogInternalId));
        Expect(remote.m_SignatureInternalId, ContentInternalIds.RemoteCatalogFile(ContentNames.RemoteSignatureFile(version)), nameof(remote.m_SignatureInternalId));
    }

    private static void Expect(string actual, string expected, string member)
    {
        if (!string.Equals(actual, expected, StringComparison.Ordinal))
        {
            throw Fail($"m_RemoteCatalog.{member} is \"{actual}\"; for this version it must be \"{expected}\".");
        }
    }

    private static ContentFormatException Fail(string message) => new(message);
}
