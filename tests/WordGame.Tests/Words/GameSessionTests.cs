/*
 * Checks the rules of a game session on made-up decks: the number of rounds, one answer to a
 * round, the score, and a new draw at each start. A session is driven by answering the current
 * round and then calling Next, which returns false while the round is unanswered and after the
 * last one. The random numbers get fixed seeds, so a run repeats.
 */
using System.Collections.Generic;
using System.Linq;
using Vessa.Platform;
using WordGame.Words;
using Xunit;

namespace WordGame.Tests.Words;

public sealed class GameSessionTests
{
    /// <summary>
    /// The set's number is in its group and all its words, so no two sets share one and counting
    /// distinct groups counts distinct sets.
    /// </summary>
    private static List<WordSet> Deck(int count) => Enumerable.Range(0, count)
        .Select(i => new WordSet($"g{i}", new[] { $"a{i}", $"b{i}", $"c{i}" }, $"x{i}"))
        .ToList();

    [Theory]
    [InlineData(40, 10)]
    [InlineData(10, 10)]
    [InlineData(3, 3)]
    public void A_game_plays_different_sets_up_to_ten(int deckSize, int rounds)
    {
        var session = new GameSession(Deck(deckSize), new RandomNumbers(5));
        var groups = new List<string>();
        for (var i = 0; i < session.RoundCount; i++)
        {
            groups.Add(session.Current.Set.Group);
            Assert.Equal(session.Current.Set.Odd, session.Current.Words[session.Current.OddIndex]);
            Assert.NotNull(session.Answer(0));
            // Next returns true while a round is left: a deck of three gives true, true, false.
            Assert.Equal(i < rounds - 1, session.Next());
        }
        Assert.Equal(rounds, session.RoundCount);
        Assert.Equal(rounds, groups.Distinct().Count());
        Assert.True(session.IsOver);
    }

    [Fact]
    public void A_round_takes_one_answer_and_waits_for_it_before_moving_on()
    {
        var session = new GameSession(Deck(12), new RandomNumbers(1));
        Assert.False(session.Next());
        var odd = session.Current.OddIndex;
        Assert.True(session.Answer(odd));
        // A second answer gives null rather than false, and neither the score nor the results
        // change.
        Assert.Null(session.Answer((odd + 1) % 4));
        Assert.Equal(1, session.Score);
        Assert.Equal(new[] { true }, session.Results);
        Assert.True(session.Next());
        Assert.False(session.Answer((session.Current.OddIndex + 1) % 4));
        Assert.Null(session.Answer(4));
        Assert.Equal(1, session.Score);
    }

    [Fact]
    public void The_odd_word_moves_around_and_each_start_draws_anew()
    {
        var session = new GameSession(Deck(40), new RandomNumbers(3));
        var places = new HashSet<int>();
        var firsts = new HashSet<string>();
        for (var game = 0; game < 8; game++)
        {
            firsts.Add(session.Current.Set.Group);
            for (var i = 0; i < session.RoundCount; i++)
            {
                places.Add(session.Current.OddIndex);
                session.Answer(0);
                session.Next();
            }
            session.Start();
            Assert.Equal((0, 0, 0), (session.RoundIndex, session.Score, session.Results.Count));
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, places.Order());
        // Eight first rounds were collected; a restart that kept the old order would leave a
        // single group here.
        Assert.True(firsts.Count > 1);
    }
}
