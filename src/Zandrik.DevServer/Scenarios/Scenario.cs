using System.Collections.Generic;

namespace Zandrik.DevServer.Scenarios;

/// <summary>
/// How the server behaves: the server-info answers in order (the last one repeats for every later
/// request) and whether the privacy summary is there.
/// </summary>
public sealed record Scenario
{
    public static Scenario Normal { get; } = new();

    // Settable rather than init-only: the generated reader would set an init-only member that the file leaves out to null.
    public IReadOnlyList<ScenarioAnswer> Answers { get; set; } = [new ScenarioAnswer()];

    /// <summary>When set, "/yinsi.txt" answers 404, so the launcher falls back to its built-in text.</summary>
    public bool PrivacyTextMissing { get; init; }
}
