using System;
using System.Collections.Generic;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Logging;
using Vessa.UI;
using Vessa.UI.Graphics;

namespace entry.utils;

/// <summary>
/// Sprites of some atlases by name. An eager add takes every sprite of the atlas at once; a lazy one
/// leaves the atlas to be searched on the first request of each name. The cache refers to its
/// atlases and owns the sprite copies it holds, which <see cref="Release"/> destroys.
/// </summary>
public sealed class SpriteAtlasCache
{
    private const string CloneSuffix = "(Clone)";

    private readonly List<SpriteAtlas> spriteAtlas = new();
    private readonly Dictionary<string, Sprite> spriteCache = new(StringComparer.Ordinal);

    // The cached sprites in the order they came; the map is only ever cleared whole, so this is its order too.
    private readonly List<Sprite> cacheOrder = new();

    public int Count => spriteCache.Count;

    public void AddSpriteAtlas(SpriteAtlas? atlas, bool isLaziness)
    {
        if (atlas == null)
        {
            Log.Error("atlas is null.");
            return;
        }

        if (!isLaziness)
        {
            foreach (var sprite in atlas.GetSprites())
            {
                var key = sprite.Name.Replace(CloneSuffix, "", StringComparison.Ordinal);
                if (spriteCache.ContainsKey(key))
                {
                    Log.Warning(key + " 已经存在.");
                    // Nobody else holds this copy.
                    sprite.Destroy();
                    continue;
                }

                Store(key, sprite);
            }
        }

        spriteAtlas.Add(atlas);
    }

    public Sprite? Get(string name) => name != null && spriteCache.TryGetValue(name, out var sprite) ? sprite : null;

    public Sprite? LazinessGet(string name)
    {
        if (name == null)
        {
            return null;
        }

        if (spriteCache.TryGetValue(name, out var cached))
        {
            return cached;
        }

        foreach (var atlas in spriteAtlas)
        {
            if (atlas.GetSprite(name) is { } found)
            {
                Store(name, found);
                return found;
            }
        }

        return null;
    }

    /// <summary>Any cached sprite, each as likely as the others; none when the cache is empty.</summary>
    public Sprite? RandomSprite()
    {
        if (cacheOrder.Count == 0)
        {
            return null;
        }

        var index = Host.Current?.Random.Range(0, cacheOrder.Count) ?? 0;
        return cacheOrder[Math.Clamp(index, 0, cacheOrder.Count - 1)];
    }

    public void Release()
    {
        foreach (var sprite in cacheOrder)
        {
            sprite.Destroy();
        }

        spriteCache.Clear();
        cacheOrder.Clear();
        spriteAtlas.Clear();
    }

    private void Store(string key, Sprite sprite)
    {
        spriteCache[key] = sprite;
        cacheOrder.Add(sprite);
    }
}
