using System;
using SkiaSharp;

namespace Vessa.UI;

/// <summary>
/// A font the text renderer draws with: a regular and a bold face, plus the material its
/// texts copy for outlines.
/// </summary>
public sealed class FontAsset : IDisposable
{
    public FontAsset(string name, SKTypeface regular, SKTypeface? bold)
    {
        Name = name;
        Regular = regular;
        Bold = bold ?? regular;
        Material = new Material(name + " Material", "DistanceField");
    }

    public string Name { get; }

    public SKTypeface Regular { get; }

    public SKTypeface Bold { get; }

    public Material Material { get; }

    public void Dispose()
    {
        if (Bold != Regular)
        {
            Bold.Dispose();
        }
        Regular.Dispose();
    }
}
