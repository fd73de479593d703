using Vessa.Content.Format;

namespace Zandrik.ContentTool.Building;

/// <summary>A packed atlas: what its descriptor says, and the bytes of the descriptor and of the PNG texture.</summary>
public sealed record PackedAtlas(SpriteAtlasData Data, byte[] Descriptor, byte[] Png);
