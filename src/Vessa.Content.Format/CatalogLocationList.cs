/*
 * Shows the entries of a CatalogIndex as ContentLocationData records, building each on first
 * request through the indexer and keeping it in an array with one slot per location. Enumeration
 * goes through the same indexer, so it fills the same slots, and later requests get the same
 * instance.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Threading;

namespace Vessa.Content.Format;

/// <summary>The location records of a read catalog, each made from its index entry the first time it is asked for.</summary>
internal sealed class CatalogLocationList : IReadOnlyList<ContentLocationData>
{
    private readonly CatalogIndex index;
    private readonly ContentLocationData?[] made;

    public CatalogLocationList(CatalogIndex index)
    {
        this.index = index;
        made = new ContentLocationData?[index.Locations.Length];
    }

    public int Count => made.Length;

    public ContentLocationData this[int location]
    {
        get
        {
            if (made[location] is { } done)
            {
                return done;
            }

            var entry = index.Locations[location];
            var record = new ContentLocationData
            {
                m_PrimaryKey = entry.PrimaryKey,
                m_Provider = entry.Provider,
                m_Keys = index.KeysOf(location).ToArray(),
                m_Dependencies = entry.DependencyCount == 0 ? Array.Empty<int>() : index.DependenciesOf(location).ToArray(),
                m_Data = entry.Data,
            };
            // The exchange stores the record only if the slot is still null, and returns what was
            // there before. Two threads that build location 5 together therefore both return
            // whichever record was stored first.
            return Interlocked.CompareExchange(ref made[location], record, null) ?? record;
        }
    }

    public IEnumerator<ContentLocationData> GetEnumerator()
    {
        for (var i = 0; i < made.Length; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
