using System;
using System.Collections.Generic;

namespace WordGame.Words;

/// <summary>One puzzle: three words of a group and one word that does not belong to it.</summary>
public sealed class WordSet
{
    public WordSet(string group, IReadOnlyList<string> words, string odd)
    {
        ArgumentNullException.ThrowIfNull(words);
        Group = group;
        Words = words;
        Odd = odd;
    }

    /// <summary>What the three have in common, shown after the answer ("水果").</summary>
    public string Group { get; }

    /// <summary>The three words of the group.</summary>
    public IReadOnlyList<string> Words { get; }

    /// <summary>The word that does not belong.</summary>
    public string Odd { get; }
}
