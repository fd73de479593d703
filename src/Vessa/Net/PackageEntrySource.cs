/*
 * Serves one entry of a package as a request body. The address is split into package path and
 * entry, the entry is normalised, and then the first source that applies answers: the override
 * file, a folder at the package path, or a zip archive there. FindOverride runs the same parsing
 * ahead of time, when WebRequest sends, and its result comes back in through the FetchContext.
 * Malformed addresses, escaping entries and missing files become failed outcomes, while other I/O
 * errors leave as exceptions.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Threading;
using System.Threading.Tasks;
using Vessa.Platform;

namespace Vessa.Net;

/// <summary>
/// Answers jar:file://&lt;package&gt;!/&lt;entry&gt; addresses: an entry of a zip package, of a folder that
/// stands for one, or the file that overrides that entry of the app package.
/// </summary>
internal static class PackageEntrySource
{
    public static bool Handles(string url) => url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file that stands in for the entry <paramref name="url"/> names, if the app package's entry is overridden.</summary>
    public static string? FindOverride(string url, HostPaths paths) =>
        Handles(url)
        && TryParse(url, out var package, out var rawEntry)
        && TryResolveEntry(rawEntry, out var entry)
        && paths.TryGetOverride(package, entry, out var file) ? file : null;

    public static async Task<FetchOutcome> FetchAsync(FetchContext request, CancellationToken token)
    {
        if (!TryParse(request.Url, out var package, out var rawEntry))
        {
            return FetchOutcome.InvalidUrl(request.Url);
        }
        if (!TryResolveEntry(rawEntry, out var entry))
        {
            return Outside(rawEntry, package);
        }
        // Checked before the package itself, so an override answers even when nothing exists at
        // the package path.
        if (request.OverrideFile != null)
        {
            return await FileSource.ReadAsync(request.OverrideFile, request, token).ConfigureAwait(false);
        }
        if (Directory.Exists(package))
        {
            // The closing separator makes the prefix test below stop at a folder boundary: without
            // it, root /data/pkg would also accept /data/pkg2/x.
            var root = Path.GetFullPath(package).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            var file = Path.GetFullPath(Path.Combine(root, entry));
            return file.StartsWith(root, StringComparison.Ordinal)
                ? await FileSource.ReadAsync(file, request, token).ConfigureAwait(false)
                : Outside(rawEntry, package);
        }
        if (!File.Exists(package))
        {
            return FetchOutcome.NotFound(package);
        }
        ZipArchive archive;
        try
        {
            archive = ZipFile.OpenRead(package);
        }
        catch (InvalidDataException ex)
        {
            return FetchOutcome.NoConnection($"{package} is not a readable package: {ex.Message}");
        }
        using var opened = archive;
        // An entry such as "a/.." resolves to an empty name, which stands for the package root and
        // has no body.
        var zipEntry = entry.Length == 0 ? null : archive.GetEntry(entry);
        if (zipEntry == null || zipEntry.FullName.EndsWith('/'))
        {
            return FetchOutcome.NotFound(package + "!/" + entry);
        }
        var stream = zipEntry.Open();
        await using (stream.ConfigureAwait(false))
        {
            // Length is the unpacked size, so the cap and progress count unpacked bytes, not the
            // compressed ones.
            return FetchOutcome.Read(await request.Body.ReadAsync(stream, zipEntry.Length, request.Cap, 200, token).ConfigureAwait(false));
        }
    }

    private static FetchOutcome Outside(string rawEntry, string package) =>
        FetchOutcome.NoConnection($"entry \"{rawEntry}\" lies outside the package {package}");

    /// <summary>Splits jar:file://&lt;package&gt;!/&lt;entry&gt;: the part before "!/" is the package, the rest an entry in it.</summary>
    private static bool TryParse(string url, out string package, out string rawEntry)
    {
        rawEntry = "";
        var rest = url.Substring("jar:".Length);
        var bang = rest.IndexOf("!/", StringComparison.Ordinal);
        if (bang < 0 || !FileSource.TryLocalPath(rest.Substring(0, bang), out package))
        {
            package = "";
            return false;
        }
        // Unescaped before TryResolveEntry sees it, so "..%2Fx" is judged as "../x".
        rawEntry = Uri.UnescapeDataString(rest.Substring(bang + 2));
        return true;
    }

    /// <summary>Resolves "." and ".." inside an entry; false for absolute entries and ones that climb out.</summary>
    private static bool TryResolveEntry(string raw, out string entry)
    {
        entry = "";
        // The colon test refuses drive forms such as C:x on systems where IsPathRooted accepts
        // them as relative.
        if (raw.Contains('\0') || raw.StartsWith('/') || raw.StartsWith('\\') || Path.IsPathRooted(raw) || (raw.Length >= 2 && raw[1] == ':'))
        {
            return false;
        }
        var parts = new List<string>();
        // Splitting on both slashes gives the same result on every platform: "a//./b\..\c" becomes
        // "a/c".
        foreach (var part in raw.Split('/', '\\'))
        {
            if (part.Length == 0 || part == ".")
            {
                continue;
            }
            if (part == "..")
            {
                // In "a/../../b" the first ".." removes "a" and the second finds the list empty,
                // so the entry is refused.
                if (parts.Count == 0)
                {
                    return false;
                }
                parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(part);
        }
        entry = string.Join('/', parts);
        return true;
    }
}
