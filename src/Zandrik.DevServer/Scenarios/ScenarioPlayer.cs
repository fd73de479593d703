using System;
using System.Threading;

namespace Zandrik.DevServer.Scenarios;

/// <summary>
/// Hands out the current scenario's answers in order, the last one repeating. Setting a scenario
/// starts again from its first answer. Safe to use from every request thread.
/// </summary>
public sealed class ScenarioPlayer
{
    private Position position;

    public ScenarioPlayer(Scenario scenario)
    {
        position = new Position(Verified(scenario));
    }

    public Scenario Current => Volatile.Read(ref position).Scenario;

    /// <summary>Replaces the scenario; throws <see cref="ArgumentException"/> for one that cannot be played.</summary>
    public void Set(Scenario scenario) => Volatile.Write(ref position, new Position(Verified(scenario)));

    /// <summary>The answer for the next server-info request.</summary>
    public ScenarioAnswer Next()
    {
        var now = Volatile.Read(ref position);
        var index = Interlocked.Increment(ref now.Taken) - 1;
        var answers = now.Scenario.Answers;
        return answers[Math.Min(index, answers.Count - 1)];
    }

    private static Scenario Verified(Scenario scenario)
    {
        ArgumentNullException.ThrowIfNull(scenario);
        var error = ScenarioReader.Check(scenario);
        return error == null ? scenario : throw new ArgumentException(error, nameof(scenario));
    }

    // One object per scenario, so a new scenario and its count are swapped in together.
    private sealed class Position(Scenario scenario)
    {
        public readonly Scenario Scenario = scenario;
        public int Taken;
    }
}
