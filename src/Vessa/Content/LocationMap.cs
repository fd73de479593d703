using System;
using System.Collections.Generic;
using Vessa.Content.Format;

namespace Vessa.Content;

/// <summary>The in-memory map of a loaded catalog: every key to the locations that answer to it.</summary>
public sealed class LocationMap : ResourceLocator
{
    private readonly Dictionary<string, List<ResourceLocation>> map = new(StringComparer.Ordinal);
    private readonly List<object> keys = new();

    internal LocationMap(string locatorId, ContentCatalogData catalog)
    {
        LocatorId = locatorId;
        Catalog = catalog;
        var locations = new ResourceLocation[catalog.m_Locations.Count];
        // A dependency may lie later in the catalog, so locations are built on demand by index.
        ResourceLocation Build(int index)
        {
            if (locations[index] is { } done)
            {
                return done;
            }

            var data = catalog.m_Locations[index];
            var dependencies = new List<ResourceLocation>(data.m_Dependencies.Count);
            foreach (var dependency in data.m_Dependencies)
            {
                dependencies.Add(Build(dependency));
            }

            return locations[index] = new ResourceLocation(catalog.m_InternalIds[index], data.m_PrimaryKey, data.m_Provider, data.m_Data, dependencies);
        }

        for (var i = 0; i < locations.Length; i++)
        {
            var location = Build(i);
            foreach (var key in catalog.m_Locations[i].m_Keys)
            {
                if (!map.TryGetValue(key, out var list))
                {
                    map[key] = list = new List<ResourceLocation>();
                    keys.Add(key);
                }

                list.Add(location);
            }
        }

        Locations = locations;
    }

    public override string LocatorId { get; }

    public override IReadOnlyList<object> Keys => keys;

    /// <summary>Every location, in catalog order.</summary>
    public IReadOnlyList<ResourceLocation> Locations { get; }

    internal ContentCatalogData Catalog { get; }

    public override bool Locate(object key, out IReadOnlyList<ResourceLocation> locations)
    {
        if (key.ToString() is { } text && map.TryGetValue(text, out var found))
        {
            locations = found;
            return true;
        }

        locations = Array.Empty<ResourceLocation>();
        return false;
    }
}
