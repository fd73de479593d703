/*
 * Turns word-list JSON into checked WordSet objects for a game's deck. Parse hands the text to
 * Read, which deserializes it through WordDeckJson and passes each entry to Check; Check either
 * builds a set or gives a reason for refusing it. One bad entry costs only itself, while blank
 * text, broken JSON or no usable entry makes Parse log a warning and return BuiltIn, which goes
 * through the same Read.
 */
using System;
using System.Collections.Generic;
using System.Text.Json;
using Vessa.Logging;

namespace WordGame.Words;

/// <summary>
/// Reads word sets from the JSON of the "words" text asset: an array of objects with "group",
/// "words" (the three that belong) and "odd". Unusable sets are skipped; a list with none left
/// gives the built-in sets, so a game always has something to play.
/// </summary>
internal static class WordDeck
{
    /// <summary>
    /// Null until BuiltIn is first read; later reads return this same list.
    /// </summary>
    private static IReadOnlyList<WordSet>? builtIn;

    /// <summary>The built-in sets, parsed once.</summary>
    public static IReadOnlyList<WordSet> BuiltIn => builtIn ??= Read(BuiltInWords.Json, out _);

    /// <summary>The usable sets of <paramref name="json"/>, or the built-in ones with a warning.</summary>
    public static IReadOnlyList<WordSet> Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Warning("WordGame: the word list is empty; the built-in words are used.");
            return BuiltIn;
        }
        IReadOnlyList<WordSet> sets;
        List<string> skipped;
        try
        {
            sets = Read(json, out skipped);
        }
        catch (JsonException ex)
        {
            Log.Warning($"WordGame: the word list is not a JSON array of word sets ({ex.Message}); the built-in words are used.");
            return BuiltIn;
        }
        foreach (var reason in skipped)
        {
            Log.Warning("WordGame: " + reason);
        }
        if (sets.Count == 0)
        {
            Log.Warning("WordGame: the word list holds no usable word set; the built-in words are used.");
            return BuiltIn;
        }
        return sets;
    }

    private static List<WordSet> Read(string json, out List<string> skipped)
    {
        skipped = new List<string>();
        // The JSON literal null deserializes to a null list; throwing JsonException sends it to
        // the same catch in Parse as malformed text.
        var entries = JsonSerializer.Deserialize(json, WordDeckJson.Default.ListWordSetJson)
            ?? throw new JsonException("the document is null");
        var sets = new List<WordSet>();
        for (var i = 0; i < entries.Count; i++)
        {
            var reason = Check(entries[i], out var set);
            if (set != null)
            {
                sets.Add(set);
            }
            else
            {
                // The number is the zero-based place in the JSON array, so the second entry is
                // reported as word set 1.
                skipped.Add($"word set {i} skipped: {reason}.");
            }
        }
        return sets;
    }

    /// <summary>
    /// Returns the first failed rule as a reason, or an empty string with set filled; Read tells
    /// the two apart by set alone.
    /// </summary>
    private static string Check(WordSetJson? entry, out WordSet? set)
    {
        set = null;
        if (entry == null)
        {
            return "it is null";
        }
        var group = entry.Group?.Trim() ?? "";
        var odd = entry.Odd?.Trim() ?? "";
        if (group.Length == 0)
        {
            return "it has no group";
        }
        if (entry.Words is not { Count: 3 })
        {
            return "it needs exactly three words of the group";
        }
        var words = new List<string>(3);
        foreach (var word in entry.Words)
        {
            var w = word?.Trim() ?? "";
            if (w.Length == 0)
            {
                return "a word is empty";
            }
            // Compared after trimming and with case: " cat" and "cat" clash, "Cat" and "cat" do
            // not.
            if (words.Contains(w))
            {
                return $"\"{w}\" is there twice";
            }
            words.Add(w);
        }
        if (odd.Length == 0)
        {
            return "it has no odd word";
        }
        // GameSession finds the odd word with IndexOf after shuffling, so a copy among the three
        // could come first and give the wrong position.
        if (words.Contains(odd))
        {
            return $"the odd word \"{odd}\" is also one of the group";
        }
        set = new WordSet(group, words.AsReadOnly(), odd);
        return "";
    }

    internal sealed class WordSetJson
    {
        public string? Group { get; set; }

        public List<string?>? Words { get; set; }

        public string? Odd { get; set; }
    }
}
