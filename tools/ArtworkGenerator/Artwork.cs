using System;
using System.Collections.Generic;
using SkiaSharp;

namespace Zandrik.Tools.ArtworkGenerator;

/// <summary>
/// One launch picture: its name and folder, its size in stage units, how many pixels it gets per
/// unit, its nine-slice borders when it is sliced, and the painter that draws it in stage units.
/// </summary>
internal sealed record Artwork(
    string Name,
    RunFolder Folder,
    float UnitWidth,
    float UnitHeight,
    float Scale,
    SliceBorder? Border,
    bool Opaque,
    Action<SKCanvas, SKSize> Paint)
{
    public int PixelWidth => (int)MathF.Round(UnitWidth * Scale);

    public int PixelHeight => (int)MathF.Round(UnitHeight * Scale);

    /// <summary>Pixels per unit as the sprite loader reads it: 100 is one pixel per stage unit.</summary>
    public float PixelsPerUnit => 100f * Scale;

    public IEnumerable<string> FolderPaths
    {
        get
        {
            if (Folder.HasFlag(RunFolder.App))
            {
                yield return "APP/launch";
            }
            if (Folder.HasFlag(RunFolder.Xcx))
            {
                yield return "XCX/launch";
            }
        }
    }
}
