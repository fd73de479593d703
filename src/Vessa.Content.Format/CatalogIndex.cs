using System;
using System.Collections.Generic;

namespace Vessa.Content.Format;

/// <summary>
/// A catalog held compactly: one struct per location and flat arrays of keys and dependency
/// indices, so a large catalog costs a few arrays and its strings rather than a graph of records.
/// The rules, the location map and the download planning all work on it.
/// </summary>
internal sealed class CatalogIndex
{
    private CatalogKeys? keys;

    public required int FormatVersion { get; init; }

    public required string ContentVersion { get; init; }

    public required RemoteCatalogData? RemoteCatalog { get; init; }

    public required IReadOnlyList<string> InternalIds { get; init; }

    public required CatalogEntry[] Locations { get; init; }

    public required string[] Keys { get; init; }

    public required int[] Dependencies { get; init; }

    /// <summary>True when no key can be null (the reader refuses nulls), so the key table may be made before the rules ran.</summary>
    public bool KeysNonNull { get; init; }

    /// <summary>The catalog's keys and who carries them; made on first use, which must follow the check that no key is null.</summary>
    public CatalogKeys KeyTable => keys ??= new CatalogKeys(this);

    public ReadOnlySpan<string> KeysOf(int location)
    {
        var entry = Locations[location];
        return Keys.AsSpan(entry.FirstKey, entry.KeyCount);
    }

    public ReadOnlySpan<int> DependenciesOf(int location)
    {
        var entry = Locations[location];
        return Dependencies.AsSpan(entry.FirstDependency, entry.DependencyCount);
    }

    /// <summary>The bundle a checked catalog's location needs: itself for a bundle, its one dependency for an asset.</summary>
    public int BundleOf(int location)
    {
        var entry = Locations[location];
        return entry.IsBundle ? location : entry.DependencyCount == 1 ? Dependencies[entry.FirstDependency] : -1;
    }

    /// <summary>The index of a catalog: the one it was read into, or one made from its records.</summary>
    public static CatalogIndex Of(ContentCatalogData catalog) => catalog.Index ?? FromRecords(catalog);

    private static CatalogIndex FromRecords(ContentCatalogData catalog)
    {
        var records = catalog.m_Locations ?? throw new ContentFormatException("The catalog has no m_Locations.");
        var locations = new CatalogEntry[records.Count];
        var keys = new List<string>(records.Count * 2);
        var dependencies = new List<int>(records.Count);
        for (var i = 0; i < locations.Length; i++)
        {
            var record = records[i] ?? throw new ContentFormatException($"Location {i} is null.");
            var recordKeys = record.m_Keys ?? throw new ContentFormatException($"Location {i} has no m_Keys.");
            var recordDependencies = record.m_Dependencies ?? throw new ContentFormatException($"Location {i} has no m_Dependencies.");
            locations[i] = new CatalogEntry(record.m_PrimaryKey, record.m_Provider, keys.Count, recordKeys.Count, dependencies.Count, recordDependencies.Count, record.m_Data);
            keys.AddRange(recordKeys);
            dependencies.AddRange(recordDependencies);
        }

        return new CatalogIndex
        {
            FormatVersion = catalog.m_FormatVersion,
            ContentVersion = catalog.m_ContentVersion,
            RemoteCatalog = catalog.m_RemoteCatalog,
            InternalIds = catalog.m_InternalIds ?? throw new ContentFormatException("The catalog has no m_InternalIds."),
            Locations = locations,
            Keys = [.. keys],
            Dependencies = [.. dependencies],
        };
    }
}
