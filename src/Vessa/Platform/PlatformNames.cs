/*
 * Translates words to PlatformKind through one table that ignores case; parsing and the list of
 * accepted words both read it, so a new entry reaches both.
 */
using System;
using System.Collections.Generic;

namespace Vessa.Platform;

/// <summary>The command-line words for each platform identity.</summary>
public static class PlatformNames
{
    private static readonly Dictionary<string, PlatformKind> ByWord = new(StringComparer.OrdinalIgnoreCase)
    {
        ["android"] = PlatformKind.Android,
        ["iphone"] = PlatformKind.IPhone,
        ["windows-editor"] = PlatformKind.WindowsEditor,
        ["windows"] = PlatformKind.WindowsPlayer,
        ["macos-editor"] = PlatformKind.MacOSEditor,
        ["macos"] = PlatformKind.MacOSPlayer,
        ["webgl"] = PlatformKind.WebGLPlayer,
        ["linux"] = PlatformKind.Linux,
    };

    public static IEnumerable<string> Words => ByWord.Keys;

    /// <summary>
    /// An unknown word leaves kind at its default, Android, so check the result before using it; a
    /// null word throws.
    /// </summary>
    public static bool TryParse(string word, out PlatformKind kind) => ByWord.TryGetValue(word, out kind);

    public static bool IsMobile(PlatformKind kind) => kind is PlatformKind.Android or PlatformKind.IPhone;
}
