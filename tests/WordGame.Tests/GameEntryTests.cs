/*
 * Plays the word game on a headless GameStage and checks rounds, scoring, colours, the result
 * panel, word list handling and the first-screen hook. Tests tap word buttons, step frames until
 * the round or result changes, then read state back from the game and from the texts and images on
 * its nodes. WordLists.OddIndex picks the right button from the words on screen, so the tests do
 * not depend on which set a seed deals. Each stage is disposed at the end of its test, which also
 * clears the static word list.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using entry.res;
using entry.utils;
using Vessa.Logging;
using Vessa.UI;
using Vessa.UI.Graphics;
using WordGame.Words;
using Xunit;

namespace WordGame.Tests;

public sealed class GameEntryTests
{
    /// <summary>
    /// The list is handed over after the component is added but before the first frame, so the
    /// first round already uses it. The default of 12 still gives a game of 10 rounds, while lists
    /// of 3 and 4 below give games of that length.
    /// </summary>
    private static GameStage Play(int rounds = 12, int seed = 1) =>
        GameStage.Start(seed, g => g.UseWords(WordLists.Json(rounds)));

    /// <summary>
    /// Alpha is forced to 1 so that only the hue is compared, whatever transparency the button has
    /// at that moment.
    /// </summary>
    private static Color ButtonColor(GameStage stage, int index) =>
        stage.Find($"Board/Play/Words/Word{index}").GetComponent<Image>()!.Color.WithAlpha(1f);

    /// <summary>
    /// Answers the current round and returns once the game has moved on. A wrong answer is the
    /// button after the odd one, wrapping round: odd 3 taps button 0.
    /// </summary>
    private static void AnswerAndWait(GameStage stage, bool right)
    {
        var shown = stage.ShownWords();
        var odd = WordLists.OddIndex(shown);
        var round = stage.Game.Round;
        stage.TapWord(right ? odd : (odd + 1) % 4);
        // The last round has no successor, so waiting for a new round number alone would run into
        // the frame limit; the result panel ends the wait too.
        stage.StepUntil(() => stage.Game.Round != round || stage.Game.ShowingResult);
    }

    [Fact]
    public void The_launcher_finds_the_entry_by_its_bare_name_in_HotUpdate_and_the_game_starts_from_it()
    {
        var module = Assembly.Load("HotUpdate");
        // Assembly.GetType takes a namespace-qualified name, so a bare name finds the type only
        // while it sits in the global namespace; otherwise the result is null.
        var type = module.GetType("GameEntry");
        Assert.NotNull(type);
        using var stage = GameStage.Start(main => main.AddComponent(type!));
        Assert.IsType<GameEntry>(stage.Game);
        Assert.Equal(4, stage.ShownWords().Count(w => w.Length > 0));
    }

    [Fact]
    public void First_round_shows_four_built_in_words_of_which_exactly_one_is_odd()
    {
        using var stage = GameStage.Start();
        var shown = stage.ShownWords();
        Assert.Equal(4, shown.Distinct().Count());
        // The set whose three words are all on screen; the fourth word must be its odd one.
        var set = Assert.Single(WordDeck.BuiltIn, s => s.Words.All(shown.Contains));
        Assert.Equal(set.Odd, Assert.Single(shown, w => !set.Words.Contains(w)));
        Assert.Equal("第 1 / 10 题", stage.TextOf("Board/RoundPill/Text"));
        Assert.Equal("得分 0", stage.TextOf("Board/ScorePill/Text"));
        Assert.False(stage.Game.ShowingResult);
        // No list was supplied here, and that must stay silent; only an unusable list is worth a
        // warning.
        Assert.DoesNotContain(stage.T.Lines, l => l.Level is LogLevel.Warning or LogLevel.Error);
    }

    [Fact]
    public void Tapping_the_odd_word_scores_colours_it_green_and_moves_to_a_new_round()
    {
        using var stage = Play();
        var first = stage.ShownWords();
        var odd = WordLists.OddIndex(first);
        stage.TapWord(odd);
        Assert.Equal(1, stage.Game.Score);
        Assert.Equal("得分 1", stage.TextOf("Board/ScorePill/Text"));
        Assert.Equal("答对了！", stage.TextOf("Board/Play/Verdict"));
        Assert.Equal(Utils.HexToColor(0x34BF78), ButtonColor(stage, odd));
        stage.StepUntil(() => stage.Game.Round == 2);
        var second = stage.ShownWords();
        // Compares the odd words themselves, not their positions, since a new round may put its
        // odd word on the same button.
        Assert.NotEqual(first[odd], second[WordLists.OddIndex(second)]);
        Assert.Equal("第 2 / 10 题", stage.TextOf("Board/RoundPill/Text"));
        // All four buttons must be back to the neutral colour, or the green of the last answer
        // would give a hint in the new round.
        Assert.Equal(Enumerable.Repeat(Utils.HexToColor(0x718FFF), 4), Enumerable.Range(0, 4).Select(i => ButtonColor(stage, i)));
        Assert.Equal(0f, stage.Find("Board/Play/Verdict").GetComponent<AlphaGroup>()!.Alpha);
    }

    [Fact]
    public void A_wrong_tap_does_not_score_shows_the_answer_and_further_taps_wait_for_the_next_round()
    {
        using var stage = Play();
        var shown = stage.ShownWords();
        var odd = WordLists.OddIndex(shown);
        var wrong = (odd + 1) % 4;
        stage.TapWord(wrong);
        Assert.Equal(0, stage.Game.Score);
        Assert.Equal("差一点！", stage.TextOf("Board/Play/Verdict"));
        Assert.Contains($"「{shown[odd]}」", stage.TextOf("Board/Play/Detail"), StringComparison.Ordinal);
        Assert.Equal(Utils.HexToColor(0xF25C5C), ButtonColor(stage, wrong));
        Assert.Equal(Utils.HexToColor(0x34BF78), ButtonColor(stage, odd));
        // The right word is tapped while the verdict is showing; a tap that got through would
        // raise the score to 1.
        stage.TapWord(odd);
        Assert.Equal((0, 1), (stage.Game.Score, stage.Game.Round));
        stage.StepUntil(() => stage.Game.Round == 2);
        Assert.Equal("得分 0", stage.TextOf("Board/ScorePill/Text"));
    }

    [Fact]
    public void Ten_rounds_end_in_the_result_panel_and_play_again_starts_a_new_game()
    {
        using var stage = Play();
        for (var i = 0; i < 10; i++)
        {
            Assert.False(stage.Game.ShowingResult);
            // Rounds 0, 3, 6 and 9 are answered wrongly and the other six rightly, which gives the
            // 6 / 10 below and the same pattern of red and green dots.
            AnswerAndWait(stage, right: i % 3 != 0);
        }
        Assert.True(stage.Game.ShowingResult);
        Assert.Equal("6 / 10", stage.TextOf("Result/Score"));
        Assert.Equal("不错，再接再厉！", stage.TextOf("Result/Comment"));
        var dots = Enumerable.Range(0, 10).Select(i => stage.Find($"Result/Dots/Dot{i}").GetComponent<Image>()!.Color.WithAlpha(1f));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => Utils.HexToColor(i % 3 != 0 ? 0x34BF78 : 0xF25C5C)), dots);

        // The panel covers the board: a tap where a word lies does nothing.
        var behind = stage.ShownWords();
        // The odd word is chosen because a tap reaching it could add a point; a wrong word would
        // leave the score at 6 either way.
        stage.TapWord(WordLists.OddIndex(behind));
        Assert.Equal(6, stage.Game.Score);

        stage.Tap(stage.Find("Result/PlayAgain"));
        Assert.False(stage.Game.ShowingResult);
        Assert.Equal((1, 0), (stage.Game.Round, stage.Game.Score));
        Assert.Equal("第 1 / 10 题", stage.TextOf("Board/RoundPill/Text"));
        Assert.Equal("得分 0", stage.TextOf("Board/ScorePill/Text"));
        AnswerAndWait(stage, right: true);
        Assert.Equal((2, 1), (stage.Game.Round, stage.Game.Score));
    }

    /// <summary>
    /// The cases cover text that does not parse, JSON of the wrong shape, an empty list, and a set
    /// with only two words instead of three.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"group\":\"水果\"}")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("[{\"group\":\"水果\",\"words\":[\"苹果\",\"香蕉\"],\"odd\":\"汽车\"}]")]
    public void An_unusable_word_list_warns_and_plays_the_built_in_words(string json)
    {
        using var stage = GameStage.Start(beforeFirstFrame: g => g.UseWords(json));
        Assert.Contains(stage.T.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("built-in words", StringComparison.Ordinal));
        var shown = stage.ShownWords();
        Assert.Single(WordDeck.BuiltIn, s => s.Words.All(shown.Contains) && shown.Contains(s.Odd));
        Assert.Equal(10, stage.Game.RoundCount);
    }

    [Fact]
    public void The_static_word_list_is_read_when_the_game_starts()
    {
        // Static, so it has to be set before the stage starts; GameStage.Dispose resets it to null
        // so that later tests do not inherit it.
        GameEntry.WordsJson = WordLists.Json(3);
        using var stage = GameStage.Start();
        Assert.Equal(3, stage.Game.RoundCount);
        Assert.NotEqual(-1, WordLists.OddIndex(stage.ShownWords()));
    }

    [Fact]
    public void New_words_during_a_game_start_it_over_with_them()
    {
        using var stage = Play();
        AnswerAndWait(stage, right: true);
        stage.TapWord(WordLists.OddIndex(stage.ShownWords()));
        // Mid-verdict: the old game's next round must not follow.
        stage.Game.UseWords(WordLists.Json(4));
        // Runs on well past the restart so that a step still pending from the old game would show
        // up as a wrong round, score or alpha.
        stage.T.Step(120);
        Assert.Equal((1, 0, 4), (stage.Game.Round, stage.Game.Score, stage.Game.RoundCount));
        var shown = stage.ShownWords();
        Assert.NotEqual(-1, WordLists.OddIndex(shown));
        Assert.Equal(0f, stage.Find("Board/Play/Verdict").GetComponent<AlphaGroup>()!.Alpha);
        Assert.Equal(1f, stage.Find("Board/Play/Words").GetComponent<AlphaGroup>()!.Alpha);
        stage.TapWord(WordLists.OddIndex(shown));
        Assert.Equal(1, stage.Game.Score);
    }

    [Fact]
    public void The_first_screen_line_is_logged_once_after_the_screen_is_built()
    {
        using var stage = Play();
        Assert.NotNull(stage.Game.Node.Find("Board/Play/Words/Word0"));
        // A further round and 120 more frames give the line a chance to appear again;
        // Assert.Single fails on a second one.
        AnswerAndWait(stage, right: true);
        stage.T.Step(120);
        Assert.Single(stage.T.Lines, l => l.Message == GameEntry.FirstScreenShownLine);
    }

    [Fact]
    public void A_game_can_take_over_the_hand_over_hook()
    {
        using var stage = GameStage.Start<HandOverGame>();
        stage.T.Step(10);
        var game = (HandOverGame)stage.Game;
        // One entry means the hook ran once, and its value shows that round 1 had already begun by
        // then.
        Assert.Equal(new[] { 1 }, game.RoundsAtHandOver);
        Assert.DoesNotContain(stage.T.Lines, l => l.Message == GameEntry.FirstScreenShownLine);
    }

    private sealed class HandOverGame : GameEntry
    {
        public List<int> RoundsAtHandOver { get; } = new();

        /// <summary>
        /// The base method is deliberately not called: logging the first-screen line belongs to it,
        /// so the test expects that line to be absent.
        /// </summary>
        protected override void OnFirstScreenShown() => RoundsAtHandOver.Add(Round);
    }
}
