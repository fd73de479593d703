using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace Vessa.Content.Format;

/// <summary>
/// Every distinct key of a <see cref="CatalogIndex"/>, in first-seen order, with the locations that
/// carry each one. Made once a catalog's keys are known to be non-null, and shared by the rules
/// (unique primary keys, labels that are no primary key) and the location map.
/// </summary>
internal sealed class CatalogKeys
{
    private readonly int[] starts;
    private readonly int[] locations;

    public CatalogKeys(CatalogIndex index)
    {
        var count = index.Locations.Length;
        Slots = new Dictionary<string, int>(count, StringComparer.Ordinal);
        var distinct = new List<string>(count);
        var perSlot = new List<int>(count);
        SlotOfKey = new int[index.Keys.Length];
        for (var k = 0; k < index.Keys.Length; k++)
        {
            var key = index.Keys[k];
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(Slots, key, out var exists);
            if (!exists)
            {
                slot = distinct.Count;
                distinct.Add(key);
                perSlot.Add(0);
            }

            SlotOfKey[k] = slot;
            perSlot[slot]++;
        }

        // Each slot's locations lie together, in catalog order.
        starts = new int[distinct.Count + 1];
        for (var s = 0; s < distinct.Count; s++)
        {
            starts[s + 1] = starts[s] + perSlot[s];
        }

        locations = new int[index.Keys.Length];
        var next = starts[..^1];
        for (var i = 0; i < count; i++)
        {
            var entry = index.Locations[i];
            for (var k = entry.FirstKey; k < entry.FirstKey + entry.KeyCount; k++)
            {
                locations[next[SlotOfKey[k]]++] = i;
            }
        }

        Keys = [.. distinct];
    }

    /// <summary>Each distinct key's slot.</summary>
    public Dictionary<string, int> Slots { get; }

    /// <summary>The distinct keys, by slot.</summary>
    public string[] Keys { get; }

    /// <summary>The slot of each entry of the index's flat key array.</summary>
    public int[] SlotOfKey { get; }

    public ReadOnlySpan<int> LocationsOf(int slot) => locations.AsSpan(starts[slot], starts[slot + 1] - starts[slot]);

}
