using System;
using System.IO;
using SkiaSharp;

namespace Vessa.UI.Text;

/// <summary>
/// The font texts draw in when no font file can be had. The Skia build we ship has no system
/// fonts at all, so a small Latin face travels inside the assembly.
/// </summary>
internal static class FallbackFont
{
    public const string Name = "Fallback";

    private const string ResourceName = "Vessa.UI.Text.Fallback.DejaVuSans.ttf";

    public static SKTypeface CreateTypeface()
    {
        using var stream = typeof(FallbackFont).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null)
        {
            return SKTypeface.CreateDefault();
        }
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        using var data = SKData.CreateCopy(copy.GetBuffer().AsSpan(0, (int)copy.Length));
        return SKTypeface.FromData(data) ?? SKTypeface.CreateDefault();
    }

    public static FontAsset CreateAsset(string name) => new(name, CreateTypeface(), null, isFallback: true);
}
