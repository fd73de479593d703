using System;
using System.Collections.Generic;
using Vessa.Platform;

namespace WordGame.Words;

/// <summary>
/// One game: up to <see cref="RoundsPerGame"/> different sets drawn from the deck, each with its
/// words in a random order, the answers given so far and the score.
/// </summary>
internal sealed class GameSession
{
    public const int RoundsPerGame = 10;

    private readonly IReadOnlyList<WordSet> deck;
    private readonly RandomNumbers random;
    private readonly List<WordRound> rounds = new();
    private readonly List<bool> results = new();

    public GameSession(IReadOnlyList<WordSet> deck, RandomNumbers random)
    {
        ArgumentNullException.ThrowIfNull(deck);
        this.deck = deck;
        this.random = random;
        Start();
    }

    /// <summary>0-based index of the round being played or last answered.</summary>
    public int RoundIndex { get; private set; }

    public int RoundCount => rounds.Count;

    public int Score { get; private set; }

    public WordRound Current => rounds[RoundIndex];

    /// <summary>Whether the current round has its answer.</summary>
    public bool Answered => results.Count > RoundIndex;

    /// <summary>Right or wrong for each answered round, in order.</summary>
    public IReadOnlyList<bool> Results => results;

    public bool IsOver => Answered && RoundIndex == rounds.Count - 1;

    /// <summary>Draws new rounds and clears the score.</summary>
    public void Start()
    {
        rounds.Clear();
        results.Clear();
        Score = 0;
        RoundIndex = 0;
        var order = new List<int>(deck.Count);
        for (var i = 0; i < deck.Count; i++)
        {
            order.Add(i);
        }
        Shuffle(order);
        for (var i = 0; i < Math.Min(RoundsPerGame, order.Count); i++)
        {
            rounds.Add(Deal(deck[order[i]]));
        }
    }

    /// <summary>Answers the current round with the word at <paramref name="index"/>; none when the round already has its answer.</summary>
    public bool? Answer(int index)
    {
        if (Answered || index < 0 || index >= Current.Words.Count)
        {
            return null;
        }
        var right = index == Current.OddIndex;
        results.Add(right);
        Score += right ? 1 : 0;
        return right;
    }

    /// <summary>Moves to the next round once the current one is answered; false when there is none.</summary>
    public bool Next()
    {
        if (!Answered || IsOver)
        {
            return false;
        }
        RoundIndex++;
        return true;
    }

    private WordRound Deal(WordSet set)
    {
        var words = new List<string>(set.Words) { set.Odd };
        Shuffle(words);
        return new WordRound(set, words.AsReadOnly(), words.IndexOf(set.Odd));
    }

    private void Shuffle<T>(List<T> items)
    {
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = random.Range(0, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
