using System.Collections.Generic;

namespace Vessa.Content.Format;

/// <summary>A sprite atlas descriptor: the texture asset beside it in the same bundle, its size in pixels, and the sprites in name order.</summary>
public sealed record SpriteAtlasData(string Texture, int Width, int Height, IReadOnlyList<SpriteAtlasRegion> Sprites);
