using System;
using System.Collections.Generic;
using Vessa.Logging;
using Vessa.UI;
using Vessa.UI.Graphics;

namespace entry.utils;

/// <summary>
/// The game's sprite caches, one per module name the game chooses. Atlases are always added eagerly,
/// and a module's cache stays registered after <see cref="Release"/> for its next atlas.
/// </summary>
public static class SpriteAtlasManager
{
    private static readonly Dictionary<string, SpriteAtlasCache> spriteAtlasCaches = new(StringComparer.Ordinal);

    /// <summary>Back to a new process's state: no module caches.</summary>
    internal static void ResetForNewRun() => spriteAtlasCaches.Clear();

    public static void AddSpriteAtlas(string module, SpriteAtlas? atlas)
    {
        if (module == null)
        {
            Log.Error("SpriteAtlasManager: module is null; the atlas is not added.");
            return;
        }

        if (!spriteAtlasCaches.TryGetValue(module, out var cache))
        {
            cache = new SpriteAtlasCache();
            spriteAtlasCaches[module] = cache;
        }

        cache.AddSpriteAtlas(atlas, false);
    }

    public static Sprite? Get(string module, string address) =>
        module != null && spriteAtlasCaches.TryGetValue(module, out var cache) ? cache.Get(address) : null;

    public static void Release(string module)
    {
        if (module != null && spriteAtlasCaches.TryGetValue(module, out var cache))
        {
            cache.Release();
        }
    }
}
