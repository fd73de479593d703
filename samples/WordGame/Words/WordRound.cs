using System.Collections.Generic;

namespace WordGame.Words;

/// <summary>A round as shown: the set's four words in play order and where the odd one is.</summary>
internal sealed class WordRound
{
    public WordRound(WordSet set, IReadOnlyList<string> words, int oddIndex)
    {
        Set = set;
        Words = words;
        OddIndex = oddIndex;
    }

    public WordSet Set { get; }

    public IReadOnlyList<string> Words { get; }

    public int OddIndex { get; }
}
