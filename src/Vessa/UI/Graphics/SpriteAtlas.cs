using System;
using System.Collections.Generic;
using SkiaSharp;
using Vessa.Content.Format;

namespace Vessa.UI.Graphics;

/// <summary>
/// Many sprites packed into one texture. Every sprite it hands out is a new copy named after its
/// region with "(Clone)" appended; the caller owns the copy and may destroy it without harming the
/// atlas or other copies. The atlas owns its texture, which copies share and never free.
/// </summary>
public sealed class SpriteAtlas
{
    public const string CloneSuffix = "(Clone)";

    private readonly Sprite[] sprites;
    private readonly Dictionary<string, Sprite> byName = new(StringComparer.Ordinal);

    /// <summary>An atlas over <paramref name="texture"/>; regions are cut to the texture, and of repeated names the first answers <see cref="GetSprite"/>.</summary>
    public SpriteAtlas(string name, Texture texture, IReadOnlyList<SpriteAtlasRegion> regions)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(regions);
        Name = name;
        Texture = texture;
        sprites = new Sprite[regions.Count];
        for (var i = 0; i < regions.Count; i++)
        {
            var r = regions[i];
            sprites[i] = Sprite.Create(texture, SKRect.Create(r.X, r.Y, r.Width, r.Height), r.Pivot, r.PixelsPerUnit, r.Border, r.Name);
            byName.TryAdd(r.Name, sprites[i]);
        }
    }

    public string Name { get; }

    public Texture Texture { get; }

    public int SpriteCount => sprites.Length;

    /// <summary>A copy of every sprite, in the atlas's order.</summary>
    public Sprite[] GetSprites()
    {
        var copies = new Sprite[sprites.Length];
        GetSprites(copies);
        return copies;
    }

    /// <summary>Fills <paramref name="copies"/> with copies of the sprites, in order, as many as fit; returns how many it wrote.</summary>
    public int GetSprites(Sprite[] copies)
    {
        ArgumentNullException.ThrowIfNull(copies);
        var count = Math.Min(copies.Length, sprites.Length);
        for (var i = 0; i < count; i++)
        {
            copies[i] = Copy(sprites[i]);
        }

        return count;
    }

    /// <summary>A copy of the sprite named <paramref name="name"/>, or none.</summary>
    public Sprite? GetSprite(string name) => name is not null && byName.TryGetValue(name, out var sprite) ? Copy(sprite) : null;

    /// <summary>
    /// An atlas from its read descriptor and its texture's PNG bytes, as content stores them; the
    /// texture must be the size the descriptor says. <see cref="ContentFormatException"/> names what is wrong.
    /// </summary>
    public static SpriteAtlas Decode(string name, SpriteAtlasData data, ReadOnlySpan<byte> png)
    {
        ArgumentNullException.ThrowIfNull(data);
        var texture = Texture.FromBytes(png, data.Texture, shared: true)
            ?? throw new ContentFormatException($"The texture \"{data.Texture}\" of the sprite atlas \"{name}\" is not a readable picture.");
        if (texture.Width != data.Width || texture.Height != data.Height)
        {
            texture.Dispose();
            throw new ContentFormatException($"The texture \"{data.Texture}\" of the sprite atlas \"{name}\" is {texture.Width}x{texture.Height}; its descriptor says {data.Width}x{data.Height}.");
        }

        return new SpriteAtlas(name, texture, data.Sprites);
    }

    public override string ToString() => Name;

    private static Sprite Copy(Sprite original) => original.Clone(original.Name + CloneSuffix);
}
