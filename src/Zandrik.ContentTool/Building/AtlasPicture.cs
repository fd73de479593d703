using System.Numerics;
using SkiaSharp;

namespace Zandrik.ContentTool.Building;

/// <summary>One picture to pack: its sprite name, its decoded unpremultiplied RGBA pixels and the sprite settings of its sidecar.</summary>
public sealed record AtlasPicture(string Name, SKBitmap Pixels, Vector2 Pivot, float PixelsPerUnit, Vector4 Border);
