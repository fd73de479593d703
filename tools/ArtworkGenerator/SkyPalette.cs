using SkiaSharp;

namespace Zandrik.Tools.ArtworkGenerator;

/// <summary>The colours of one loading background.</summary>
internal sealed record SkyPalette(
    SKColor SkyTop,
    SKColor SkyMiddle,
    SKColor SkyLow,
    SKColor SkyBottom,
    SKColor Glow,
    SKColor CloudFar,
    SKColor TileTop,
    SKColor TileBottom,
    SKColor TileEdge,
    SKColor TileInk,
    SKColor LogoInk,
    SKColor LogoEdge,
    SKColor Ribbon,
    SKColor NoticeInk)
{
    /// <summary>A clear morning sky in the frame's blue.</summary>
    public static SkyPalette Morning { get; } = new(
        new SKColor(0x5E, 0x97, 0xF2),
        new SKColor(0x93, 0xBE, 0xFB),
        new SKColor(0xC9, 0xDE, 0xFF),
        new SKColor(0xEE, 0xF4, 0xFF),
        new SKColor(0xFF, 0xF7, 0xDA),
        new SKColor(0xDD, 0xE9, 0xFF),
        new SKColor(0xFF, 0xFF, 0xFF),
        new SKColor(0xE6, 0xEF, 0xFF),
        new SKColor(0xB5, 0xCB, 0xF2),
        new SKColor(0x4A, 0x83, 0xEA),
        new SKColor(0x2E, 0x64, 0xD9),
        new SKColor(0xF0, 0xB0, 0x48),
        new SKColor(0x3D, 0x74, 0xE4),
        new SKColor(0x6E, 0x82, 0xA8));

    /// <summary>A warm evening sky in the frame's orange and pink.</summary>
    public static SkyPalette Evening { get; } = new(
        new SKColor(0xF5, 0x8A, 0x8F),
        new SKColor(0xFB, 0xB4, 0x98),
        new SKColor(0xFF, 0xD9, 0xBE),
        new SKColor(0xFF, 0xF3, 0xE8),
        new SKColor(0xFF, 0xF4, 0xC8),
        new SKColor(0xFF, 0xE6, 0xD6),
        new SKColor(0xFF, 0xFF, 0xFF),
        new SKColor(0xFF, 0xEE, 0xE4),
        new SKColor(0xF2, 0xBE, 0xA8),
        new SKColor(0xE8, 0x6A, 0x5E),
        new SKColor(0xC9, 0x4E, 0x5A),
        new SKColor(0xF5, 0xA7, 0x4C),
        new SKColor(0xF0, 0x76, 0x6E),
        new SKColor(0xA8, 0x7A, 0x72));
}
