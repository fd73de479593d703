using System;
using System.Collections.Concurrent;
using System.IO;
using SkiaSharp;

namespace Vessa.UI.Text;

/// <summary>
/// Font files opened once per process and shared by every set of resources. Skia caches glyphs per face,
/// so a face opened twice measures and rasterises every glyph twice; shared, a glyph measured by one
/// user (a start-up warm-up on another thread, another host) is ready for the next. A file replaced on
/// disk (another length or time) is opened anew.
/// </summary>
internal static class FontFaces
{
    private static readonly ConcurrentDictionary<(string Path, long Length, DateTime Written), Lazy<SKTypeface?>> Opened = new();

    /// <summary>The face in the font file at <paramref name="fullPath"/>; none when it is missing or unreadable.</summary>
    public static SKTypeface? Open(string fullPath)
    {
        var file = new FileInfo(fullPath);
        if (!file.Exists)
        {
            return null;
        }
        var key = (file.FullName, file.Length, file.LastWriteTimeUtc);
        return Opened.GetOrAdd(key, static k => new Lazy<SKTypeface?>(() => SKTypeface.FromFile(k.Path))).Value;
    }
}
