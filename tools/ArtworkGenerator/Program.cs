/*
 * Reads the options, then renders and writes each launch picture in turn, handing the same image
 * to the contact sheet. The sheet is written last, and only when asked for, because it combines
 * pictures from the whole list. Bad arguments end the run with code 2 before anything is drawn.
 */
using System;
using System.IO;

namespace Zandrik.Tools.ArtworkGenerator;

/// <summary>Draws every launch picture into the App's packaged resources; optionally a contact sheet of them.</summary>
internal static class Program
{
    private const string Usage = "usage: ArtworkGenerator [--out RESOURCES_DIR] [--sheet FILE.png]";

    public static int Main(string[] args)
    {
        var output = RepoPaths.Resources;
        string? sheetPath = null;
        for (var i = 0; i < args.Length; i++)
        {
            // An option given last has no value, so it misses its guarded case and falls through
            // to the usage message. Otherwise ++i consumes the value, so the loop does not read it
            // as an option.
            var hasValue = i + 1 < args.Length;
            switch (args[i])
            {
                case "--out" when hasValue:
                    output = Path.GetFullPath(args[++i]);
                    break;
                case "--sheet" when hasValue:
                    sheetPath = Path.GetFullPath(args[++i]);
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        var sheet = new ContactSheet();
        foreach (var art in LaunchArtwork.All)
        {
            var image = ArtworkWriter.Render(art);
            var png = ArtworkWriter.Write(art, image, output);
            Console.WriteLine($"{Path.GetRelativePath(output, png),-40} {art.PixelWidth,5}×{art.PixelHeight,-5} {new FileInfo(png).Length / 1024,6} KB");
            sheet.Add(art, image);
        }
        if (sheetPath != null)
        {
            sheet.Write(sheetPath);
            Console.WriteLine($"contact sheet: {sheetPath}");
        }
        return 0;
    }
}
