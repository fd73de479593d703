/*
 * Walks up from a starting folder to the one holding the solution file and derives the resource
 * and font paths from it.
 */
using System;
using System.IO;

namespace Zandrik.Tools.ArtworkGenerator;

/// <summary>Finds the repository from wherever the tool runs, so it writes into the App's packaged resources.</summary>
internal static class RepoPaths
{
    private const string Marker = "Zandrik.slnx";

    /// <summary>
    /// Found once, on first use of the class, and then reused by both paths.
    /// </summary>
    public static string Root { get; } = FindRoot();

    public static string Resources => Path.Combine(Root, "src", "Zandrik.App", "Package", "Resources");

    public static string FontFolder => Path.Combine(Resources, "APP", "fonts");

    private static string FindRoot()
    {
        // The working directory is tried first, up to the drive root, then the program's own
        // folder; the nearest marker wins.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, Marker)))
                {
                    return dir.FullName;
                }
            }
        }
        throw new DirectoryNotFoundException($"No {Marker} above {Directory.GetCurrentDirectory()}; run the tool inside the repository.");
    }
}
