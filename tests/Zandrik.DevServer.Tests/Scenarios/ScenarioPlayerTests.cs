/*
 * Checks the order in which ScenarioPlayer hands out answers. Each Next call moves on one answer
 * and stays on the last; Set swaps the scenario and goes back to its first answer, or throws and
 * changes nothing.
 */
using System;
using System.Linq;
using Xunit;
using Zandrik.DevServer.Scenarios;

namespace Zandrik.DevServer.Tests.Scenarios;

public sealed class ScenarioPlayerTests
{
    /// <summary>
    /// Builds a scenario from kinds alone, with the other members of each answer at their defaults.
    /// </summary>
    private static Scenario Of(params AnswerKind[] kinds) => new() { Answers = kinds.Select(k => new ScenarioAnswer { Kind = k }).ToList() };

    [Fact]
    public void Answers_come_in_order_then_the_last_repeats_and_a_new_scenario_starts_over()
    {
        var player = new ScenarioPlayer(Of(AnswerKind.Moved, AnswerKind.Http500));

        Assert.Equal([AnswerKind.Moved, AnswerKind.Http500, AnswerKind.Http500], Enumerable.Range(0, 3).Select(_ => player.Next().Kind));

        player.Set(Of(AnswerKind.Reset, AnswerKind.Empty));
        // Two Next calls had already reached the end of the old scenario; a kept position would
        // skip Reset here.
        Assert.Equal([AnswerKind.Reset, AnswerKind.Empty], Enumerable.Range(0, 2).Select(_ => player.Next().Kind));
    }

    [Fact]
    public void A_scenario_that_cannot_be_played_is_refused_and_the_old_one_stays()
    {
        var player = new ScenarioPlayer(Of(AnswerKind.Maintenance));

        Assert.Throws<ArgumentException>(() => player.Set(new Scenario { Answers = [] }));
        Assert.Throws<ArgumentException>(() => player.Set(new Scenario { Answers = [new ScenarioAnswer { DelayMs = -5 }] }));

        // Still playable after both refusals, so Set must check a scenario before it stores it.
        Assert.Equal(AnswerKind.Maintenance, player.Next().Kind);
    }
}
