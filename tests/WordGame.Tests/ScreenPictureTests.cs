/*
 * Plays the game on a test stage and compares its pictures with stored golden images, or checks
 * that the first screen covers the frame's edges. Each test starts its own stage with the same
 * seed, so the shuffle repeats and the pictures can match. To tap right or wrong on purpose, a
 * test reads the shown words and finds the built-in set they came from, which gives the odd word's
 * place.
 */
using Vessa.Logging;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;

namespace WordGame.Tests;

/// <summary>The game's screens as a player sees them, with the built-in words and a fixed shuffle.</summary>
public sealed class ScreenPictureTests
{
    private const int Seed = 7;

    [Fact]
    public void A_round_waiting_for_a_tap()
    {
        using var stage = GameStage.Start(Seed);
        stage.T.Step();
        GoldenImage.AssertMatches(stage.T.Host.Snapshot(), "round_question");
        Assert.DoesNotContain(stage.T.Lines, l => l.Level is LogLevel.Warning or LogLevel.Error);
    }

    [Fact]
    public void A_round_after_a_wrong_tap()
    {
        using var stage = GameStage.Start(Seed);
        var odd = OddOfBuiltIn(stage);
        stage.TapWord((odd + 2) % 4);
        stage.T.Step(30);
        GoldenImage.AssertMatches(stage.T.Host.Snapshot(), "round_wrong");
    }

    [Fact]
    public void The_result_panel()
    {
        using var stage = GameStage.Start(Seed);
        for (var i = 0; i < 10; i++)
        {
            // Kept from before the tap, so that the wait below sees the round change. The last
            // round has no successor, and there the result panel ends the wait.
            var round = stage.Game.Round;
            var odd = OddOfBuiltIn(stage);
            // Rounds 3 and 7, counted from zero, are answered wrong, so the panel is pictured with
            // eight right answers and two wrong.
            stage.TapWord(i is 3 or 7 ? (odd + 1) % 4 : odd);
            stage.StepUntil(() => stage.Game.Round != round || stage.Game.ShowingResult);
        }
        stage.T.Step(30);
        GoldenImage.AssertMatches(stage.T.Host.Snapshot(), "result_panel");
        Assert.DoesNotContain(stage.T.Lines, l => l.Level is LogLevel.Warning or LogLevel.Error);
    }

    // Phones, a tablet and a landscape screen, whose canvases are wider than the stored canvas width.
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1080, 2400)]
    [InlineData(1536, 2048)]
    [InlineData(2400, 1080)]
    public void The_first_screen_reaches_every_edge(int width, int height)
    {
        using var stage = GameStage.StartOnLauncherCanvas(width, height, Seed);
        // Magenta behind the game marks whatever the first screen leaves uncovered.
        var clear = new Color(1f, 0f, 1f);
        stage.T.Node("Main Camera").AddComponent<Camera>().Background = clear;
        stage.T.Step(2);
        FrameEdges.AssertCovered(stage.T.Host.Snapshot(), clear.ToSKColor(), "the game's first screen");
        Assert.DoesNotContain(stage.T.Lines, l => l.Level is LogLevel.Warning or LogLevel.Error);
    }

    private static int OddOfBuiltIn(GameStage stage)
    {
        var shown = stage.ShownWords();
        foreach (var set in WordGame.Words.WordDeck.BuiltIn)
        {
            var at = IndexOf(shown, set.Odd);
            // The odd word alone does not prove the set, since another set could show the same
            // word; its three group words must be on screen too.
            if (at >= 0 && System.Linq.Enumerable.All(set.Words, w => IndexOf(shown, w) >= 0))
            {
                return at;
            }
        }
        return -1;
    }

    private static int IndexOf(System.Collections.Generic.IReadOnlyList<string> shown, string word)
    {
        for (var i = 0; i < shown.Count; i++)
        {
            if (shown[i] == word)
            {
                return i;
            }
        }
        return -1;
    }
}
