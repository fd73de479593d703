using System;

namespace Vessa.Content.Format;

/// <summary>
/// The names content may use, and the file names derived from them. Every name is checked so that
/// it cannot reach outside the folder it is resolved in.
/// </summary>
public static class ContentNames
{
    public const string LocalFolder = "aa";
    public const string LocalCatalogFile = "catalog.json";
    public const string LocalHashFile = "catalog.hash";
    public const string LocalSignatureFile = "catalog.sig";
    public const string LocalStatementFile = "catalog" + StatementExtension;

    /// <summary>The release statement's file ends so, in place of the signature's ".sig".</summary>
    public const string StatementExtension = ".release.json";
    public const string BundleExtension = ".bundle";

    /// <summary>How many hex digits of a bundle's SHA-256 its file name carries.</summary>
    public const int BundleNameHashDigits = 32;

    private const int MaxNameLength = 200;
    private const int MaxBundleNameLength = 64;
    private const int MaxVersionLength = 32;

    /// <summary>
    /// Null when <paramref name="path"/> is a relative, "/"-separated path that stays inside its folder;
    /// otherwise why not. Refused: "..", ".", empty segments, absolute paths, backslashes, drive
    /// letters and colons, control characters, and segments ending in a dot or a space.
    /// </summary>
    public static string? WhyNotRelativePath(string path)
    {
        if (path.Length == 0)
        {
            return "it is empty";
        }

        if (path.Length > MaxNameLength)
        {
            return $"it is longer than {MaxNameLength} characters";
        }

        foreach (var c in path)
        {
            if (c == '\\')
            {
                return "it contains a backslash";
            }

            if (c == ':')
            {
                return "it contains a colon (a drive letter or stream name)";
            }

            if (char.IsControl(c))
            {
                return "it contains a control character";
            }
        }

        if (path[0] == '/')
        {
            return "it is an absolute path";
        }

        for (var rest = path.AsSpan(); ;)
        {
            var slash = rest.IndexOf('/');
            var segment = slash < 0 ? rest : rest[..slash];
            if (segment.Length == 0)
            {
                return "it has an empty segment";
            }

            if (segment is "." or "..")
            {
                return $"it has a \"{segment}\" segment";
            }

            if (segment[^1] is '.' or ' ')
            {
                return "a segment ends in a dot or a space";
            }

            if (slash < 0)
            {
                return null;
            }

            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Null when <paramref name="name"/> is a safe file name with no folder part; otherwise why not.</summary>
    public static string? WhyNotFileName(string name) =>
        name.Contains('/', StringComparison.Ordinal) ? "it contains a \"/\"" : WhyNotRelativePath(name);

    /// <summary>Null when <paramref name="name"/> is a bundle name: 1 to 64 of A-Z, a-z, 0-9, "_" and "-".</summary>
    public static string? WhyNotBundleName(string name)
    {
        if (name.Length is 0 or > MaxBundleNameLength)
        {
            return $"it must have 1 to {MaxBundleNameLength} characters";
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-')
            {
                return "only the letters A-Z and a-z, digits, \"_\" and \"-\" may be used";
            }
        }

        return null;
    }

    /// <summary>Null when <paramref name="version"/> is a content version: digits in dot-separated groups, such as "3" or "1.2".</summary>
    public static string? WhyNotVersion(string version)
    {
        if (version.Length is 0 or > MaxVersionLength)
        {
            return $"it must have 1 to {MaxVersionLength} characters";
        }

        foreach (var group in version.Split('.'))
        {
            if (group.Length == 0 || !IsDigits(group))
            {
                return "it must be digits in dot-separated groups, such as 3 or 1.2";
            }
        }

        return null;
    }

    /// <summary>True for exactly 64 lower-case hex digits.</summary>
    public static bool IsSha256Hex(string text)
    {
        if (text.Length != 64)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The file name of a bundle: its name, "_", the first 32 hex digits of its SHA-256 and ".bundle".</summary>
    public static string BundleFileName(string bundleName, string sha256Hex) =>
        bundleName + "_" + sha256Hex[..BundleNameHashDigits] + BundleExtension;

    /// <summary>True when <paramref name="text"/> is exactly <see cref="BundleFileName"/> of the name and hash, without building it.</summary>
    public static bool IsBundleFileName(ReadOnlySpan<char> text, string bundleName, string sha256Hex) =>
        sha256Hex.Length >= BundleNameHashDigits
        && text.Length == bundleName.Length + 1 + BundleNameHashDigits + BundleExtension.Length
        && text.StartsWith(bundleName, StringComparison.Ordinal)
        && text[bundleName.Length] == '_'
        && text.Slice(bundleName.Length + 1, BundleNameHashDigits).SequenceEqual(sha256Hex.AsSpan(0, BundleNameHashDigits))
        && text.EndsWith(BundleExtension, StringComparison.Ordinal);

    public static string RemoteCatalogFile(string version) => "catalog_" + version + ".json";

    public static string RemoteHashFile(string version) => "catalog_" + version + ".hash";

    public static string RemoteSignatureFile(string version) => "catalog_" + version + ".sig";

    public static string RemoteStatementFile(string version) => "catalog_" + version + StatementExtension;

    /// <summary>The release statement beside a signature file ("F.sig" gives "F.release.json"); null for a name not ending in ".sig".</summary>
    public static string? StatementBesideSignature(string signatureName) =>
        signatureName.EndsWith(".sig", StringComparison.Ordinal) ? signatureName[..^".sig".Length] + StatementExtension : null;

    private static bool IsDigits(string text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }
}
