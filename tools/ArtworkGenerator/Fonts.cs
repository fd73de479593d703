using System.IO;
using SkiaSharp;

namespace Zandrik.Tools.ArtworkGenerator;

/// <summary>The shipped CJK faces; the Skia build we use has no system fonts to fall back on.</summary>
internal static class Fonts
{
    private static SKTypeface? bold;
    private static SKTypeface? regular;

    public static SKTypeface Bold => bold ??= Open("NotoSansHans-Bold.otf");

    public static SKTypeface Regular => regular ??= Open("NotoSansHans-Regular.otf");

    private static SKTypeface Open(string file)
    {
        var path = Path.Combine(RepoPaths.FontFolder, file);
        return SKTypeface.FromFile(path) ?? throw new FileNotFoundException("The shipped font cannot be opened.", path);
    }
}
