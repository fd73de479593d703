/*
 * Checks how word sets are read from JSON and that the built-in list is large and varied enough.
 * Parse drops an unusable set with a logged warning and keeps the others, so the tests look at
 * both the returned sets and the lines a TestHost collected. The host is created before parsing
 * for that reason.
 */
using System.Collections.Generic;
using System.Linq;
using Vessa.Logging;
using Vessa.Testing;
using WordGame.Words;
using Xunit;

namespace WordGame.Tests.Words;

public sealed class WordDeckTests
{
    private const string Good = "{\"group\":\"水果\",\"words\":[\"苹果\",\"香蕉\",\"西瓜\"],\"odd\":\"汽车\"}";

    /// <summary>
    /// Each entry breaks one rule and names a part of the expected reason. Words are trimmed before
    /// they are judged, so " " counts as empty and "a " repeats "a".
    /// </summary>
    public static IEnumerable<object[]> BadSets() => new[]
    {
        new object[] { "null", "it is null" },
        new object[] { "{\"words\":[\"a\",\"b\",\"c\"],\"odd\":\"x\"}", "it has no group" },
        new object[] { "{\"group\":\"g\",\"words\":[\"a\",\"b\"],\"odd\":\"x\"}", "exactly three" },
        new object[] { "{\"group\":\"g\",\"words\":[\"a\",\"b\",\"c\",\"d\"],\"odd\":\"x\"}", "exactly three" },
        new object[] { "{\"group\":\"g\",\"words\":[\"a\",\" \",\"c\"],\"odd\":\"x\"}", "a word is empty" },
        new object[] { "{\"group\":\"g\",\"words\":[\"a\",\"a \",\"c\"],\"odd\":\"x\"}", "\"a\" is there twice" },
        new object[] { "{\"group\":\"g\",\"words\":[\"a\",\"b\",\"c\"]}", "no odd word" },
        new object[] { "{\"group\":\"g\",\"words\":[\"a\",\"b\",\"c\"],\"odd\":\"b\"}", "also one of the group" },
    };

    [Theory]
    [MemberData(nameof(BadSets))]
    public void An_unusable_set_is_skipped_with_its_reason_and_the_good_ones_stay(string bad, string reason)
    {
        using var t = new TestHost();
        // The bad set comes second and sets are numbered from zero, hence "word set 1" in the
        // warning.
        var sets = WordDeck.Parse($"[{Good},{bad}]");
        var set = Assert.Single(sets);
        Assert.Equal(("水果", "汽车"), (set.Group, set.Odd));
        var warning = Assert.Single(t.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("word set 1 skipped", warning.Message, System.StringComparison.Ordinal);
        Assert.Contains(reason, warning.Message, System.StringComparison.Ordinal);
    }

    [Fact]
    public void Keys_match_in_any_case_and_words_are_trimmed()
    {
        using var t = new TestHost();
        var set = Assert.Single(WordDeck.Parse("[{\"GROUP\":\" 水果 \",\"Words\":[\" 苹果\",\"香蕉 \",\"西瓜\"],\"oDD\":\"汽车 \"}]"));
        Assert.Equal(("水果", "汽车"), (set.Group, set.Odd));
        Assert.Equal(new[] { "苹果", "香蕉", "西瓜" }, set.Words);
        // Odd casing and spaces are accepted silently, without even a warning.
        Assert.Empty(t.Lines);
    }

    [Fact]
    public void The_built_in_words_fill_three_games_of_distinct_puzzles()
    {
        var sets = WordDeck.BuiltIn;
        Assert.True(sets.Count >= 3 * GameSession.RoundsPerGame, $"only {sets.Count} built-in sets");
        Assert.Equal(sets.Count, sets.Select(s => s.Group).Distinct().Count());
        // Sorting the words first makes "b,a,c" and "a,b,c" the same puzzle, so a set with its
        // words merely reordered would fail here.
        Assert.Equal(sets.Count, sets.Select(s => string.Join(",", s.Words.Order())).Distinct().Count());
    }
}
