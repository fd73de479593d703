/*
 * Resolves a browser path by testing for files only; a configured value that cannot be found gives
 * null and never falls back to the built-in names.
 */
using System;
using System.IO;

namespace Vessa.Web;

/// <summary>Finds an installed browser executable: the one a setting names, or a known name on PATH.</summary>
internal static class BrowserFinder
{
    /// <summary>
    /// Order is preference: an earlier name wins even when a later one sits in an earlier PATH
    /// folder.
    /// </summary>
    private static readonly string[] KnownNames = ["chromium", "chromium-browser", "google-chrome"];

    public static string? Find(string? configured, string? pathVariable)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (File.Exists(configured))
            {
                return Path.GetFullPath(configured);
            }
            // A missing "/opt/x/chromium" ends here as null, while a bare "chromium" is looked up
            // on PATH.
            return configured.Contains(Path.DirectorySeparatorChar, StringComparison.Ordinal) ? null : OnPath(configured, pathVariable);
        }
        foreach (var name in KnownNames)
        {
            if (OnPath(name, pathVariable) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static string? OnPath(string name, string? pathVariable)
    {
        // A null or empty PATH yields no folders, so the result is null.
        foreach (var dir in (pathVariable ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
