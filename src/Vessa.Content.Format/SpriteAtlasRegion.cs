using System.Numerics;

namespace Vessa.Content.Format;

/// <summary>
/// One sprite of an atlas: its rectangle in the atlas texture (pixels, top-left origin), its pivot
/// (0 to 1 of its own size), pixels per unit and nine-slice borders in pixels (left, bottom, right, top).
/// </summary>
public sealed record SpriteAtlasRegion(string Name, int X, int Y, int Width, int Height, Vector2 Pivot, float PixelsPerUnit, Vector4 Border);
