using System;
using SkiaSharp;
using Vessa.UI.Graphics;

namespace Vessa.UI.Text;

/// <summary>
/// A font the text renderer draws with: a regular and a bold face, plus the material its
/// texts copy for outlines. Without a bold file the regular face is emboldened.
/// </summary>
public sealed class FontAsset : IDisposable
{
    /// <summary>Colour parameter of a font material: the outline's colour.</summary>
    public const string OutlineColorProperty = "_OutlineColor";

    /// <summary>Float parameter of a font material: the outline's width as a fraction of the font size, 0 to 1.</summary>
    public const string OutlineWidthProperty = "_OutlineWidth";

    public const string DistanceFieldShader = "DistanceField";

    public FontAsset(string name, SKTypeface regular, SKTypeface? bold, bool isFallback = false)
    {
        Name = name;
        Regular = regular;
        Bold = bold ?? regular;
        IsFallback = isFallback;
        Material = new Material(name + " Material", DistanceFieldShader);
        Material.SetColor(OutlineColorProperty, Color.Black);
        Material.SetFloat(OutlineWidthProperty, 0f);
    }

    public string Name { get; }

    public SKTypeface Regular { get; }

    public SKTypeface Bold { get; }

    /// <summary>Bold is drawn by emboldening the regular face, for want of a bold file.</summary>
    public bool HasSyntheticBold => Bold == Regular;

    /// <summary>The faces are the built-in fallback, not the files the descriptor names.</summary>
    public bool IsFallback { get; }

    /// <summary>The shared material; a text that needs its own outline draws with a copy.</summary>
    public Material Material { get; }

    /// <summary>The faces are the process's shared ones (<see cref="FontFaces"/>), which disposing the asset leaves open.</summary>
    internal bool SharedFaces { get; init; }

    public void Dispose()
    {
        if (SharedFaces)
        {
            return;
        }
        if (Bold != Regular)
        {
            Bold.Dispose();
        }
        Regular.Dispose();
    }
}
