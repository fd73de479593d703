using System;
using System.IO;

namespace Vessa.Bench;

/// <summary>The App's packaged resources in the source tree, so benchmarks load the same fonts and pictures the App ships.</summary>
internal static class BenchPackage
{
    public static string Folder { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zandrik.slnx")))
            {
                return Path.Combine(dir.FullName, "src", "Zandrik.App", "Package");
            }
        }
        throw new InvalidOperationException("The repository root is not above " + AppContext.BaseDirectory);
    }
}
