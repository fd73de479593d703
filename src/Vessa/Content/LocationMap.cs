using System;
using System.Collections;
using System.Collections.Generic;
using System.Threading;
using Vessa.Content.Format;

namespace Vessa.Content;

/// <summary>
/// The in-memory map of a loaded catalog: every key to the locations that answer to it. Keys map to
/// location indices in flat arrays; a <see cref="ResourceLocation"/> is made the first time it is
/// asked for, so a large catalog maps without a graph of objects per location.
/// </summary>
public sealed class LocationMap : ResourceLocator
{
    private readonly CatalogKeys table;
    private readonly ResourceLocation?[] made;
    private readonly IReadOnlyList<ResourceLocation>?[] found;

    internal LocationMap(string locatorId, ContentCatalogData catalog)
    {
        LocatorId = locatorId;
        Catalog = catalog;
        Index = CatalogIndex.Of(catalog);
        table = Index.KeyTable;
        made = new ResourceLocation?[Index.Locations.Length];
        found = new IReadOnlyList<ResourceLocation>?[table.Keys.Length];
        Locations = new LocationList(this);
    }

    public override string LocatorId { get; }

    public override IReadOnlyList<object> Keys => table.Keys;

    /// <summary>Every location, in catalog order.</summary>
    public IReadOnlyList<ResourceLocation> Locations { get; }

    internal ContentCatalogData Catalog { get; }

    internal CatalogIndex Index { get; }

    public override bool Locate(object key, out IReadOnlyList<ResourceLocation> locations)
    {
        if (key.ToString() is { } text && table.Slots.TryGetValue(text, out var slot))
        {
            locations = found[slot] ??= Make(slot);
            return true;
        }

        locations = Array.Empty<ResourceLocation>();
        return false;
    }

    /// <summary>The indices of the locations <paramref name="key"/> names, in catalog order; empty when it names none.</summary>
    internal ReadOnlySpan<int> LocationsOf(object key) =>
        key.ToString() is { } text && table.Slots.TryGetValue(text, out var slot) ? table.LocationsOf(slot) : [];

    /// <summary>The location at <paramref name="index"/>, made on first use (its dependencies with it).</summary>
    internal ResourceLocation Location(int index)
    {
        if (made[index] is { } done)
        {
            return done;
        }

        var dependencies = Index.DependenciesOf(index);
        var needs = dependencies.IsEmpty ? Array.Empty<ResourceLocation>() : new ResourceLocation[dependencies.Length];
        for (var d = 0; d < needs.Length; d++)
        {
            needs[d] = Location(dependencies[d]);
        }

        var entry = Index.Locations[index];
        var location = new ResourceLocation(Index.InternalIds[index], entry.PrimaryKey, entry.Provider, entry.Data, needs);
        return Interlocked.CompareExchange(ref made[index], location, null) ?? location;
    }

    private ResourceLocation[] Make(int slot)
    {
        var indices = table.LocationsOf(slot);
        var locations = new ResourceLocation[indices.Length];
        for (var i = 0; i < locations.Length; i++)
        {
            locations[i] = Location(indices[i]);
        }

        return locations;
    }

    /// <summary>The map's locations in catalog order, each made when first read.</summary>
    private sealed class LocationList(LocationMap map) : IReadOnlyList<ResourceLocation>
    {
        public int Count => map.made.Length;

        public ResourceLocation this[int index] => map.Location(index);

        public IEnumerator<ResourceLocation> GetEnumerator()
        {
            for (var i = 0; i < Count; i++)
            {
                yield return map.Location(i);
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
