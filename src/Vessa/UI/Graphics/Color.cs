using System;
using SkiaSharp;

namespace Vessa.UI.Graphics;

/// <summary>A colour as four floats from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>The colour with its alpha multiplied by <paramref name="opacity"/>, in 8-bit form.</summary>
    public SKColor ToSKColor(float opacity = 1f) => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A * opacity));

    public static Color FromRgb(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
